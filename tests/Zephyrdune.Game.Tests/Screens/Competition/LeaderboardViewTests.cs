using GameData;
using Zephyrdune.Game.Screens.Competition;
using Zephyrdune.Game.Tests.Screens.Menu;

namespace Zephyrdune.Game.Tests.Screens.Competition;

public sealed class LeaderboardViewTests : MenuTest
{
    [Fact]
    public void A_forced_song_of_another_mode_rebuilds_the_strip_for_that_mode_and_keeps_the_difficulty()
    {
        Hub.gameMode = GameMode.KESTREL;
        var view = Open();
        Assert.Equal(["Delta Song"], ShownTiles(view));

        // The mode is compared with the mode shown: SKYVAULT (0) equals NORMAL (0) as a number, which must not matter.
        view.ForceSelectSong(1, (int)GameMode.SKYVAULT);

        Assert.Equal(GameMode.SKYVAULT, view.currentMode);
        Assert.Equal(3, ShownTiles(view).Count);
        Assert.Equal(1, view.selectedSongID);
        Assert.Equal(GameDifficulty.NORMAL, view.currentDifficulty);
        Assert.True(view.normalButton!.EnabledLook);
        Assert.False(view.hardButton!.EnabledLook);
    }

    [Fact]
    public void Every_raise_of_the_busy_state_is_lowered_and_a_read_that_cannot_start_shows_the_error()
    {
        var view = Open(); // no account service: the scores cannot be read
        Assert.Equal(0, view.loadingCount);
        Assert.True(view.errorObject!.ActiveSelf);

        view.SetLoading(true);
        view.SetLoading(true);
        view.OnUnloaded(); // closed with reads still out
        Assert.Equal(0, view.loadingCount);
        Assert.False(Zephyrdune.Game.UI.Views.LoadingScreen.IsBusy());
        view.SetLoading(false); // a late answer lowers nothing below zero
        Assert.Equal(0, view.loadingCount);
    }

    private static LeaderboardView Open()
    {
        CompetitionTemplates.RegisterAll();
        var view = CompetitionTemplates.BuildLeaderboardView().GetComponent<LeaderboardView>()!;
        view.OnLoaded(null);
        return view;
    }

    private static List<string> ShownTiles(LeaderboardView view) =>
        view.songItems.Where(t => t.SceneObject.ActiveSelf).Select(t => t.songName!.Text).ToList();
}
