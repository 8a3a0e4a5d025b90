namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "buyGemPack".</summary>
public sealed class BuyGemPackRequest
{
    public int id;
}
