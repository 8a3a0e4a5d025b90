namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "buyLootBox".</summary>
public sealed class BuyLootBoxRequest
{
    public int id;
}
