using Zephyrdune.Game.Account;
using Zephyrdune.Game.Screens.Rewards;
using Zephyrdune.Game.Screens.Shop;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Shop;

/// <summary>A player opens the shop, buys coins with gems (a double tap buying once), sees both balances change in the
/// top bar and the reward chain show the coins, then runs short for a chest, tops up from the popup and sees it close itself.</summary>
public sealed class ShopEndToEndTests : GameTest
{
    private static string _debugUids = "";

    public ShopEndToEndTests() : base(o => o.DebugUids = _debugUids)
    {
    }

    private static string Balance(string pill) => TouchDriver.Find(pill)!.Transform.Find("Value")!.SceneObject.GetComponent<Zephyrdune.Engine.UI.Text.Label>()!.Text;

    private void DismissRewards(int expected)
    {
        for (var i = 0; i < expected; i++)
        {
            Assert.True(Touch.TapWhenShown("RewardContinue"), "the reward display did not show");
            Assert.True(Until(() => Views.IsReady()));
        }
        Assert.True(Until(() => !Hub.HasRewardDisplay() && !TouchDriver.IsShown("RewardContinue") && Views.IsReady()),
            $"the reward chain did not end: displays queued {Hub.HasRewardDisplay()}, continue shown {TouchDriver.IsShown("RewardContinue")}"
            + $" (tappable {TouchDriver.IsTappable("RewardContinue")}), views ready {Views.IsReady()}, errors: {string.Join(" | ", Errors)}");
    }

    [Fact]
    public void Buy_coins_with_gems_see_the_top_bar_and_the_reward_then_top_up_for_a_chest_and_see_the_popup_close_itself()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        // Set-up: the player starts with gems, granted through the server's debug list.
        _debugUids = AccountManager.Instance!.GetUserId(true);
        StopCloud();
        StartCloud();
        var grant = AccountManager.Instance.DebugAddToken("gem", 100);
        Assert.True(Until(() => grant.IsCompleted && Hub.gem == 100 && Hub.coin == 0), "the gems did not arrive: " + grant.Exception?.Message);
        _debugUids = "";

        Assert.True(Touch.TapWhenShown("Tab_SHOP"));
        Assert.True(Until(() => Views.GetActiveView<ShopView>(UILayer.FOREGROUND) is { buildLayoutDelay: 0 } && Views.IsReady()
            && TouchDriver.IsShown("CoinPack_1") && BottomBarView().IsIdle()), "the shop did not open");
        Assert.Equal("100", Balance("GemBalance"));

        // The top bar's coin balance scrolls the open shop down to its coin section.
        var shop = Views.GetActiveView<ShopView>(UILayer.FOREGROUND)!;
        Assert.Equal(1f, shop.sectionScrollRect!.VerticalNormalizedPosition, 3);
        Touch.Tap("CoinBalance");
        Assert.True(Until(() => shop.sectionScrollRect.VerticalNormalizedPosition < 0.9f), "the coin balance did not jump to the coin section");
        Host.RunFrames(10);

        // A double tap on the card buys once.
        Touch.Tap("CoinPack_1");
        Touch.Tap("CoinPack_1");
        Assert.True(Until(() => Hub.coin == 500 && !LoadingScreen.IsBusy()), "the coin pack was not bought");
        Assert.True(Until(() => Balance("CoinBalance") == "500" && Balance("GemBalance") == "80"), "the top bar did not follow: " + Balance("GemBalance"));
        DismissRewards(1);
        Assert.Equal(80, Hub.gem);

        // Back up to the chests, with a finger.
        for (var i = 0; i < 6 && shop.sectionScrollRect.VerticalNormalizedPosition < 0.99f; i++)
        {
            var from = TouchDriver.CentreOf("ShopScroll") - new System.Numerics.Vector2(0, 300);
            Touch.Drag(from, from + new System.Numerics.Vector2(0, 600), 12);
            Host.RunFrames(60);
        }
        Assert.True(shop.sectionScrollRect.VerticalNormalizedPosition > 0.98f, "the shop did not scroll back up");

        // A chest asks first; its price, 1000 coins, opens the coin top-up above the question, says what is missing, and
        // closes itself once bought.
        Touch.Tap("LootBox_1");
        Assert.True(Until(() => Views.GetActiveView<Zephyrdune.Game.Screens.Inventory.LootBoxConfirmPopup>(UILayer.FOREGROUND_2) is not null && Views.IsReady()), "no confirmation");
        Touch.Tap(Zephyrdune.Game.Screens.Inventory.LootBoxConfirmPopup.BuyButtonName);
        Assert.True(Until(() => Views.GetActiveView<GainCoinPopup>(UILayer.FOREGROUND_2) is { requiredAmount: 1000 } && Views.IsReady()), "no coin top-up");
        var popup = Views.GetActiveView<GainCoinPopup>(UILayer.FOREGROUND_2)!;
        Assert.Contains("500", popup.descriptionText!.Text, StringComparison.Ordinal);
        Touch.Tap("CoinPack_1");
        Assert.True(Until(() => Hub.coin == 1000 && Hub.gem == 60), "the top-up was not bought");
        Assert.True(Until(() => popup.hasClosed && Views.GetActiveView<GainCoinPopup>(UILayer.FOREGROUND_2) is null), "the top-up did not close itself");
        DismissRewards(1);
        Assert.True(Until(() => Balance("CoinBalance") is not ("500" or "0")), "the top bar kept the old coins: " + Balance("CoinBalance"));
    }

    private static Zephyrdune.Game.Screens.Menu.BottomBarView BottomBarView() => Zephyrdune.Game.Screens.Menu.BottomBarView.Instance!;
}
