/*
 * Drives the song list view on the test host: filling its pooled rows for each game mode,
 * selecting a song, sizing the scroll content, loading menu music, and reacting to unlocks and
 * scrolling. Each test pushes a view through Open, calls its methods or taps a row, and checks the
 * result on the view and on the shared Hub. The play lock ties music to taps: PlayBGM takes it for
 * the load, and it has to be released however that load ends, because a row ignores taps while it
 * is held.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Menu;

public sealed class SongsViewTests : MenuTest
{
    private SongsView Open() => Push<SongsView>(SongsView.TemplatePath);

    /// <summary>
    /// Rows are pooled, and freeSongId is the number in use. Rows past it are left over from a
    /// longer list and must not be read as songs.
    /// </summary>
    private static string[] RowNames(SongsView view) =>
        view.songs.Take(view.freeSongId).Select(r => r.songName!.Text).ToArray();

    [Fact]
    public void The_list_shows_the_rows_of_the_current_mode_and_the_mode_switch_refills_them()
    {
        var view = Open();
        Assert.Same(view, SongsView.Instance);
        Assert.True(ScreenPresence.SongsViewOpen);
        Assert.True(Host.RunUntil(() => !view.IsInAnimation(), 10));
        Assert.Equal(["Alpha Song", "Beta Song", "Gamma Song"], RowNames(view));
        Assert.True(view.svModeBtns[0].enable);
        Assert.False(view.ksModeBtns[0].enable);
        // A copy of the row references, so the pool can be compared by identity after the refill.
        var pool = view.songs.ToList();

        view.TriggerKSMode();
        Assert.Equal(GameMode.KESTREL, Hub.gameMode);
        Assert.Equal(["Delta Song"], RowNames(view));
        // The new mode has one song: the first row object is reused, and the other two stay in the
        // pool hidden instead of being destroyed.
        Assert.Same(pool[0], view.songs[0]);
        Assert.Equal(3, view.songs.Count);
        Assert.All(view.songs.Skip(1), r => Assert.False(r.isShowing));
        Assert.True(view.ksModeBtns[0].enable);

        // Switching to the mode already shown must neither add rows nor reorder them.
        var rows = view.songs.ToList();
        view.TriggerKSMode();
        Assert.Equal(rows, view.songs);
        Assert.Equal(["Delta Song"], RowNames(view));
    }

    [Fact]
    public void A_selection_writes_the_hub_and_fires_the_event_once()
    {
        var view = Open();
        var fired = 0;
        view.SelectedSongEvent = () => fired++;
        view.OnSongSelected(1);
        Assert.Equal(1, fired);
        // The hub gets both numbers: list index 1 is the song with level id 2.
        Assert.Equal(2, Hub.lastLevelId);
        Assert.Equal(1, Hub.selectedIndex);
        Assert.Equal(GameDifficulty.HARD, Hub.gameDifficulty);
        Assert.False(Hub.isEndlessRun);
        // The handler is dropped once it has fired, so the second selection below still writes the
        // hub but leaves the count at 1.
        Assert.Null(view.SelectedSongEvent);

        view.OnSongSelected(0);
        Assert.Equal(1, fired);
        Assert.Equal(0, Hub.selectedIndex);
    }

    [Fact]
    public void A_tap_on_a_ready_row_selects_its_song()
    {
        Hub.FreeSongs = true;
        var view = Open();
        var fired = 0;
        view.SelectedSongEvent = () => fired++;
        view.songs[1].OnButtonTap();
        Assert.Equal(1, fired);
        Assert.Equal(1, Hub.selectedIndex);
    }

    /// <summary>
    /// A shown promotion counts as one more row. Each row takes 198, and each row after the second
    /// adds 25: three rows give 594 + 25 = 619, and ten rows with the promotion give 11 * 198 + 9 *
    /// 25 = 2403.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0f)]
    [InlineData(1, false, 198f)]
    [InlineData(2, false, 396f)]
    [InlineData(3, false, 619f)]
    [InlineData(10, true, 2403f)]
    [InlineData(0, true, 198f)]
    public void The_content_is_as_high_as_its_rows(int songs, bool promo, float height)
    {
        var view = Open();
        view.crossPromoButton!.SetActive(promo);
        Assert.Equal(height, view.ContentHeight(songs));
    }

    [Fact]
    public void The_list_height_follows_the_rows_and_the_promotion_slot()
    {
        var view = Open();
        Assert.Equal(3 * 198f + 25f, view.listParent!.SizeDelta.Y);
        view.TriggerKSMode();
        Assert.Equal(198f, view.listParent.SizeDelta.Y);
        MenuSeams.CrossPromo = new ShowPromo();
        try
        {
            view.UpdateCrossPromoBtn();
            // One song and the promotion make two rows, so no extra 25 is added yet. Sibling index
            // 1 puts the promotion right after the first row.
            Assert.Equal(2 * 198f, view.listParent.SizeDelta.Y);
            Assert.Equal(1, view.crossPromoButton!.Transform.SiblingIndex);
        }
        finally
        {
            // The seam is static, so it is cleared even on failure to keep the promotion out of
            // later tests.
            MenuSeams.CrossPromo = null;
        }
    }

    private sealed class ShowPromo : ICrossPromo
    {
        public void UpdateButton(SceneObject crossPromoButton, bool allowNativeAds) => crossPromoButton.SetActive(true);
    }

    [Fact]
    public void The_play_lock_taken_for_the_music_is_released_when_the_list_goes_away_mid_load()
    {
        var view = Open();
        view.PlayBGM(2);
        // The lock is taken within the call itself, before any frame has run.
        Assert.True(Hub.IsLockingPlay());
        Views.PopView(UILayer.FOREGROUND);
        Assert.True(Host.RunUntil(() => view.IsDestroyed, 600));
        Assert.False(Hub.IsLockingPlay());
        Assert.Null(SongsView.Instance);
        Assert.False(ScreenPresence.SongsViewOpen);
    }

    [Fact]
    public void The_play_lock_is_released_when_the_list_is_hidden_behind_another_tab_mid_load()
    {
        Hub.FreeSongs = true;
        var view = Open();
        view.PlayBGM(2);
        view.SetActive(false);
        // Hiding releases the lock at once, with no frame in between. The tap further down proves
        // it, since a held lock would swallow it.
        Assert.False(Hub.IsLockingPlay());
        view.SetActive(true);
        view.songs[1].OnButtonTap();
        Assert.Equal(1, Hub.selectedIndex);
    }

    [Fact]
    public void A_level_without_a_record_releases_the_lock_and_plays_nothing()
    {
        var view = Open();
        // No level has id 99, so there is nothing to load; bgmLevelId of -1 then means that no
        // music is set.
        view.PlayBGM(99);
        Host.RunFrames(3);
        Assert.False(Hub.IsLockingPlay());
        Assert.Equal(-1, view.bgmLevelId);
    }

    [Fact]
    public void The_first_menu_music_after_a_run_is_the_song_just_played()
    {
        var view = Open();
        // Lets any load begun by opening the list finish first, so the later wait sees only the
        // lock of PlayRandomBGM.
        Host.RunUntil(() => !Hub.IsLockingPlay(), 600);
        Hub.lastLevelId = 2;
        var picks = new List<int>();
        // Records each random draw. An empty list at the end proves that the song came from
        // lastLevelId, which is reset to -1 so that it is used only once.
        view.pickRandom = count => { picks.Add(count); return 0; };
        view.PlayRandomBGM();
        Assert.Equal(-1, Hub.lastLevelId);
        Assert.True(Host.RunUntil(() => !Hub.IsLockingPlay(), 600));
        Assert.Empty(picks);
    }

    [Fact]
    public void An_unlock_for_this_mode_opens_its_row_and_one_for_the_other_mode_changes_nothing()
    {
        var view = Open();
        var row = view.songItemMap[2];
        row.SetLock(true, true);
        // Both events carry id 2, so the game mode is the only thing that can tell them apart.
        Events.Invoke(EventNames.UnlockSong, new UnlockSongEventData { gameMode = GameMode.KESTREL, id = 2 });
        Assert.True(row.isLocked);
        Events.Invoke(EventNames.UnlockSong, new UnlockSongEventData { gameMode = GameMode.SKYVAULT, id = 2 });
        Assert.False(row.isLocked);
    }

    [Theory]
    [InlineData(0.5f, 0.6f, true)]
    [InlineData(0.6f, 0.5f, false)]
    [InlineData(0.5f, 1f, false)]
    [InlineData(0.6f, 0f, true)]
    public void Scrolling_up_shows_the_mode_buttons_and_down_hides_them_the_ends_keep_them(float from, float to, bool shown)
    {
        var view = Open();
        // These three moves set the starting state. From 0.5 the last of them goes down and hides
        // the buttons; from 0.6 it goes up and shows them. The final move to 1 or 0 must keep that
        // state, while one to 0.6 or 0.5 must flip it.
        view.OnScrollViewChange(new System.Numerics.Vector2(0, from));
        view.OnScrollViewChange(new System.Numerics.Vector2(0, 0.55f));
        view.OnScrollViewChange(new System.Numerics.Vector2(0, from));
        view.OnScrollViewChange(new System.Numerics.Vector2(0, to));
        Assert.Equal(shown, view.modeButtonsShown);
    }
}
