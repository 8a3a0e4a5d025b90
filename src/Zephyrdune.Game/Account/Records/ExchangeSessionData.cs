namespace Zephyrdune.Game.Account.Records;

/// <summary>A game-server session handed out for an identity token.</summary>
public sealed class ExchangeSessionData
{
    public string token = "";

    public string refreshToken = "";
}
