/*
 * Registers the shop's purchase calls and handles them in one fixed order: look up the offer by
 * the "id" in the call's data, charge through Pay, and only then give the goods. A missing id, an
 * unknown offer or an unavailable one ends with InvalidItem before any charge, and a failed
 * payment's code is returned as it is. Gem and coin packs share BuyPack and differ in the token,
 * the key prefix and the lookup passed in.
 */
using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>"buyLootBox", "buyShopItem", "buyGemPack", "buyCoinPack": the price comes from the data and is charged here; drops are rolled here.</summary>
internal static class ShopFunctions
{
    public static void Register(GameFunctionRegistry registry)
    {
        registry.Add("buyLootBox", BuyLootBox);
        registry.Add("buyShopItem", BuyShopItem);
        // The lookup reduces a pack to its cost and amount, so BuyPack needs no knowledge of the
        // table. Null stands for both unknown and unavailable.
        registry.Add("buyGemPack", call => BuyPack(call, PlayerRecords.Gem, "gem-pack",
            id => call.Rules.Data.GemPackDataTable.TryFindByGemPackId(id, out var pack) && pack.Available ? (pack.Cost, pack.Amount) : null));
        registry.Add("buyCoinPack", call => BuyPack(call, PlayerRecords.Coin, "coin-pack",
            id => call.Rules.Data.CoinPackDataTable.TryFindByCoinPackId(id, out var pack) && pack.Available ? (pack.Cost, pack.Amount) : null));
    }

    private static JToken BuyLootBox(GameCall call)
    {
        if (FunctionArgs.Int(call.Data, "id") is not { } id || !call.Rules.Data.LootBoxDataTable.TryFindByLootBoxId(id, out var box) || !box.Available)
        {
            return FunctionArgs.Code(GameErrorCodes.InvalidItem);
        }
        // The item key joins the kind of offer with its id, so a box and a shop item with the same
        // id are charged under different keys.
        var paid = call.Rules.Pay(call.Player, box.Cost, GameRules.ItemKey("loot-box", id), VideoGrant.Shop, call.VideoConfirmationId);
        if (paid != GameErrorCodes.None)
        {
            return FunctionArgs.Code(paid);
        }
        // The roll happens only after payment, so a refused purchase draws and grants nothing.
        return new JObject { ["errorCode"] = GameErrorCodes.None, ["items"] = call.Rewards().OpenLootBox(box) };
    }

    private static JToken BuyShopItem(GameCall call)
    {
        if (FunctionArgs.Int(call.Data, "id") is not { } id || !call.Rules.Data.ShopItemDataTable.TryFindByShopItemId(id, out var item) || !item.Available)
        {
            return FunctionArgs.Code(GameErrorCodes.InvalidItem);
        }
        // A one-time offer is sold once; owning it is recorded with the purchase.
        if (item.CachedItemId > 0 && call.Player.Owns(PlayerRecords.CachedItems, item.CachedItemId))
        {
            return FunctionArgs.Code(GameErrorCodes.AlreadyDone);
        }
        var paid = call.Rules.Pay(call.Player, item.Cost, GameRules.ItemKey("shop-item", id), VideoGrant.Shop, call.VideoConfirmationId);
        if (paid != GameErrorCodes.None)
        {
            return FunctionArgs.Code(paid);
        }
        // Marked only once paid, so a failed payment leaves the offer open for another try. Offers
        // whose CachedItemId is zero or less are not recorded and can be bought repeatedly.
        if (item.CachedItemId > 0)
        {
            call.Player.AddToSet(PlayerRecords.CachedItems, item.CachedItemId);
        }
        return new JObject { ["errorCode"] = GameErrorCodes.None, ["items"] = call.Rewards().Grant(item.Items) };
    }

    private static JToken BuyPack(GameCall call, string token, string kind, Func<int, (global::GameData.ItemCost? Cost, int Amount)?> find)
    {
        if (FunctionArgs.Int(call.Data, "id") is not { } id || find(id) is not { } pack)
        {
            return FunctionArgs.Code(GameErrorCodes.InvalidItem);
        }
        var paid = call.Rules.Pay(call.Player, pack.Cost, GameRules.ItemKey(kind, id), VideoGrant.Shop, call.VideoConfirmationId);
        if (paid != GameErrorCodes.None)
        {
            return FunctionArgs.Code(paid);
        }
        // A pack adds to a single token directly, without a RewardGranter, and the reply carries
        // only the code. A negative amount adds nothing.
        call.Player.AddToken(token, Math.Max(0, pack.Amount));
        return FunctionArgs.Code(GameErrorCodes.None);
    }
}
