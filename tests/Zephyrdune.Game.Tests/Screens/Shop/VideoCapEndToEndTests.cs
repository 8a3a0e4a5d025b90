/*
 * Plays one guest session against a server that allows a single video reward per day, up to the
 * refusal of the second. The first video has to be closed, paid and its reward display dismissed
 * before the offer is tapped again, as the shop is covered until then. The second half then shows
 * that the refusal comes as a message in the overlay, with no video, no further coins, no loading
 * screen left up and nothing in the error queue.
 */
using System.Numerics;
using Zephyrdune.Game.Screens.Shop;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Shop;

/// <summary>A newcomer whose day allows one video reward watches it for free coins, then taps the offer again: no video
/// plays, and a popup says in words that the day's videos are used up.</summary>
public sealed class VideoCapEndToEndTests() : GameTest(o => o.VideoRewardsPerDay = 1)
{
    // The free coins wait in the last section: the finger scrolls down to them.
    private void ScrollToFreeCoins()
    {
        // Does nothing when the offer is already in reach, so it can be called again before the
        // second tap. The limit of 12 drags keeps a missing offer from looping for ever; the
        // assertion after the loop then reports it.
        for (var i = 0; i < 12 && !TouchDriver.IsTappable("ShopItem_3"); i++)
        {
            var from = TouchDriver.CentreOf("ShopScroll") + new Vector2(0, 250);
            // The finger moves up by 500, from 250 below the centre to 250 above it, which pulls
            // the lower sections into view.
            Touch.Drag(from, from - new Vector2(0, 500), 12);
            // The list glides on after the finger lifts. Checking for the offer while it still
            // moves could lead to a tap where the card no longer is.
            Assert.True(Until(() => Views.GetActiveView<ShopView>(UILayer.FOREGROUND)!.sectionScrollRect!.Velocity.LengthSquared() < 1f));
        }
        Assert.True(TouchDriver.IsTappable("ShopItem_3"), "the free coins never came into reach: " + TouchDriver.IsShown("ShopItem_3"));
    }

    [Fact]
    public void Past_the_day_s_video_cap_the_offer_says_so_in_words_before_any_video_plays()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        Assert.True(Touch.TapWhenShown("Tab_SHOP"));
        Assert.True(Until(() => Views.GetActiveView<ShopView>(UILayer.FOREGROUND) is { buildLayoutDelay: 0 } && Views.IsReady()
            && Zephyrdune.Game.Screens.Menu.BottomBarView.Instance!.IsIdle()), "the shop did not open");
        ScrollToFreeCoins();
        Assert.True(Until(() => Hub.IsRewardedVideoReady()), "no video is ready");

        Touch.Tap("ShopItem_3");
        Assert.True(Until(() => TouchDriver.IsShown("AdCloseButton")), "the first video did not run to its close button");
        Touch.Tap("AdCloseButton");
        Assert.True(Until(() => Hub.coin == 50 && !LoadingScreen.IsBusy()), "the first video paid nothing");
        Assert.True(Touch.TapWhenShown("RewardContinue"), "the reward did not show");
        Assert.True(Until(() => !Hub.HasRewardDisplay() && !TouchDriver.IsShown("RewardContinue") && Views.IsReady()), "the reward chain did not end");

        // A second video has to be ready, or the refusal could just mean that there was none to
        // play.
        Assert.True(Until(() => Hub.IsRewardedVideoReady()), "no second video is ready");
        ScrollToFreeCoins();
        Touch.Tap("ShopItem_3");
        var videoShown = false;
        Assert.True(Until(() =>
        {
            // Sampled each time the condition is checked, and kept once true, so a video that came
            // and went before the message still counts.
            videoShown |= TouchDriver.IsShown("AdFullscreen");
            return Views.GetActiveView<InfoView>(UILayer.OVERLAY) is { contentText: not null } && Views.IsReady();
        }), "the refusal was not said");
        var info = Views.GetActiveView<InfoView>(UILayer.OVERLAY)!;
        Assert.Equal("You have watched every video reward for today. Come back tomorrow for more.", info.contentText!.Text);
        Assert.DoesNotContain("9", info.contentText.Text, StringComparison.Ordinal);
        Assert.False(videoShown, "a video played that could pay nothing");
        Assert.False(LoadingScreen.IsBusy());
        // Still the 50 from the first video, so the refused tap paid nothing.
        Assert.Equal(50, Hub.coin);
        Assert.Empty(Hub.errorMessageQueue);
    }
}
