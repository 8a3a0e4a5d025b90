/*
 * Drives the game in a real window from the song list through one steered run to the result screen
 * and back, checking live objects and the pixels of screenshots. Each step taps or steers, waits
 * with Frames until a condition holds, and only then reads state or takes a shot. The steps depend
 * on their order, as each one starts from the view the last one left open. Blockers and PathOf
 * serve only the failure message for a run that does not hop.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Result;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.Game.Tests.App;
using System.Numerics;
using Zephyrdune.Game.Gameplay.Skyvault;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;
using Zephyrdune.Game.Screens.Menu;
using Boot = Zephyrdune.Game.App.Boot;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.Gameplay.Result;

/// <summary>The booted game in a real window: a guest picks a Skyvault song on the song list, plays it to its end, the result
/// screen closes the run in the theme and its home button brings the list back with the best. Set ZEPHYRDUNE_SCREENSHOTS to a
/// folder to keep the PNGs.</summary>
public sealed class ResultWindowTests(TestDisplay display) : GameTest, IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    public override void Dispose()
    {
        // The flag is static and would outlive this test, so it is cleared before the base class
        // tears down.
        Zephyrdune.Game.App.ScreenPresence.ResultViewOpen = false;
        base.Dispose();
    }

    [WindowFact]
    public void The_result_screen_closes_a_played_song_in_the_theme()
    {
        using var window = OpenWindowAtSongList(out var touch);
        // The call has to be qualified, because inside this test the plain name Frames means this
        // local function and no longer the statically imported helper.
        bool Frames(Func<bool> condition, double seconds = 60) => Support.WindowShots.Frames(window, condition, seconds);
        WindowShots.Settle(window, 30);
        var list = Shot(window, "song-list");
        Assert.True(Distinct(list) > 50, "the song list is nearly flat");
        // The new guest starts without a best, so the number checked at the end can only come from
        // this run.
        Assert.Equal("0", TouchDriver.Find("Song_Glasswing")!.GetComponent<SongItem>()!.bestScore!.Text);
        touch.Tap("Song_Glasswing");
        // The pattern also fails on null, so the wait covers both the game not yet existing and it
        // not yet being ready for the tap.
        Assert.True(Frames(() => EngineLoop.FindObjectOfType<SkyGame>() is { state: SkyGame.STATE.TAP_TO_PLAY }), "the run did not start");
        var game = EngineLoop.FindObjectOfType<SkyGame>()!;
        WindowShots.Settle(window, 10);

        var steered = new SteeredWindowRun(window, game) { ClockSkipped = CloudTime.Skip };
        // If no hop happens, the message lists the graphics under the finger, since one of them
        // may be taking the touch.
        Assert.True(steered.Hop(4), $"no hops: {game.state} {game.comboCount} {game.currentPoint} " + Blockers(steered.Finger));
        var run = Shot(window, "mid-run");
        Assert.True(Distinct(run) > 50, "the run is nearly flat");
        Assert.True(steered.ToResult(), $"no result: {game.state} {game.currentPoint}/{game.numPoints}");

        // The flourish passes by itself, so it is caught while playing and shot at once, without
        // settling first.
        Assert.True(Frames(() => EngineLoop.FindObjectOfType<ResultView>() is { bestAnimator.IsPlaying: true }), "no new-best flourish");
        Shot(window, "result-best");
        var result = EngineLoop.FindObjectOfType<ResultView>()!;
        Assert.True(Frames(() => result.step == ResultView.Step.GAIN_STAR));
        WindowShots.Settle(window, 20);
        var stars = Shot(window, "result-stars");
        // The star progress shows its whole track, the part not yet filled too.
        var bar = ((Zephyrdune.Engine.UI.RectTransform)result.starProgressFillImage!.Transform.Parent!).GetScreenRect();
        // The sample lies 4 pixels inside the right end at half height: a bar at X 100 with width
        // 200 is read at 296. It shows the track's colour only while the fill stops short of that
        // point.
        AssertNear(Palette.Surface, stars.GetPixel((int)(bar.X + bar.Width - 4), (int)(bar.Y + bar.Height / 2)));
        Assert.True(Frames(() => result.step == ResultView.Step.NEXT && Views.IsReady()), "no next panel");
        WindowShots.Settle(window, 10);
        var next = Shot(window, "result-next");

        Assert.True(result.isBestScore);
        var replay = TouchDriver.CentreOf("ReplayButton");
        // The sample is taken off the button's centre, so a change to its size or label can fail
        // this check even when its colour is right.
        AssertNear(Palette.Primary, next.GetPixel((int)replay.X - 60, (int)replay.Y + 12));
        var home = TouchDriver.CentreOf("HomeButton");
        AssertNear(Palette.Secondary, next.GetPixel((int)home.X - 40, (int)home.Y + 12));
        Assert.True(Distinct(next) > 50, "the result screen is nearly flat");

        // Home shows the song list again, the row with the new best.
        touch.Tap("HomeButton");
        // The list must be the active view, the result gone, the row shown and the views idle, or
        // the text read below could belong to a transition.
        Assert.True(Frames(() => Views.GetActiveView<SongsView>(UILayer.FOREGROUND) is not null && ResultView.Instance is null
            && TouchDriver.IsShown("Song_Glasswing") && Views.IsReady()), "not back on the song list");
        WindowShots.Settle(window, 30);
        Shot(window, "song-list-best");
        Assert.Equal(Hub.GetBestScore("SKYVAULT_Glasswing").ToString(System.Globalization.CultureInfo.InvariantCulture),
            TouchDriver.Find("Song_Glasswing")!.GetComponent<SongItem>()!.bestScore!.Text);
        // The comparison above would also pass if hub and row both still said 0.
        Assert.NotEqual(0, Hub.GetBestScore("SKYVAULT_Glasswing"));
    }

    /// <summary>
    /// Returns the path of each graphic the UI raycast hits at that point, or an empty string when
    /// there is none.
    /// </summary>
    private static string Blockers(Vector2 at)
    {
        var hits = new List<Zephyrdune.Engine.UI.RaycastResult>();
        Zephyrdune.Engine.UI.UIEventSystem.RaycastAll(at, hits);
        return string.Join(", ", hits.Select(h => PathOf(h.Graphic!.Transform)));
    }

    /// <summary>
    /// Recurses to the root first, so a Label under Button under Canvas reads Canvas/Button/Label.
    /// </summary>
    private static string PathOf(Transform t) => t.Parent is null ? t.SceneObject.Name : PathOf(t.Parent) + "/" + t.SceneObject.Name;

}
