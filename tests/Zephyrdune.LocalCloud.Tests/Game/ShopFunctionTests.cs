/*
 * Checks the shop's cloud functions: coin packs, gem packs, shop items and loot boxes. Each test
 * seeds a new player's wallet or owned items, buys through a function call, and then compares the
 * reply code or granted items with what is stored. Prices and contents come from the server's game
 * data, so the expected balances follow from the class summary's figures. Owned dances, characters
 * and one-time offers are seeded as bit sets, with id n at bit n - 1.
 */
using GameData;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Game;

namespace Zephyrdune.LocalCloud.Tests.Game;

/// <summary>The built-in data: coin pack 1 costs 20 gems for 500 coins; gem packs are store purchases; shop item 3 is 50 coins for a video,
/// 4 is dance 3 and 20 gems for 300 gems, 8 is 3 stars and 5 stamina for 800 coins, 1 a one-time store purchase, 7 unavailable;
/// loot box 1 costs 1000 coins for 2 to 4 drops.</summary>
public sealed class ShopFunctionTests
{
    /// <summary>
    /// The last three numbers are the reply code and the gems and coins afterwards: 0 is sold, 1 an
    /// unknown or unavailable id, 2 a store purchase, 3 too little money. Item 4 with 300 gems ends
    /// at 300 - 300 + 20 = 20, while 299 is refused because the 20 gems it returns do not count
    /// towards its price. A refusal leaves both balances as they were.
    /// </summary>
    [Theory]
    [InlineData("buyCoinPack", 1, 25, 0, 0, 5, 500)]
    [InlineData("buyCoinPack", 1, 19, 0, 3, 19, 0)]
    [InlineData("buyCoinPack", 9, 25, 0, 1, 25, 0)]
    [InlineData("buyGemPack", 1, 0, 0, 2, 0, 0)]
    [InlineData("buyShopItem", 3, 0, 0, 0, 0, 50)]
    [InlineData("buyShopItem", 4, 300, 0, 0, 20, 0)]
    [InlineData("buyShopItem", 4, 299, 0, 3, 299, 0)]
    [InlineData("buyShopItem", 1, 1000, 0, 2, 1000, 0)]
    [InlineData("buyShopItem", 7, 0, 9000, 1, 0, 9000)]
    [InlineData("buyLootBox", 1, 0, 999, 3, 0, 999)]
    public async Task The_price_comes_from_the_data_and_is_charged_only_when_it_can_be_paid(
        string function, int id, int gems, int coins, int code, int gemsAfter, int coinsAfter)
    {
        await using var player = await GamePlayer.StartAsync();
        await player.WriteAsync(("tokens", new JObject { ["gem"] = gems, ["coin"] = coins }));

        Assert.Equal(code, await player.CodeAsync(function, new { id, context = "shop" }));
        Assert.Equal((gemsAfter, coinsAfter), (player.Token("gem"), player.Token("coin")));
    }

