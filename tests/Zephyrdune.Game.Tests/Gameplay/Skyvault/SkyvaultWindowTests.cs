using System.Numerics;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Characters;
using Zephyrdune.Game.Gameplay.Skyvault;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.Game.Tests.Gameplay.EndToEnd;
using Zephyrdune.Game.Tests.Sdk;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;
using GameView = Zephyrdune.Game.Gameplay.GameView;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;
using Zephyrdune.Game.Tests.Support;
using TouchDriver = Zephyrdune.Game.Tests.Support.TouchDriver;

using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.Gameplay.Skyvault;

/// <summary>
/// A Skyvault run in the real window: screenshots at tap to play, mid-run and at the win, each checked for the
/// character, the tiles, the sky and the HUD. Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.
/// </summary>
public sealed class SkyvaultWindowTests(TestDisplay display) : EngineTest, IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    [WindowFact]
    public void A_run_shows_the_character_hopping_over_tiles_under_the_hud_and_ends_on_the_win_pose()
    {
        Host.Dispose();
        using var window = new WindowHost(new EngineOptions { DataPath = DataPath, StreamingAssetsPath = StreamingPath }, 540, 960, "Skyvault");
        bool Frames(Func<bool> condition, double seconds = 60) => Support.WindowShots.Frames(window, condition, seconds);
        RunScene.CopyBuiltAssets(StreamingPath);
        var hub = new FakeHub();
        GameplayHub.Current = hub;
        try
        {
            RunScene.CreateServices();
            new SceneObject("Characters").AddComponent<CharacterController>().characterLookup =
                id => new CharacterData { CharacterId = id, PrefabPath = "Models/Characters/Pip" };
            var ui = RunScene.CreateCanvas();
            GameViewTemplate.Register();
            SkyvaultScene.Register();
            Templates.Register(GameView.SONGS_VIEW, TestSongsView.Create);
            Templates.Register(GameView.RESULT_VIEW, TestResultView.Create);
            GameView? view = null;
            ui.PushView(GameView.PATH, UILayer.FOREGROUND, v => view = v as GameView);
            Assert.True(Frames(() => view is not null));
            view!.SetReady();
            view.PushSongList();
            var touch = new TouchDriver(window, c => Frames(c));
            Assert.True(touch.TapWhenShown("PlayButton"));
            Assert.True(Frames(() => EngineLoop.FindObjectOfType<SkyGame>() is { state: SkyGame.STATE.TAP_TO_PLAY }), string.Join(" | ", Errors.TakeLast(5)));
            var game = EngineLoop.FindObjectOfType<SkyGame>()!;
            WindowShots.Settle(window, 10);

            var tap = Shot(window, "skyvault-tap");
            AssertCharacterDrawn(game, tap);
            var hint = TouchDriver.CentreOf("TapToPlay");
            Assert.True(Differs(tap, hint, Palette.TextPrimary, 40) > 0, "the tap hint is not drawn");
            AssertTapHintReadable(tap);

            // One finger down on the hint, then sideways under each tile as the run goes.
            var finger = hint;
            Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Began));
            window.RunFrame();
            Assert.Equal(SkyGame.STATE.PLAYING, game.state);
            void Steer() => FingerSteering.SteerUnderNextTile(game, ref finger);
            Assert.True(Frames(() =>
            {
                Steer();
                return game.comboCount >= 8 && game.character!.display!.Position.Y > 0.4f;
            }, 60), $"no hops: {game.state} {game.currentPoint} {game.comboCount}");
            var mid = Shot(window, "skyvault-mid");
            AssertCharacterDrawn(game, mid);
            Assert.True(Distinct(mid) > 80, "the run is nearly flat");
            Assert.True(game.points.Count(p => p.IsVisible()) >= 3);
            AssertHudClearOfTheCourse(game, mid);

            // To the end of the song: the clock jumps near the finish and the character catches up, one landing a frame,
            // kept invincible meanwhile since no finger could follow that fast.
            // The bound only guards against a hang: on a loaded machine the catch-up's hundred-odd frames can take a minute.
            game.audioSource!.Time = game.maxTimer / game.audioSpeed - 1.5f;
            Assert.True(Frames(() =>
            {
                Steer();
                if (game.character!.nextPoint is { } next && !next.isLastPoint)
                    game.character.invincibleTicker = 1;
                return game.state == SkyGame.STATE.WIN && game.ticker >= SkyGame.RESULT_TIME - 0.2f;
            }, 180), $"no win: {game.state} {game.currentPoint}/{game.numPoints}");
            var win = Shot(window, "skyvault-win");
            AssertCharacterDrawn(game, win);
            Assert.True(Frames(() => EngineLoop.FindObjectOfType<TestResultView>() is { initialized: true }), "no result");
            WindowShots.Settle(window, 20);
            var result = Shot(window, "skyvault-result");
            Assert.True(Distinct(result) > 10, "the result screen is blank");
        }
        finally
        {
            GameplayHub.Current = null;
        }
    }

    // The score on its plate, the star bar below it and clear of it, and the next three tiles drawn below both.
    private static void AssertHudClearOfTheCourse(SkyGame game, Texture2D frame)
    {
        var score = ((RectTransform)TouchDriver.Find("ScorePlate")!.Transform).GetScreenRect();
        var stars = ((RectTransform)TouchDriver.Find("StarPanel")!.Transform).GetScreenRect();
        Assert.False(score.Overlaps(stars), $"the score plate {score} overlaps the star bar {stars}");
        AssertNear(Palette.SurfaceSunken, frame.GetPixel((int)(score.X + 12), (int)score.Center.Y));
        var sky = frame.GetPixel(frame.Width / 2, 6);
        for (var i = game.currentPoint + 1; i <= game.currentPoint + 3 && i < game.points.Count; i++)
        {
            var at = game.mCamera!.WorldToScreenPoint(game.points[i].position);
            Assert.True(at.Y > stars.YMax, $"tile {i} at ({at.X}, {at.Y}) lies under the HUD (its bottom at {stars.YMax})");
            Assert.True(Differs(frame, new Vector2(at.X, at.Y), sky, 6) > 0, $"tile {i} at ({at.X}, {at.Y}) is not drawn");
        }
    }

    private static void AssertCharacterDrawn(SkyGame game, Texture2D frame)
    {
        var cam = game.mCamera!;
        var head = cam.WorldToScreenPoint(game.character!.display!.Position + new Vector3(0, 1.0f, 0));
        var sky = frame.GetPixel(frame.Width / 2, 6);
        Assert.True(Differs(frame, new Vector2(head.X, head.Y), sky, 30) > 20, $"nothing drawn at the character ({head.X}, {head.Y})");
    }

    // Pixels within a box around a point that differ from a colour.
    /// <summary>The tap hint's white text lies on its dark pill, clear of the start tile: bright text and a dark
    /// surround within the pill, whatever the course shows there.</summary>
    public static void AssertTapHintReadable(Texture2D shot)
    {
        var rect = ((RectTransform)TouchDriver.Find("TapToPlay")!.Transform).GetScreenRect();
        int white = 0, dark = 0, other = 0;
        for (var y = (int)(rect.Y + rect.Height * 0.2f); y < rect.Y + rect.Height * 0.8f; y += 2)
        {
            for (var x = (int)(rect.X + rect.Height * 0.5f); x < rect.X + rect.Width - rect.Height * 0.5f; x += 2)
            {
                var c = shot.GetPixel(x, y);
                var light = (c.R + c.G + c.B) / 3f;
                if (light > 0.85f) white++;
                else if (light < 0.3f) dark++;
                else other++;
            }
        }
        Assert.True(white > 20, $"no white text on the tap hint ({white} white, {dark} dark, {other} other)");
        Assert.True(dark > 3 * (white + other), $"the tap hint's text is not on a dark ground ({white} white, {dark} dark, {other} other)");
    }

    private static int Differs(Texture2D frame, Vector2 at, Color colour, int half)
    {
        var n = 0;
        for (var y = (int)at.Y - half; y <= (int)at.Y + half; y += 2)
        {
            for (var x = (int)at.X - half; x <= (int)at.X + half; x += 2)
            {
                if (x < 0 || y < 0 || x >= frame.Width || y >= frame.Height)
                    continue;
                var c = frame.GetPixel(x, y);
                if (MathF.Abs(c.R - colour.R) + MathF.Abs(c.G - colour.G) + MathF.Abs(c.B - colour.B) > 0.15f)
                    n++;
            }
        }
        return n;
    }
}
