namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "debugAddDance".</summary>
public sealed class DebugAddDanceRequest
{
    public int id;
}
