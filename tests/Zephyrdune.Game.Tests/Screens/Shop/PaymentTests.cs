/*
 * Tests the payment step that starts at a card's OnBuy. A currency price is held against the hub's
 * balance, a video price goes through the ad mediation, and other prices end without a purchase.
 * Probe counts the RequestBuy calls, so its count tells whether a payment went through, and Ads
 * plays an ad network with a fixed outcome. When the balance is too low, a top-up popup on
 * FOREGROUND_2 takes the place of the purchase.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Shop;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Shop;

/// <summary>The payment step every card shares, for each price with enough and with too little.</summary>
public sealed class PaymentTests : ShopTest
{
    /// <summary>A card that records the purchases it would send.</summary>
    private sealed class Probe : ShopItemBase
    {
        public int Requests;
        /// <summary>
        /// Starts as a text and not as null, so a request without a confirmation can be told from
        /// no request at all.
        /// </summary>
        public string? Confirmation = "unset";

        public override void RequestBuy()
        {
            Requests++;
            // Copied during the request, because the card clears its own id afterwards.
            Confirmation = videoConfirmationId;
        }
    }

    private sealed class Ads(bool ready, bool watched) : IAdMediation
    {
        public int Shown;
        public bool IsInitialized => true;
        public bool IsRewardedVideoReady => ready;
        public void ShowBanner() { }
        public void HideBanner() { }
        public void TurnOffAds() { }
        public void ShowInterstitial(Action closed) => closed();
        public void ShowMediationDebugger() { }

        /// <summary>
        /// Empty accessors: the event is never raised, so readiness stays as given to the
        /// constructor.
        /// </summary>
        public event Action<bool>? RewardedVideoStatusChange { add { } remove { } }

        public string? RewardConfirmationId => watched ? "confirmed-video" : null;

        /// <summary>
        /// Reports the result within the call, so a video purchase is settled when OnBuy returns
        /// and the test needs no frames.
        /// </summary>
        public void ShowRewardedVideo(string placement, Action<bool> rewarded)
        {
            Shown++;
            // The busy overlay is up while the video plays.
            Assert.True(LoadingScreen.IsBusy());
            rewarded(watched);
        }
    }

    private static Probe NewCard() => new SceneObject("card").AddComponent<Probe>();

    private UIView? TopUp() => Views.GetActiveView(UILayer.FOREGROUND_2);

    [Theory]
    [InlineData(ItemCostType.GEM, 50, 50, true, null)]
    [InlineData(ItemCostType.GEM, 50, 51, false, GameApplication.GainGemPopupPath)]
    [InlineData(ItemCostType.COIN, 300, 300, true, null)]
    [InlineData(ItemCostType.COIN, 300, 301, false, GameApplication.GainCoinPopupPath)]
    public void A_currency_price_buys_when_the_balance_covers_it_and_else_opens_its_top_up_for_the_whole_price(
        ItemCostType type, int balance, int price, bool bought, string? popup)
    {
        // The other currency is set to zero, so a price checked against the wrong balance would
        // not pass.
        Hub.SetGem(type == ItemCostType.GEM ? balance : 0);
        Hub.SetCoin(type == ItemCostType.COIN ? balance : 0);
        var card = NewCard();
        card.OnBuy(new ItemCost { CostType = type, Amount = price });
        // A purchase only needs the views to settle; a refusal also has to wait for the popup to
        // load.
        Host.RunUntil(() => Views.IsReady() && (bought || TopUp() is not null), 600);
        Assert.Equal(bought ? 1 : 0, card.Requests);
        if (popup is null)
        {
            Assert.Null(TopUp());
            return;
        }
        var view = Assert.IsAssignableFrom<GainCurrencyPopup>(TopUp());
        Assert.Equal(popup == GameApplication.GainGemPopupPath, view is GainGemPopup);
        // The popup gets the full price, 51 with 50 in hand, and not the missing 1.
        Assert.Equal(price, view.requiredAmount);
    }

    [Theory]
    [InlineData(false, false, 0, 0)]
    [InlineData(true, true, 1, 1)]
    [InlineData(true, false, 1, 0)]
    public void A_video_price_needs_a_ready_video_watched_to_the_reward_and_always_lowers_the_busy_overlay(bool ready, bool watched, int shown, int bought)
    {
        var ads = new Ads(ready, watched);
        Hub.adMediation = ads;
        var card = NewCard();
        card.OnBuy(new ItemCost { CostType = ItemCostType.VIDEO, Amount = 1 });
        Assert.Equal(shown, ads.Shown);
        Assert.Equal(bought, card.Requests);
        Assert.False(LoadingScreen.IsBusy());
        // The purchase carries the network's confirmation of the watched video to the server; the card keeps none after.
        if (bought > 0)
            Assert.Equal("confirmed-video", card.Confirmation);
        Assert.Null(card.videoConfirmationId);
    }

    [Fact]
    public void A_second_tap_while_a_purchase_runs_buys_nothing()
    {
        Hub.SetGem(100);
        var card = NewCard();
        var price = Gems(20);
        card.OnBuy(price);
        card.OnBuy(price);
        // Raises the busy overlay by hand. Of the four taps the first and the last buy; the second
        // comes in the same frame as the first, and the third meets the overlay.
        LoadingScreen.Instance!.OnLoadingEvent(true);
        Host.RunFrame();
        card.OnBuy(price);
        LoadingScreen.Instance.OnLoadingEvent(false);
        card.OnBuy(price);
        Assert.Equal(2, card.Requests);
    }

    [Fact]
    public void A_price_the_game_cannot_take_does_nothing()
    {
        // A balance well above any price here, so a lack of gems cannot be the reason that nothing
        // happens.
        Hub.SetGem(1000);
        var card = NewCard();
        card.OnBuy(null);
        card.OnBuy(new ItemCost { CostType = ItemCostType.IAP });
        // Gives a popup opened by mistake time to appear before the layer is checked.
        Host.RunFrames(3);
        Assert.Equal(0, card.Requests);
        Assert.Null(TopUp());
    }
}
