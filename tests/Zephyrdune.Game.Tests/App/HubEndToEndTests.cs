using GameData;
using Newtonsoft.Json.Linq;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Tests.App;

/// <summary>A player buys, unlocks and plays against LocalCloud; the hub's balances and sets change only through the stores' listeners.</summary>
public sealed class HubEndToEndTests : CloudHubTest
{
    [Fact]
    public void Buying_unlocking_by_video_and_submitting_a_result_reach_the_hub_through_its_listeners()
    {
        var uid = SignInAndSetUp();
        Assert.True(RunUntilReal(IsReady));
        Listen(EventNames.GemUpdate, EventNames.CoinUpdate, EventNames.StarUpdate, EventNames.UnlockDance, EventNames.UnlockCharacter);
        ServerWrite(("users-data/" + uid + "/tokens", new JObject { ["gem"] = 300, ["coin"] = 1000 }));
        Assert.True(RunUntilReal(() => Hub.GetGem() == 300 && Hub.GetCoin() == 1000));
        Assert.Equal(300, Hub.gameContext!.GetValueOrElse("gem", 0));
        Heard.Clear();

        // A shop offer for 300 gems: a dance and 20 gems back.
        Hub.RequestBuyShopItem(Hub.database!.ShopItemDataTable.FindByShopItemId(4), "shop_offer");
        // The balances arrive through the listeners, the reward displays with the purchase's answer: either may come first.
        Assert.True(RunUntilReal(() => Hub.GetGem() == 20 && !Hub.IsDanceLocked(3) && Hub.pendingRewardDisplays.Count >= 2));
        Assert.Equal([ItemEntryType.DANCE, ItemEntryType.GEM], Hub.pendingRewardDisplays.Select(d => d.itemEntry!.ItemType));
        Assert.All(Hub.pendingRewardDisplays, d => Assert.Equal(Hub.GetItemEntryData(d.itemEntry!.ItemType)!.RewardDisplayPath, d.prefabPath));

        // A loot box for 1000 coins.
        var boxDone = false;
        Hub.RequestBuyLootBox(Hub.database.LootBoxDataTable.FindByLootBoxId(1), () => boxDone = true);
        Assert.True(RunUntilReal(() => boxDone && Hub.GetCoin() < 1000));
        var box = Assert.IsType<LootBoxItemEntry>(Hub.pendingRewardDisplays[^1].itemEntry);
        Assert.Equal((ItemEntryType.LOOT_BOX, 1), (box.ItemType, box.ItemId));
        Assert.InRange(box.DropItems!.Length, 2, 4);

        // A character whose record allows a video unlock, and one that does not.
        bool? byVideo = null, refused = null;
        Hub.UnlockCharacter(3, GameApplication.VideoUnlockContext, r => byVideo = r, WatchVideo("item_unlock"));
        // (Character 2 would do as the second only until a loot box drops it: an owned one counts as unlocked.)
        Hub.UnlockCharacter(4, GameApplication.VideoUnlockContext, r => refused = r);
        Assert.True(RunUntilReal(() => byVideo is not null && refused is not null && !Hub.IsCharacterLocked(3)));
        Assert.True(byVideo);
        Assert.False(refused);

        // A finished run: its stars reach the star total, its completion reward the coins.
        var coinsBefore = Hub.GetCoin();
        // 145 tiles: a completed run scores at least 145 GREATs (7,250).
        Complete(Hub.SubmitSongResult(9000, 2, "SKYVAULT_Glasswing", 0, 0, true));
        Assert.True(RunUntilReal(() => Hub.GetStar() == 2 && Hub.GetCoin() == coinsBefore + 25));
        Assert.Equal((9000, 2), (Hub.GetBestScore("SKYVAULT_Glasswing"), Hub.GetBestStar("SKYVAULT_Glasswing")));

        Assert.Contains("UNLOCK_DANCE:3", Heard);
        Assert.Contains("UNLOCK_CHARACTER:3", Heard);
        Assert.Contains(EventNames.StarUpdate, Heard);
        Assert.True(Heard.Count(h => h == EventNames.GemUpdate) >= 1 && Heard.Count(h => h == EventNames.CoinUpdate) >= 2);
        Assert.Equal(2, Hub.gameContext.GetValueOrElse("star", 0));
        Assert.Empty(Hub.errorMessageQueue);
        Assert.Equal(0, Hub.userRequestRef);
    }

    [Fact]
    public void A_short_balance_fails_with_the_buy_error_and_queues_no_display()
    {
        SignInAndSetUp();
        Assert.True(RunUntilReal(IsReady));
        var done = false;

        Hub.RequestBuyLootBox(Hub.database!.LootBoxDataTable.FindByLootBoxId(1), () => done = true);

        Assert.True(RunUntilReal(() => done));
        Assert.Empty(Hub.pendingRewardDisplays);
        Assert.True(Hub.errorMessageQueue.TryDequeue(out var message));
        Assert.StartsWith("Buy error: ", message);
    }

    [Fact]
    public void Queued_reward_displays_survive_a_restart_until_shown()
    {
        SignInAndSetUp();
        Hub.PushRewardDisplay([new ItemEntry { ItemType = ItemEntryType.COIN, Amount = 5 }, new ItemEntry { ItemType = ItemEntryType.CHARACTER, ItemId = 3 }]);
        Hub.AddRewardDisplay(new PendingRewardDisplayData
        {
            prefabPath = GameApplication.TournamentEndRewardDisplayPath,
            itemEntry = new LootBoxItemEntry { DropItems = [new ItemEntry { ItemType = ItemEntryType.GEM, Amount = 9 }] },
            addonInfo = new TournamentEndRewardDisplayAddonInfo { id = 1, rank = 4, userCount = 20 },
        });
        var coins = Hub.PopPendingRewardDisplayData()!;
        Hub.RewardDisplayShown(coins); // the coins were shown
        Hub.PopPendingRewardDisplayData(); // the character is on screen when the process ends

        Hub.pendingRewardDisplays.Clear();
        Hub.LoadUserMessagesFromDisk();

        // The one on screen is shown again; the one shown is not.
        Assert.Equal([ItemEntryType.CHARACTER, ItemEntryType.GEM], Hub.pendingRewardDisplays.Select(d => d.itemEntry!.ItemType));
        var end = Hub.pendingRewardDisplays[1];
        Assert.Equal(9, Assert.IsType<LootBoxItemEntry>(end.itemEntry).DropItems![0].Amount);
        Assert.Equal((4, 20), (((TournamentEndRewardDisplayAddonInfo)end.addonInfo!).rank, ((TournamentEndRewardDisplayAddonInfo)end.addonInfo).userCount));
    }
}
