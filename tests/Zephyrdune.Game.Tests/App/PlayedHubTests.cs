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

    private string Shown(Func<Zephyrdune.Game.Screens.Menu.TopBarView, string?> label) =>
        Views.GetActiveView<Zephyrdune.Game.Screens.Menu.TopBarView>(UILayer.FOREGROUND_3) is { } bar ? label(bar) ?? "" : "";

    [Fact]
    public void Purchases_an_unlock_and_a_run_show_on_the_home_screen_and_are_there_after_a_restart()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        var uid = AccountManager.Instance!.GetUserId(true);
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
        Hub.UnlockCharacter(3, GameApplication.VideoUnlockContext, r => unlocked = r);
        Assert.True(Until(() => unlocked == true && !Hub.IsCharacterLocked(3)));
        var coins = Hub.GetCoin();
        var submit = Hub.SubmitSongResult(900, 2, "SKYVAULT_Glasswing", 0, 0, true);
        Assert.True(Until(() => submit.IsCompleted && Shown(h => h.starAmountText!.Text) == "2" && Hub.GetCoin() == coins + 25));
        Assert.False(LoadingScreen.IsBusy());
        var displays = Hub.pendingRewardDisplays.Select(d => d.itemEntry!.ItemType).ToList();
        Assert.Equal([ItemEntryType.DANCE, ItemEntryType.GEM, ItemEntryType.LOOT_BOX], displays);

        var (gems, stars) = (Shown(h => h.gemAmountText!.Text), Shown(h => h.starAmountText!.Text)); // the loot box may have dropped gems

        Relaunch();
        WaitForHome();
        Assert.Equal(uid, AccountManager.Instance!.GetUserId(true));
        Assert.True(Until(() => Shown(h => h.gemAmountText!.Text) == gems && Shown(h => h.starAmountText!.Text) == stars));
        Assert.False(Hub.IsCharacterLocked(3));
        Assert.False(Hub.IsDanceLocked(3));
        Assert.Equal(900, Hub.GetBestScore("SKYVAULT_Glasswing"));
        Assert.Equal(displays, Hub.pendingRewardDisplays.Select(d => d.itemEntry!.ItemType)); // not shown yet: still queued
        Assert.Empty(Hub.errorMessageQueue);
    }
}
