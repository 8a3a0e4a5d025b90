/*
 * Walks a guest through the shop, the chest question, a coin top-up and a reward display in a real
 * window, and samples pixels of each screenshot against the theme's palette. Each stage waits with
 * Frames until the view is there and idle, lets the window settle, takes a shot, and only then
 * closes the view for the next stage. Sample points are pixel offsets from the centre of a control
 * found at run time, so they follow the control's position but depend on its size and inner
 * layout.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Game.Screens.Rewards;
using Zephyrdune.Game.Screens.Shop;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;
using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.Screens.Shop;

/// <summary>The shop, a top-up popup and a reward display in the real window, checked for the theme's colours where they
/// should show. Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.</summary>
public sealed class ShopWindowTests(TestDisplay display) : GameTest, IClassFixture<TestDisplay>
{
    /// <summary>
    /// xUnit creates one TestDisplay for the class and hands it to the constructor, because of
    /// IClassFixture.
    /// </summary>
    public TestDisplay Display { get; } = display;

    [WindowFact]
    public void The_shop_a_top_up_and_a_reward_display_show_in_the_theme()
    {
        using var window = LaunchInWindow(out var player);
        var touch = player.Touch;
        player.SignInAsGuest();
        Assert.True(Frames(window, () => Views.GetActiveView<Zephyrdune.Game.Screens.Menu.SongsView>(UILayer.FOREGROUND) is not null && Hub.IsUserReady()
            && TouchDriver.IsShown("Tab_SHOP") && Views.IsReady()));
        WindowShots.Settle(window);

        touch.Tap("Tab_SHOP");
        // A buildLayoutDelay of 0 means the sections have been laid out, so the card centre read
        // below is final. The bottom bar has to be idle as well, since the tab was only just
        // tapped.
        Assert.True(Frames(window, () => Views.GetActiveView<ShopView>(UILayer.FOREGROUND) is { buildLayoutDelay: 0 } && Views.IsReady()
            && Zephyrdune.Game.Screens.Menu.BottomBarView.Instance!.IsIdle() && TouchDriver.IsShown("LootBox_1")));
        WindowShots.Settle(window);
        var shop = Shot(window, "shop");
        var box = TouchDriver.CentreOf("LootBox_1");
        // One point should land on the primary colour, 50 left of and 86 below the card's centre,
        // and the other on the card's surface, 70 left and 30 below. Changing the card's size or
        // padding moves what lies under them.
        AssertNear(Palette.Primary, shop.GetPixel((int)box.X - 50, (int)box.Y + 86));
        AssertNear(Palette.Surface, shop.GetPixel((int)box.X - 70, (int)box.Y + 30));
        // Colour samples at two points would pass on an otherwise empty picture; a shot with 200
        // or fewer distinct values is taken as not really drawn.
        Assert.True(Distinct(shop) > 200, "the shop is nearly flat");

        // A chest asks first, on a card with its name, icon, price and buy button, in English and in German.
        foreach (var language in (string[])["EN", "DE"])
        {
            // The language is loaded before the tap, so the popup is opened with it already in
            // force.
            Hub.LoadLanguage(language);
            touch.Tap("LootBox_1");
            Assert.True(Frames(window, () => Views.GetActiveView<Zephyrdune.Game.Screens.Inventory.LootBoxConfirmPopup>(UILayer.FOREGROUND_2) is not null && Views.IsReady()));
            WindowShots.Settle(window);
            var confirm = Shot(window, "chest-confirm-" + language);
            // The object found under the buy button's name also carries the card component, so one
            // lookup gives the price, the name and the thing to tap.
            var card = TouchDriver.Find(Zephyrdune.Game.Screens.Inventory.LootBoxConfirmPopup.BuyButtonName)!.GetComponent<ShopLootBoxItem>()!;
            Assert.Contains("1000", card.costText!.Text, StringComparison.Ordinal);
            Assert.True(card.costText.SceneObject.ActiveInHierarchy && card.nameText!.SceneObject.ActiveInHierarchy, "the card hides its price or name");
            // The sample point is measured from the price text instead of the card's centre, so it
            // moves along with the price.
            var buy = ((Zephyrdune.Engine.UI.RectTransform)card.costText.Transform).GetScreenRect().Center;
            AssertNear(Palette.Primary, confirm.GetPixel((int)buy.X - 50, (int)buy.Y + 6));
            Assert.True(TouchDriver.IsTappable(Zephyrdune.Game.Screens.Inventory.LootBoxConfirmPopup.BuyButtonName), "the buy button cannot be reached");
            // Closing without buying leaves the second language to start from the same open shop.
            touch.Tap("LootBoxConfirmPopupClose");
            Assert.True(Frames(window, () => Views.GetActiveView<Zephyrdune.Game.Screens.Inventory.LootBoxConfirmPopup>(UILayer.FOREGROUND_2) is null && Views.IsReady()));
        }
        // The loop ends in German; the stages below run in English again.
        Hub.LoadLanguage("EN");

        Hub.ShowGainCoinPopup(800);
        Assert.True(Frames(window, () => Views.GetActiveView<GainCoinPopup>(UILayer.FOREGROUND_2) is not null && Views.IsReady()));
        WindowShots.Settle(window);
        var topUp = Shot(window, "top-up");
        var pack = TouchDriver.CentreOf("CoinPack_2");
        // The pack card in the popup is sampled at the same offset as the chest card in the shop,
        // so both have to keep their button in the same place.
        AssertNear(Palette.Primary, topUp.GetPixel((int)pack.X - 50, (int)pack.Y + 86));
        touch.Tap("GainCoinPopupClose");
        Assert.True(Frames(window, () => Views.GetActiveView<GainCoinPopup>(UILayer.FOREGROUND_2) is null && Views.IsReady()));

        // A character the player already has comes with compensation in its place. The two
        // entries, 30 gems and 200 coins, should each bring an icon, which the assertion on
        // RewardIcon_gem and RewardIcon_coin checks.
        Hub.PushRewardDisplay(new DuplicatedItemEntry
        {
            ItemType = ItemEntryType.CHARACTER,
            ItemId = 2,
            CompensationItems = [new ItemEntry { ItemType = ItemEntryType.GEM, Amount = 30 }, new ItemEntry { ItemType = ItemEntryType.COIN, Amount = 200 }],
        });
        Assert.True(Frames(window, () => TouchDriver.IsShown("RewardContinue") && Views.IsReady()));
        WindowShots.Settle(window, 90);
        var reward = Shot(window, "reward");
        var go = TouchDriver.CentreOf("RewardContinue");
        AssertNear(Palette.Primary, reward.GetPixel((int)go.X - 100, (int)go.Y));
        Assert.True(TouchDriver.IsShown("RewardIcon_gem") && TouchDriver.IsShown("RewardIcon_coin"), "the compensation icons are missing");
        Assert.True(Distinct(reward) > 200, "the reward display is nearly flat");
        touch.Tap("RewardContinue");
        // The display leaves the hub's queue only after the tap, so an empty queue shows that the
        // continue button worked.
        Assert.True(Frames(window, () => !Hub.HasRewardDisplay() && Views.IsReady()));
    }
}
