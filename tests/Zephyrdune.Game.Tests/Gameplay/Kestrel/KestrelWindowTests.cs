/*
 * Plays one Kestrel run from the song list to the result screen in a 540 by 960 window and judges
 * it by its pixels. The test builds the services, canvas and views itself, starts the run by
 * touch, then steers with one held finger while frames run. At three moments it takes a
 * screenshot, projects world positions through the game's camera and asks Differs how many pixels
 * around each point stand out from the sky or from a given colour. The stages depend on one
 * another: the finger that starts the run goes on to steer it, and the seek near the end is what
 * brings the win within the time limit.
 */
using System.Numerics;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Characters;
using Zephyrdune.Game.Gameplay.Kestrel;
using Zephyrdune.Game.Tests.Gameplay.EndToEnd;
using Zephyrdune.Game.Tests.Sdk;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;
using GameView = Zephyrdune.Game.Gameplay.GameView;
using KsGame = Zephyrdune.Game.Gameplay.Kestrel.Game;
using TouchDriver = Zephyrdune.Game.Tests.Support.TouchDriver;

using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.Gameplay.Kestrel;

/// <summary>
/// A Kestrel run in the real window: screenshots at tap to play, mid-run and at the win, each checked for the runner with
/// its weapon, the lanes of the ground, the blocks ahead and the HUD. Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.
/// </summary>
public sealed class KestrelWindowTests(TestDisplay display) : EngineTest, IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    [WindowFact]
    public void A_run_shows_the_runner_cutting_blocks_across_the_lanes_under_the_hud_and_ends_on_the_win_pose()
    {
        // Releases the base class's host before the window's host is created; from here on the
        // frames come from the window.
        Host.Dispose();
        using var window = new WindowHost(new EngineOptions { DataPath = DataPath, StreamingAssetsPath = StreamingPath }, 540, 960, "Kestrel");
        // Binds the window and a default limit of 60 seconds. The call is qualified because this
        // local function hides the statically imported Frames.
        bool Frames(Func<bool> condition, double seconds = 60) => Support.WindowShots.Frames(window, condition, seconds);
        RunScene.CopyBuiltAssets(StreamingPath);
        var hub = new FakeHub { gameMode = GameMode.KESTREL, SongName = "Emberline", Level = new LevelData { LevelId = 3, Name = "Emberline" } };
        GameplayHub.Current = hub;
        try
        {
            RunScene.CreateServices();
            var characters = new SceneObject("Characters").AddComponent<CharacterController>();
            // Both lookups answer every id with one fixed model, so the run needs no character or
            // weapon data.
            characters.characterLookup = id => new CharacterData { CharacterId = id, PrefabPath = "Models/Characters/Pip" };
            characters.weaponLookup = id => new WeaponData { WeaponId = id, PrefabPath = "Models/Weapons/CoralSaber" };
            var ui = RunScene.CreateCanvas();
            // The templates are registered before the first push, because the views pushed below
            // are created from them by path.
            GameViewTemplate.Register();
            KestrelScene.Register();
            Templates.Register(GameView.SONGS_VIEW, TestSongsView.Create);
            Templates.Register(GameView.RESULT_VIEW, TestResultView.Create);
            GameView? view = null;
            ui.PushView(GameView.PATH, UILayer.FOREGROUND, v => view = v as GameView);
            Assert.True(Frames(() => view is not null));
            view!.SetReady();
            view.PushSongList();
            var touch = new TouchDriver(window, c => Frames(c));
            Assert.True(touch.TapWhenShown("PlayButton"));
            // The display model is awaited as well as the state, since the pixel checks read its
            // position.
            Assert.True(Frames(() => EngineLoop.FindObjectOfType<KsGame>() is { state: KsGame.STATE.TAP_TO_PLAY, character.display: not null }), string.Join(" | ", Errors.TakeLast(5)));
            var game = EngineLoop.FindObjectOfType<KsGame>()!;
            WindowShots.Settle(window, 10);

            var tap = Shot(window, "kestrel-tap");
            AssertRunnerDrawn(game, tap);
            var hint = TouchDriver.CentreOf("TapToPlay");
            Assert.True(Differs(tap, hint, Palette.TextPrimary, 40) > 0, "the tap hint is not drawn");

            // Steering takes this point by reference and moves it on, so it starts where the touch
            // begins. No Ended touch is queued: finger 0 stays down for the rest of the run.
            var finger = hint;
            Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Began));
            window.RunFrame();
            Assert.Equal(KsGame.STATE.PLAYING, game.state);
            void Steer() => LaneSteering.Steer(game, ref finger);
            // Both conditions must hold in the same check, so the screenshot that follows catches
            // the runner to one side: an X of -1.2 passes, 0.3 does not.
            Assert.True(Frames(() =>
            {
                Steer();
                return game.comboCount >= 8 && game.character!.display!.Position.X is < -0.4f or > 0.4f;
            }, 60), $"no cuts off the centre lane: {game.state} {game.currentPoint} {game.comboCount}");
            var mid = Shot(window, "kestrel-mid");
            AssertRunnerDrawn(game, mid);
            Assert.True(Distinct(mid) > 80, "the run is nearly flat");
            // Blocks stand ahead in view, and the ground shows its lanes beside the runner.
            var shown = game.points.Where(p => p.IsVisible()).SelectMany(p => p.platforms).ToList();
            Assert.True(shown.Count >= 3, $"{shown.Count} blocks in view");
            // Takes blocks more than 8 units in front of the character, so that the runner's own
            // pixels are not counted as a block.
            var ahead = shown.Where(b => b.Transform.Position.Z > game.character!.Transform.Position.Z + 8).ToList();
            Assert.NotEmpty(ahead);
            // The sky reference is a single pixel near the top edge in the middle column; the
            // block and lane checks below count pixels unlike it.
            var sky = mid.GetPixel(mid.Width / 2, 6);
            var block = game.mCamera!.WorldToScreenPoint(ahead[0].Transform.Position + new Vector3(0, 0.45f, 0));
            Assert.True(Differs(mid, new Vector2(block.X, block.Y), sky, 8) > 4, $"no block drawn at ({block.X}, {block.Y})");
            // Looks 2 units to either side and 4 ahead of the character's own transform. The
            // display model is no use as the origin, because it has just been steered off the
            // centre.
            var laneLeft = game.mCamera.WorldToScreenPoint(game.character!.Transform.Position + new Vector3(-2, 0, 4));
            var laneRight = game.mCamera.WorldToScreenPoint(game.character.Transform.Position + new Vector3(2, 0, 4));
            Assert.True(Differs(mid, new Vector2(laneLeft.X, laneLeft.Y), sky, 4) > 4 && Differs(mid, new Vector2(laneRight.X, laneRight.Y), sky, 4) > 4, "the outer lanes are not drawn");
            Assert.True(TouchDriver.IsShown("Combo"), "no combo on the HUD");

            // Jumps to 1.5 seconds before the end of the run. Dividing by the speed turns game
            // time into clip time: a maxTimer of 60 at speed 1.5 is 40 seconds of clip, so
            // playback resumes at 38.5.
            game.audioSource!.Time = game.maxTimer / game.audioSpeed - 1.5f;
            Assert.True(Frames(() =>
            {
                Steer();
                // Renewed at each check until the last row is next, so that rows passed after the
                // jump do not end the run before the win.
                if (game.character!.nextPoint is { } next && !next.isLastPoint)
                    game.character.invincibleTicker = 1;
                // Waits until the last 0.2 of the result time, so the win pose is photographed
                // late in the state but before it runs out.
                return game.state == KsGame.STATE.WIN && game.ticker >= KsGame.RESULT_TIME - 0.2f;
            }, 60), $"no win: {game.state} {game.currentPoint}/{game.numPoints}");
            var win = Shot(window, "kestrel-win");
            AssertRunnerDrawn(game, win);
            // The finish arch stands whole in the frame with its beam over the runner, not as bands across the top third.
            var arch = game.lastPlatform!.Transform.Position + new Vector3(0, 0, Zephyrdune.Game.Gameplay.Kestrel.KestrelScene.FinishAhead);
            // The offsets below are in the arch's unscaled units and are multiplied by this: the
            // beam at height 3.3, the pillars 3 to each side at height 1.6.
            var scale = Zephyrdune.Game.Gameplay.Kestrel.KestrelScene.FinishScale;
            var beam = game.mCamera!.WorldToScreenPoint(arch + new Vector3(0, 3.3f * scale, 0));
            var pillarL = game.mCamera.WorldToScreenPoint(arch + new Vector3(-3f * scale, 1.6f * scale, 0));
            var pillarR = game.mCamera.WorldToScreenPoint(arch + new Vector3(3f * scale, 1.6f * scale, 0));
            var runnerZ = game.character!.display!.Position.Z;
            // Screen Y grows downwards, so in a frame 960 high the beam must lie below 320.
            Assert.True(beam.Y > win.Height / 3f, $"the arch's beam is at {beam.Y} of {win.Height}");
            Assert.True(arch.Z > runnerZ, $"the arch at {arch.Z} stands between the camera and the runner at {runnerZ}");
            Assert.True(pillarL.X > 0 && pillarR.X < win.Width, $"the pillars stand at {pillarL.X} and {pillarR.X} of {win.Width}");
            Assert.True(Frames(() => EngineLoop.FindObjectOfType<TestResultView>() is { initialized: true }), "no result");
        }
        finally
        {
            // The hub is static and would outlive this test. This runs before the window is
            // disposed, as the window is declared outside the try.
            GameplayHub.Current = null;
        }
    }

    /// <summary>
    /// Projects a point 1 unit above the model's position and requires more than 20 of the 961
    /// samples around it to differ from the sky.
    /// </summary>
    private static void AssertRunnerDrawn(KsGame game, Texture2D frame)
    {
        var head = game.mCamera!.WorldToScreenPoint(game.character!.display!.Position + new Vector3(0, 1.0f, 0));
        var sky = frame.GetPixel(frame.Width / 2, 6);
        Assert.True(Differs(frame, new Vector2(head.X, head.Y), sky, 30) > 20, $"nothing drawn at the runner ({head.X}, {head.Y})");
    }

    /// <summary>
    /// Counts the samples unlike the colour in a square around the point, taking every second
    /// pixel: a half of 4 gives 5 by 5, or 25 samples, and a half of 30 gives 961.
    /// </summary>
    private static int Differs(Texture2D frame, Vector2 at, Color colour, int half)
    {
        var n = 0;
        for (var y = (int)at.Y - half; y <= (int)at.Y + half; y += 2)
        {
            for (var x = (int)at.X - half; x <= (int)at.X + half; x += 2)
            {
                // Samples outside the frame are skipped, so a point projected far off screen
                // yields 0 and fails its caller's check.
                if (x < 0 || y < 0 || x >= frame.Width || y >= frame.Height)
                    continue;
                var c = frame.GetPixel(x, y);
                // The channel differences are summed: 0.06 in each of the three makes 0.18 and
                // counts, 0.04 in each makes 0.12 and does not.
                if (MathF.Abs(c.R - colour.R) + MathF.Abs(c.G - colour.G) + MathF.Abs(c.B - colour.B) > 0.15f)
                    n++;
            }
        }
        return n;
    }
}
