namespace Zephyrdune.Game.Account.Records;

/// <summary>Reply of "debugAddDance".</summary>
public sealed class DebugAddDanceResponse
{
    public int errorCode;
}
