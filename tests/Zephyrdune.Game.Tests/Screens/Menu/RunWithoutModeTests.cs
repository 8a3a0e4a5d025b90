using GameData;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Menu;

/// <summary>The game as it ships today, with no gameplay scene for the Kestrel mode: a chosen song of that mode says so and
/// the list keeps answering; once the mode's scene is there the same tap starts the run.</summary>
public sealed class RunWithoutModeTests : GameTest
{
    [Fact]
    public void A_song_of_a_mode_missing_from_the_build_says_so_and_the_list_keeps_answering()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        Touch.Tap("KestrelModeButton");
        Assert.True(Until(() => Hub.gameMode == GameMode.KESTREL && TouchDriver.IsShown("Song_Glasswing") && Views.IsReady() && !Hub.IsLockingPlay()));
        var list = SongsView.Instance!;
        Touch.Tap("Song_Glasswing");
        Assert.True(Until(() => Views.GetActiveView(UILayer.OVERLAY) is InfoView && Views.IsReady()), "no message");
        Assert.Contains(Errors, e => e.Contains("BundleScene_KS", StringComparison.Ordinal));
        Assert.Same(list, Views.GetActiveView(UILayer.FOREGROUND));
        Assert.NotNull(list.SelectedSongEvent);
        Assert.Equal(0, Hub.selectedIndex);
        Assert.False(LoadingScreen.IsBusy());
    }
}
