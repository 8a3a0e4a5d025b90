namespace Zephyrdune.Game.Account.Records;

/// <summary>The game server's session-exchange reply.</summary>
public sealed class ExchangeSession
{
    public ExchangeSessionData? data;
}
