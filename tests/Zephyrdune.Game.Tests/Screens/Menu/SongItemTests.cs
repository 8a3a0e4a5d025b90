/*
 * Exercises a song row of the menu: the badge it shows for its lock and its bundle file, its
 * score, stars and progress fill, and what a tap on it does. Row builds a row from the menu
 * template and fills it from the hub's level data; Shown then reads what is visible by walking the
 * row's transform tree by object name. Tests that let frames run first attach the row under the
 * Views transform. A bundle file is placed on disk before the step that is expected to read it, be
 * that building the row, unlocking it or ending its poll.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay.Hud;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Songs;
using static Zephyrdune.Game.Screens.Menu.DownloadButton;

namespace Zephyrdune.Game.Tests.Screens.Menu;

public sealed class SongItemTests : MenuTest
{
    private SongItem Row(int index, bool locked)
    {
        var row = Templates.Instantiate(MenuTemplates.BuildSongRow).GetComponent<SongItem>()!;
        var level = Hub.GetSelectedLevelData(index)!;
        row.SetSongInfo(index, level.LevelId, null, locked);
        return row;
    }

    /// <summary>
    /// Uses ActiveInHierarchy, so a badge under an inactive parent counts as hidden. A name that is
    /// not in the tree also gives false, so a renamed template object must be renamed here too.
    /// </summary>
    private static bool Shown(SongItem row, string name) => Find(row.SceneObject.Transform, name) is { } t && t.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Depth-first search that tests the object itself before its children, so with two objects of
    /// one name the first in tree order wins.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name)
            return t;
        foreach (var child in t.Children)
        {
            if (Find(child, name) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Good places the real Alpha bytes, Corrupt places a text that is no bundle, and None leaves
    /// the disk alone.
    /// </summary>
    public enum File { None, Good, Corrupt }

    // Index 0 Alpha (downloadable), 1 Beta (built in), 2 Gamma (downloadable).
    [Theory]
    [InlineData(1, false, File.None, STATE.DOWNLOADED, "PlayBadge")]
    [InlineData(0, false, File.Good, STATE.DOWNLOADED, "PlayBadge")]
    [InlineData(0, false, File.None, STATE.NOT_AVAILABLE, "DownloadBadge")]
    [InlineData(0, false, File.Corrupt, STATE.NOT_AVAILABLE, "DownloadBadge")]
    [InlineData(0, true, File.Good, STATE.NONE, "UnlockBadge")]
    [InlineData(1, true, File.None, STATE.NONE, "UnlockBadge")]
    public void A_row_shows_the_state_of_its_lock_and_its_bundle(int index, bool locked, File file, STATE expected, string badge)
    {
        // Only Alpha's file is ever placed, which is why the cases for index 1 pass None.
        if (file != File.None)
            PlaceDownload("Alpha", file == File.Good ? AlphaBytes : "truncated");
        var row = Row(index, locked);
        Assert.Equal(expected, row.downloadButton!.state);
        Assert.True(Shown(row, badge), badge + " is not shown");
        // The four badges exclude each other, so the three others are checked as well as the
        // expected one.
        foreach (var other in new[] { "PlayBadge", "DownloadBadge", "DownloadingBadge", "UnlockBadge" }.Where(b => b != badge))
            Assert.False(Shown(row, other), other + " is shown too");
        // The shade follows the lock alone: index 0 with a good file but locked gives state NONE,
        // the unlock badge and the shade.
        Assert.Equal(locked, Shown(row, "LockShade"));
        Assert.False(Shown(row, "DownloadError"));
    }

    [Fact]
    public void A_locked_row_shows_zero_a_negative_score_shows_nothing_and_the_thresholds_show_as_dark_stars()
    {
        var locked = Row(1, true);
        Assert.Equal("0", locked.bestScore!.Text);
        locked.SetBestScore(-1);
        Assert.Equal("", locked.bestScore.Text);
        Assert.Equal(-1, locked.GetDisplayScore());
        // UpdateScore changes only the text: 42 is shown while the display score stays at the -1
        // set before.
        locked.UpdateScore(42);
        Assert.Equal("42", locked.bestScore.Text);
        Assert.Equal(-1, locked.GetDisplayScore());
        Assert.Equal(3, locked.starObjects.Count);
        Assert.All(locked.starObjects.Select(s => s.GetComponent<GameStarDisplay>()!), d => Assert.Same(d.inactiveSprite, d.image!.Sprite));
        // A repeated setup must not add stars, so the count stays 3 instead of growing to 6.
        locked.SetupStarDisplay();
        Assert.Equal(3, locked.starObjects.Count);
    }

    [Fact]
    public void Two_taps_on_a_ready_row_within_half_a_second_play_once_and_later_taps_play_again()
    {
        var row = Row(1, false);
        row.SceneObject.Transform.SetParent(Views.Transform, false);
        var played = new List<int>();
        row.ButtonTapEvent = played.Add;
        row.OnButtonTap();
        row.OnButtonTap();
        Assert.Equal([1], played);
        // The window is measured from the tap that played. The blocked tap at frame 20 does not
        // restart it, or the tap at frame 40 would still fall inside and the last count would be
        // one.
        Host.RunFrames(20);
        row.OnButtonTap();
        Assert.Equal([1], played);
        Host.RunFrames(20);
        row.OnButtonTap();
        Assert.Equal([1, 1], played);
    }

    [Fact]
    public void While_the_play_lock_is_held_a_tap_does_nothing()
    {
        var row = Row(1, false);
        var played = 0;
        row.ButtonTapEvent = _ => played++;
        Hub.LockPlay();
        row.OnButtonTap();
        // Unlocked before the assertion, so a failing check does not leave the hub's lock held.
        Hub.UnlockPlay();
        Assert.Equal(0, played);
    }

    [Fact]
    public void A_failed_download_returns_the_row_to_its_download_button_with_an_error_line()
    {
        // A loopback port where no server is expected to answer, so the request fails without
        // leaving the machine.
        AssetServer.BaseURL = "http://127.0.0.1:9/";
        var row = Row(0, false);
        row.SceneObject.Transform.SetParent(Views.Transform, false);
        row.OnButtonTap();
        Assert.Equal(STATE.DOWNLOADING, row.downloadButton!.state);
        Assert.True(Shown(row, "DownloadingBadge"));
        Assert.True(RunUntilReal(() => row.downloadButton.state != STATE.DOWNLOADING, 30));
        Assert.Equal(STATE.NOT_AVAILABLE, row.downloadButton.state);
        Assert.True(Shown(row, "DownloadError"));
        Assert.True(Shown(row, "DownloadBadge"));
    }

    [Fact]
    public void A_row_whose_download_ended_unseen_leaves_the_downloading_look_when_its_poll_ends()
    {
        var row = Row(0, false);
        row.SceneObject.Transform.SetParent(Views.Transform, false);
        // Sets the look by hand with no download running, so the poll ends at once and has to
        // settle the state from the disk: no file gives NOT_AVAILABLE and the error line.
        row.downloadButton!.SetState(STATE.DOWNLOADING);
        row.StartProgressDownloading();
        Host.RunFrames(2);
        Assert.Equal(STATE.NOT_AVAILABLE, row.downloadButton.state);
        Assert.True(Shown(row, "DownloadError"));

        // The same row again, now with a valid file: the poll must end in DOWNLOADED and also
        // clear the error line left by the first pass.
        PlaceDownload("Alpha", AlphaBytes);
        row.downloadButton.SetState(STATE.DOWNLOADING);
        row.StartProgressDownloading();
        Host.RunFrames(2);
        Assert.Equal(STATE.DOWNLOADED, row.downloadButton.state);
        Assert.False(Shown(row, "DownloadError"));
    }

    [Fact]
    public void SetLock_without_force_on_the_same_state_does_nothing_and_with_force_applies_again()
    {
        // The row starts locked, so the first SetLock(false, false) is a real change and reads the
        // bundle.
        var row = Row(0, true);
        row.downloadButton!.SetState(STATE.NONE);
        PlaceDownload("Alpha", AlphaBytes);
        row.SetLock(false, false);
        Assert.Equal(STATE.DOWNLOADED, row.downloadButton.state);
        // A deliberately wrong state as a marker: the unforced call leaves it in place, the forced
        // one works it out again from Alpha's file.
        row.downloadButton.SetState(STATE.NOT_AVAILABLE);
        row.SetLock(false, false);
        Assert.Equal(STATE.NOT_AVAILABLE, row.downloadButton.state);
        row.SetLock(false, true);
        Assert.Equal(STATE.DOWNLOADED, row.downloadButton.state);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void The_progress_is_clamped(float progress, float fill)
    {
        var row = Row(0, false);
        row.downloadButton!.SetProgression(progress);
        // The last argument is the number of decimals compared, which absorbs float rounding.
        Assert.Equal(fill, row.downloadButton.progression!.FillAmount, 3);
    }
}