    /// <summary>
    /// The extra fields uid, price, amount and Cost must all be ignored: the full 300 gems are
    /// charged, 20 come back, and dance 3 (bit 2, stored as 4) goes to the caller while the other
    /// player's dances stay absent.
    /// </summary>
    [Fact]
    public async Task A_forged_price_amount_or_uid_in_the_request_changes_nothing()
    {
        await using var player = await GamePlayer.StartAsync();
        await using var other = await GamePlayer.StartAsync();
        await player.WriteAsync(("tokens", new JObject { ["gem"] = 300, ["coin"] = 0 }));

        var reply = await player.CallAsync("buyShopItem", new { id = 4, context = "shop", uid = other.Uid, price = 0, amount = 5000, Cost = 0 });

        Assert.Equal(0, (int)reply["errorCode"]!);
        Assert.Equal(20, player.Token("gem"));
        Assert.Equal("[4]", player.Read("dances")!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Null(other.Read("dances"));
    }

    /// <summary>
    /// Dance 3 is already owned, so it is listed with Amount 0 and 80 gems as compensation. The
    /// price is still charged: 300 - 300 + 80 + 20 = 100 gems.
    /// </summary>
    [Fact]
    public async Task A_duplicate_gives_its_compensation_instead()
    {
        await using var player = await GamePlayer.StartAsync();
        await player.WriteAsync(("tokens", new JObject { ["gem"] = 300 }), ("dances", new JArray(4L)));

        var items = (JArray)(await player.CallAsync("buyShopItem", new { id = 4, context = "shop" }))["items"]!;

        Assert.Equal("""[{"ItemType":6,"Amount":0,"ItemId":3,"CompensationItems":[{"ItemType":0,"Amount":80,"ItemId":0}]},{"ItemType":0,"Amount":20,"ItemId":0}]""",
            items.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal(100, player.Token("gem"));
    }

    [Fact]
    public async Task Stars_and_stamina_of_a_purchase_add_to_the_player()
    {
        await using var player = await GamePlayer.StartAsync();
        await player.WriteAsync(("tokens", new JObject { ["coin"] = 800 }));

        Assert.Equal(0, await player.CodeAsync("buyShopItem", new { id = 8, context = "shop" }));
        // Bought stars go into the same total that song results add to.
        Assert.Equal(3, (int)player.Read("song-stars/s")!);
        Assert.Equal(25, (int)player.Read("stamina/value")!); // a new player's full 20, plus 5 past the maximum
    }

    /// <summary>
    /// The roll is random, so the assertions must hold for any outcome: the number of drops, the
    /// allowed kinds, and a wallet that matches the reply.
    /// </summary>
    [Fact]
    public async Task A_loot_box_rolls_its_drops_on_the_server_from_its_drop_table()
    {
        await using var player = await GamePlayer.StartAsync();
        await player.WriteAsync(("tokens", new JObject { ["coin"] = 1000 }));

        var items = (JArray)(await player.CallAsync("buyLootBox", new { id = 1 }))["items"]!;

        // Box 1 drops 100 coins, 10 gems, or one item of drop group 1 (character 2, weapon 2) or 2 (character 3, weapon 3, dance 2).
        Assert.InRange(items.Count, 2, 4);
        var allowed = new[] { (ItemEntryType.COIN, 0), (ItemEntryType.GEM, 0), (ItemEntryType.CHARACTER, 2), (ItemEntryType.WEAPON, 2),
            (ItemEntryType.CHARACTER, 3), (ItemEntryType.WEAPON, 3), (ItemEntryType.DANCE, 2) };
        Assert.All(items, item => Assert.Contains(((ItemEntryType)(int)item["ItemType"]!, (int)item["ItemId"]!), allowed));
        // The 1000 coins pay for the box exactly, so the final balance is what the box gave: coin
        // drops plus coins paid as compensation for duplicates. Items without compensation may
        // lack the field, hence the empty array.
        var coins = items.Where(i => (int)i["ItemType"]! == (int)ItemEntryType.COIN).Sum(i => (int)i["Amount"]!)
            + items.SelectMany(i => i["CompensationItems"] ?? new JArray()).Where(i => (int)i["ItemType"]! == (int)ItemEntryType.COIN).Sum(i => (int)i["Amount"]!);
        Assert.Equal(coins, player.Token("coin"));
        foreach (var item in items.Where(i => (int)i["ItemType"]! == (int)ItemEntryType.CHARACTER))
        {
            // OwnedIdSet counts from 0, so character 2 is looked up as 1.
            Assert.True(OwnedIdSet.Read(player.Read("characters")).Contains((int)item["ItemId"]! - 1));
        }
    }

    /// <summary>
    /// Bit 0 of cached-items marks item 1 as already taken, which answers 4. Without that record
    /// the price test gets 2 for the same item.
    /// </summary>
    [Fact]
    public async Task A_one_time_offer_is_sold_once()
    {
        await using var player = await GamePlayer.StartAsync();
        await player.WriteAsync(("cached-items", new JArray(1L)));

        Assert.Equal(4, await player.CodeAsync("buyShopItem", new { id = 1, context = "shop_featured" }));
    }
}
