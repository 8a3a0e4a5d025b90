/*
 * Opens the coin, gem and stamina top-ups with a needed amount, changes the balance through the
 * hub, and checks the text and whether the popup goes away. The amount is passed as the view's
 * user data, and 0 means that nothing particular is needed. Closing takes frames, so tests wait
 * for Gone together with Views.IsReady, while a popup that must stay is given a few frames in
 * which it could wrongly close. The stamina popup also has an end action, which runs when the
 * popup closes by itself and not when the player closes it.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Shop;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Shop;

/// <summary>When the top-ups close themselves, and what they say meanwhile.</summary>
public sealed class TopUpPopupTests : ShopTest
{
    /// <summary>
    /// Has no behaviour of its own; it only lies above a top-up on the same layer.
    /// </summary>
    private sealed class Cover : UIView
    {
    }

    [Fact]
    public void A_coin_top_up_says_what_is_missing_and_closes_itself_in_the_frame_after_the_balance_covers_it()
    {
        Hub.SetCoin(100);
        var popup = PushPopup<GainCoinPopup>(GameApplication.GainCoinPopupPath, 120);
        // 120 needed less 100 held leaves 20.
        Assert.Equal("You need 20 <sprite name=coin> more to buy this", popup.descriptionText!.Text);
        Assert.True(popup.titleText!.Enabled);
        // Every available coin pack is offered, whatever its section.
        Assert.Equal(["CoinPack_1", "CoinPack_2"], popup.itemRoot!.Children.Select(c => c.SceneObject.Name));
        // With the balance still short, passing frames alone must not close the popup.
        Host.RunFrames(3);
        Assert.False(Gone(popup));

        // 620 covers the 120 needed. The text is read before any frame runs, so it has to change
        // within SetCoin itself; only the closing waits for a frame.
        Hub.SetCoin(620);
        Assert.Equal("You have enough coins now", popup.descriptionText.Text);
        Assert.True(Host.RunUntil(() => Gone(popup) && Views.IsReady(), 120));
    }

    [Theory]
    [InlineData(GameApplication.GainCoinPopupPath)]
    [InlineData(GameApplication.GainGemPopupPath)]
    public void A_top_up_whose_need_is_already_covered_closes_in_its_first_frame(string path)
    {
        // Both balances are set so that one body serves both paths: 500 covers the need of 300 in
        // either currency.
        Hub.SetCoin(500);
        Hub.SetGem(500);
        GainCurrencyPopup? popup = null;
        // PushPopup would also wait for the views to be ready, by which time this popup might be
        // gone. Waiting for the callback alone lets needClose be read while the popup is still
        // there.
        Views.PushView(path, UILayer.FOREGROUND_2, v => popup = v as GainCurrencyPopup, 300);
        Assert.True(Host.RunUntil(() => popup is not null, 600));
        Assert.True(popup!.needClose);
        Assert.True(Host.RunUntil(() => Gone(popup) && Views.IsReady(), 120));
    }

    [Fact]
    public void A_top_up_opened_without_an_amount_offers_more_and_never_listens()
    {
        Hub.SetGem(0);
        var popup = PushPopup<GainGemPopup>(GameApplication.GainGemPopupPath, 0);
        Assert.Equal("Get more gems", popup.descriptionText!.Text);
        Assert.False(popup.titleText!.Enabled);
        // A large balance would close a popup that had a need. This one was opened with 0, so it
        // keeps both its place and its text.
        Hub.SetGem(5000);
        Host.RunFrames(5);
        Assert.False(Gone(popup));
        Assert.Equal("Get more gems", popup.descriptionText.Text);
    }

    [Fact]
    public void A_top_up_closes_itself_and_not_the_view_that_covers_it()
    {
        Hub.SetCoin(0);
        var popup = PushPopup<GainCoinPopup>(GameApplication.GainCoinPopupPath, 50);
        Templates.Register("Test/Cover", () => new SceneObject("Cover", new RectTransform()).AddComponent<Cover>().SceneObject);
        var cover = PushPopup<Cover>("Test/Cover", null);
        // 60 covers the need of 50 while the cover is the active view of the layer. A popup that
        // closed whatever is on top would take away the cover instead.
        Hub.SetCoin(60);
        Assert.True(Host.RunUntil(() => Gone(popup) && Views.IsReady(), 300));
        Assert.False(Gone(cover));
        Assert.Same(cover, Views.GetActiveView(UILayer.FOREGROUND_2));
    }

    [Fact]
    public void The_stamina_top_up_shows_its_offer_and_closes_with_its_end_action_once_the_need_is_covered()
    {
        Hub.SetStamina(2, 0);
        var ended = 0;
        var popup = PushPopup<GainStaminaPopup>(GameApplication.GainStaminaPopupPath, 5);
        popup.SetEndAction(() => ended++);
        // The offer is shop item 3 of the fixture, the only one placed in the stamina popup. Its
        // entries of 4 and 6 add up to "+10", and 5 needed less 2 held leaves 3.
        Assert.Equal("StaminaOffer_3", popup.gainStaminaItem!.SceneObject.Name);
        Assert.Equal("+10", popup.gainStaminaItem.amountText!.Text);
        Assert.Equal("You need 3 <sprite name=stamina> more to play", popup.descriptionText!.Text);
        Host.RunFrames(3);
        Assert.Equal(0, ended);
        Hub.SetStamina(5, 0);
        Assert.True(Host.RunUntil(() => Gone(popup) && Views.IsReady(), 300));
        // An exact count of 1 also catches an action that runs again in a later frame of the
        // close.
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_stamina_top_up_closed_by_the_player_runs_no_end_action()
    {
        Hub.SetStamina(2, 0);
        var ended = 0;
        var popup = PushPopup<GainStaminaPopup>(GameApplication.GainStaminaPopupPath, 5);
        popup.SetEndAction(() => ended++);
        popup.OnClose();
        Assert.True(Host.RunUntil(() => Gone(popup) && Views.IsReady(), 300));
        // Stamina arriving after the close must not wake the action either.
        Hub.SetStamina(20, 0);
        Host.RunFrames(3);
        Assert.Equal(0, ended);
    }

    [Fact]
    public void A_stamina_top_up_at_full_stamina_waits_while_covered_then_closes_and_runs_its_end_action_once()
    {
        Hub.SetStamina(2, 0);
        var ended = 0;
        Templates.Register("Test/Cover", () => new SceneObject("Cover", new RectTransform()).AddComponent<Cover>().SceneObject);
        // With 0 as the need, this popup waits for full stamina, which is 20 in the fixture. That
        // differs from the gem top-up, which stays open whatever arrives when opened with 0.
        var popup = PushPopup<GainStaminaPopup>(GameApplication.GainStaminaPopupPath, 0);
        popup.SetEndAction(() => ended++);
        var cover = PushPopup<Cover>("Test/Cover", null);
        Hub.SetStamina(20, 0);
        Host.RunFrames(5);
        // Although the stamina is full, the popup stays under the cover: both views are still on
        // the layer and the action has not run. The coin top-up, by contrast, closes while
        // covered.
        Assert.False(popup.hasClosed);
        Assert.Equal(2, Views.GetLayerViewCount(UILayer.FOREGROUND_2));
        Assert.Equal(0, ended);
        // Closing the cover makes the popup the top view again, and only then does it close and
        // run its action.
        cover.OnClose();
        Assert.True(Host.RunUntil(() => Gone(popup) && Views.IsReady(), 300));
        Assert.Equal(1, ended);
    }
}
