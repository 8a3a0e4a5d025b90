using GameData;
using Newtonsoft.Json.Linq;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.Game.Tests.App;

/// <summary>The game booted and signed in by touch on the headless host; the player's purchases, a video unlock and a run
/// change what the home screen shows, through the stores' listeners only, and survive a restart.</summary>
public sealed class PlayedHubTests : GameTest
{
    private void ServerWrite(string path, JToken value) => Task.Run(async () =>
    {
        await using var transaction = await Server!.Database.BeginAsync();
        transaction.Set(DbPath.Parse(path), value);
        await transaction.CommitAsync();
    }).GetAwaiter().GetResult();

    // The top bar shares its layer with the reward chain, which may stand above it.
    private static string Shown(Func<Zephyrdune.Game.Screens.Menu.TopBarView, string?> label) =>
        TouchDriver.Find("TopBarView")?.GetComponent<Zephyrdune.Game.Screens.Menu.TopBarView>() is { } bar ? label(bar) ?? "" : "";

    /// <summary>A message box on the top layer, which holds the reward chain back while it is open.</summary>
    private void HoldRewardChain()
    {
        Hub.ShowInfoPopup("[/s.UI_OK]", "");
        Assert.True(Until(() => Views.HasLayerAbove(UILayer.FOREGROUND_3) && Views.IsReady()));
    }

    /// <summary>Taps through the reward chain; the item types shown, in order.</summary>
    private List<ItemEntryType> ShowRewards()
    {
        var shown = new List<ItemEntryType>();
        while (Until(() => Hub.activeRewardDisplayWrapper is Zephyrdune.Game.Screens.Rewards.RewardDisplayWrapper { activeDisplay: not null } || !Hub.HasRewardDisplay()) && Hub.HasRewardDisplay())
        {
            var wrapper = (Zephyrdune.Game.Screens.Rewards.RewardDisplayWrapper)Hub.activeRewardDisplayWrapper!;
            var display = wrapper.activeDisplay!;
            shown.Add(display.item!.ItemType);
            Assert.True(Touch.TapWhenShown("RewardContinue"));
            Assert.True(Until(() => wrapper.activeDisplay != display && Views.IsReady()));
        }
        return shown;
    }

    [Fact]
    public void Purchases_an_unlock_and_a_run_show_on_the_home_screen_and_are_there_after_a_restart()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        var uid = AccountManager.Instance!.GetUserId(true);
        HoldRewardChain(); // so the purchases' displays stay queued for the restart
        Assert.Equal([1, 2, 3], Hub.availableSkyvaultIds); // the free songs, asked for by the hub on the first report
        Assert.Equal("20", Shown(h => h.staminaAmountText!.Text));

        ServerWrite("users-data/" + uid + "/tokens", new JObject { ["gem"] = 300, ["coin"] = 1000 });
        Assert.True(Until(() => Shown(h => h.gemAmountText!.Text) == "300" && Shown(h => h.coinAmountText!.Text) == "1,000"));

        Hub.RequestBuyShopItem(Hub.database!.ShopItemDataTable.FindByShopItemId(4), "shop_offer");
        Assert.True(Until(() => Shown(h => h.gemAmountText!.Text) == "20" && !Hub.IsDanceLocked(3)));
        var boxBought = false;
        Hub.RequestBuyLootBox(Hub.database.LootBoxDataTable.FindByLootBoxId(1), () => boxBought = true);
        Assert.True(Until(() => boxBought && Hub.GetCoin() < 1000));
        bool? unlocked = null;
        Hub.UnlockCharacter(3, GameApplication.VideoUnlockContext, r => unlocked = r, WatchVideo("item_unlock"));
        Assert.True(Until(() => unlocked == true && !Hub.IsCharacterLocked(3)));
        var coins = Hub.GetCoin();
        // 145 tiles: a completed run scores at least 145 GREATs (7,250).
        var submit = Hub.SubmitSongResult(9000, 2, "SKYVAULT_Glasswing", 0, 0, true);
        Assert.True(Until(() => submit.IsCompleted && Shown(h => h.starAmountText!.Text) == "2" && Hub.GetCoin() == coins + 25));
        Assert.False(LoadingScreen.IsBusy());
        var displays = Hub.pendingRewardDisplays.Select(d => d.itemEntry!.ItemType).ToList();
        Assert.Equal([ItemEntryType.DANCE, ItemEntryType.GEM, ItemEntryType.LOOT_BOX], displays);

