namespace Zephyrdune.Game.Account.Records;

/// <summary>Reply of "debugAddToken".</summary>
public sealed class DebugAddTokenResponse
{
    public int errorCode;
}
