namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "debugAddToken": a token name of the tokens store and a signed amount.</summary>
public sealed class DebugAddTokenRequest
{
    public string? tokenType;

    public int tokenAmount;
}