        var (gems, stars) = (Shown(h => h.gemAmountText!.Text), Shown(h => h.starAmountText!.Text)); // the loot box may have dropped gems

        Relaunch();
        WaitForHome();
        Assert.Equal(uid, AccountManager.Instance!.GetUserId(true));
        // Not shown before the restart, so still queued: the chain shows them now (covering the top bar), the loot box
        // followed by its drops.
        Assert.Equal(displays, ShowRewards().Take(3));
        Assert.True(Until(() => Shown(h => h.gemAmountText!.Text) == gems && Shown(h => h.starAmountText!.Text) == stars));
        Assert.False(Hub.IsCharacterLocked(3));
        Assert.False(Hub.IsDanceLocked(3));
        Assert.Equal(9000, Hub.GetBestScore("SKYVAULT_Glasswing"));
        Assert.Empty(Hub.errorMessageQueue);
        // The loot box's summary display comes with the loot-box screens; until then the chain skips it with an error line.
        Assert.Equal(new string[0], Errors.Where(e => !e.Contains("Authen response", StringComparison.Ordinal)
            && !e.Contains(GameApplication.LootBoxEndRewardDisplayPath, StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void A_tournament_reward_sent_by_the_server_reaches_the_reward_queue_and_leaves_the_inbox()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        var uid = AccountManager.Instance!.GetUserId(true);
        HoldRewardChain(); // so the queued display can be looked at

        ServerWrite("users-data/" + uid + "/pending-messages/m1", new JObject
        {
            ["type"] = "tournament_reward", ["id"] = 1, ["seasonIndex"] = 0, ["rank"] = 1, ["score"] = 1200,
            ["items"] = new JArray(new JObject { ["ItemType"] = 0, ["Amount"] = 150 }),
        });

        Assert.True(Until(() => Hub.pendingRewardDisplays.Count == 1));
        var display = Hub.pendingRewardDisplays[0];
        Assert.Equal(GameApplication.TournamentEndRewardDisplayPath, display.prefabPath);
        Assert.Equal(150, Assert.IsType<LootBoxItemEntry>(display.itemEntry).DropItems![0].Amount);
        Assert.Equal((1200, 1), (((TournamentEndRewardDisplayAddonInfo)display.addonInfo!).score, ((TournamentEndRewardDisplayAddonInfo)display.addonInfo).userCount));
        Assert.True(Until(() => Server!.Database.Get(DbPath.Parse("users-data/" + uid + "/pending-messages/m1")) is null));
        Assert.Empty(Hub.pendingUserMessages);
        // Only the key of the message acted on stays, so a second delivery of it is dropped.
        Assert.Equal("m1\t\n", File.ReadAllText(Path.Combine(DataPath, GameApplication.UserMessageFileName()!)));
    }

    [Fact]
    public void A_tournament_reward_delivered_again_after_it_was_acted_on_is_dropped_even_after_a_restart()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        HoldRewardChain(); // so the reward stays queued where the test can count it
        var uid = AccountManager.Instance!.GetUserId(true);
        var path = "users-data/" + uid + "/pending-messages/m1";
        var message = new JObject
        {
            ["type"] = "tournament_reward", ["id"] = 1, ["seasonIndex"] = 0, ["rank"] = 1,
            ["items"] = new JArray(new JObject { ["ItemType"] = 0, ["Amount"] = 150 }),
        };
        bool Deleted() => Server!.Database.Get(DbPath.Parse(path)) is null;
        int Rewards() => Hub.pendingRewardDisplays.Count + (Hub.shownRewardDisplay is null ? 0 : 1);

        ServerWrite(path, message);
        Assert.True(Until(() => Rewards() == 1 && Deleted() && Hub.pendingUserMessages.Count == 0));

        ServerWrite(path, message);
        Assert.True(Until(Deleted));
        Hub.ClearUserMessages(); // the process ends and starts again
        Hub.LoadUserMessagesFromDisk();
        ServerWrite(path, message);
        Assert.True(Until(Deleted));
        Host.RunFrames(10);

        Assert.Equal(1, Rewards());
        Assert.Empty(Hub.pendingUserMessages);
    }
}
