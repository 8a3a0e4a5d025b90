/*
 * Carries an item id and an optional context text.
 */
namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "buyShopItem".</summary>
public sealed class BuyShopItemRequest
{
    public int id;

    public string? context;
}
