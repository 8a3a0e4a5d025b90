using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Screens.Competition;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Competition;

/// <summary>A newcomer opens a song's leaderboard from the song list on a server where nobody has played: the banner goes
/// away, the board says there are no scores yet, and both difficulty tabs answer a tap.</summary>
public sealed class SongLeaderboardEndToEndTests : GameTest
{
    [Fact]
    public void An_empty_board_says_so_the_banner_leaves_and_the_hard_and_normal_tabs_answer()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        // The banner the start-up asked for is up on the home screen.
        Assert.True(Until(() => TouchDriver.IsShown("AdBanner")), "no banner on the home screen");

        Assert.True(Touch.TapWhenShown("LeaderboardButton"));
        LeaderboardView? view = null;
        Assert.True(Until(() => (view = Views.GetActiveView<LeaderboardView>(UILayer.FOREGROUND)) is { loadingCount: 0 } && Views.IsReady()
            && TouchDriver.IsShown("LeaderboardEmpty")), "the empty board said nothing");
        Assert.Equal("No scores yet. Play this song and be the first!", TouchDriver.Find("LeaderboardEmpty")!.GetComponent<Label>()!.Text);
        Assert.False(TouchDriver.IsShown("LeaderboardError"));
        Assert.True(Until(() => !TouchDriver.IsShown("AdBanner")), "the banner stayed over the leaderboard");

        Touch.Tap("HardButton");
        Assert.True(Until(() => view!.hardButton!.EnabledLook && !view.normalButton!.EnabledLook && view.loadingCount == 0), "the hard tab did not answer");
        Assert.True(TouchDriver.IsShown("LeaderboardEmpty"));
        Touch.Tap("NormalButton");
        Assert.True(Until(() => view!.normalButton!.EnabledLook && !view.hardButton!.EnabledLook && view.loadingCount == 0
            && TouchDriver.IsShown("LeaderboardEmpty")), "the normal tab did not come back");
        Assert.False(TouchDriver.IsShown("AdBanner"));
    }
}
