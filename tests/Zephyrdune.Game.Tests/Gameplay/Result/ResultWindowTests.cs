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
using TestSongsView = Zephyrdune.Game.Tests.Gameplay.EndToEnd.TestSongsView;
using Boot = Zephyrdune.Game.App.Boot;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.Gameplay.Result;

/// <summary>The booted game in a real window: a guest plays a Skyvault song to its end and the result screen closes the run in the
/// theme. Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.</summary>
public sealed class ResultWindowTests(TestDisplay display) : GameTest, IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    public override void Dispose()
    {
        Zephyrdune.Game.App.ScreenPresence.ResultViewOpen = false;
        base.Dispose();
    }

    [WindowFact]
    public void The_result_screen_closes_a_played_song_in_the_theme()
    {
        Host.Dispose();
        using var window = new WindowHost(new EngineOptions { DataPath = DataPath, StreamingAssetsPath = StreamingPath });
        bool Frames(Func<bool> condition, double seconds = 60) => Support.WindowShots.Frames(window, condition, seconds);
        var touch = new TouchDriver(window, c => Frames(c));
        Launch();
        Assert.True(Frames(() => TouchDriver.IsShown("GuestButton")), "no login screen");
        touch.Tap("GuestButton");
        // The home may be the placeholder or the song list, as the registered templates give it.
        Assert.True(Frames(() => Views.GetActiveView(UILayer.FOREGROUND) is not null && Hub.IsUserReady() && Boot.Instance!.IsBootLoaded), "no home");

        if (SoundSystem.Instance is null)
            SoundSystemTemplate.Create();
        if (MusicHelper.Instance is null)
            new SceneObject("Music").AddComponent<MusicHelper>();
        SkyvaultScene.Register();
        Hub.gameMode = GameMode.SKYVAULT;
        Hub.gameDifficulty = GameDifficulty.NORMAL;
        Hub.selectedIndex = Hub.FindLevelSelectedIndex(GameMode.SKYVAULT, "Glasswing");
        // The boot's home stays under a pushed view and would take the run's taps: it is put away.
        Views.GetActiveView(UILayer.FOREGROUND)!.SceneObject.AddComponent<Zephyrdune.Engine.UI.CanvasGroup>().BlocksRaycasts = false;
        GameView? view = null;
        Views.PushView(GameView.PATH, UILayer.FOREGROUND, v => view = v as GameView);
        Assert.True(Frames(() => view is not null && Views.IsReady()));
        view!.SetReady();
        // Registered last: the boot may have put the real song list under that path, which has no single play button.
        Templates.Register(GameView.SONGS_VIEW, TestSongsView.Create);
        view.PushSongList();
        Assert.True(touch.TapWhenShown("PlayButton"), "no play button");
        Assert.True(Frames(() => EngineLoop.FindObjectOfType<SkyGame>() is { state: SkyGame.STATE.TAP_TO_PLAY }), "the run did not start");
        var game = EngineLoop.FindObjectOfType<SkyGame>()!;
        for (var i = 0; i < 10; i++)
            window.RunFrame();

        // A finger down on the hint, then steered under each next tile; near the end the clock jumps and the
        // character is kept invincible, since no finger could follow the catch-up landings.
        var finger = TouchDriver.CentreOf("TapToPlay");
        Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Began));
        window.RunFrame();
        void Steer()
        {
            if (game.state == SkyGame.STATE.PLAYING && game.character is { nextPoint: { } target, display: { } model })
            {
                var cam = game.mCamera!;
                var unit = cam.ScreenToWorldPoint(new Vector3(finger + Vector2.UnitX, SkyGame.TOUCH_DEPTH)).X - cam.ScreenToWorldPoint(new Vector3(finger, SkyGame.TOUCH_DEPTH)).X;
                var dx = Math.Clamp((target.GetX() - model.Position.X) / unit, -60f, 60f);
                if (MathF.Abs(dx) > 0.01f)
                {
                    finger += new Vector2(dx, 0);
                    Input.QueueTouch(new Touch(0, finger, new Vector2(dx, 0), TouchPhase.Moved));
                }
            }
        }
        Assert.True(Frames(() =>
        {
            Steer();
            return game.comboCount >= 4;
        }, 30), $"no hops: {game.state} {game.comboCount} {game.currentPoint} " + Blockers(finger));
        game.audioSource!.Time = game.maxTimer / game.audioSpeed - 1.5f;
        Assert.True(Frames(() =>
        {
            Steer();
            if (game.character!.nextPoint is { } next && !next.isLastPoint)
                game.character.invincibleTicker = 1;
            return EngineLoop.FindObjectOfType<ResultView>() is not null;
        }, 60), $"no result: {game.state} {game.currentPoint}/{game.numPoints}");

        Assert.True(Frames(() => EngineLoop.FindObjectOfType<ResultView>() is { bestAnimator.IsPlaying: true }), "no new-best flourish");
        Shot(window, "result-best");
        var result = EngineLoop.FindObjectOfType<ResultView>()!;
        Assert.True(Frames(() => result.step == ResultView.Step.GAIN_STAR));
        for (int i = 0; i < 20; i++) window.RunFrame();
        Shot(window, "result-stars");
        Assert.True(Frames(() => result.step == ResultView.Step.NEXT && Views.IsReady()), "no next panel");
        for (int i = 0; i < 10; i++) window.RunFrame();
        var next = Shot(window, "result-next");

        Assert.True(result.isBestScore);
        var replay = TouchDriver.CentreOf("ReplayButton");
        AssertNear(Palette.Primary, next.GetPixel((int)replay.X - 60, (int)replay.Y + 12));
        var home = TouchDriver.CentreOf("HomeButton");
        AssertNear(Palette.Secondary, next.GetPixel((int)home.X - 40, (int)home.Y + 12));
        Assert.True(Distinct(next) > 50, "the result screen is nearly flat");
    }

    private static string Blockers(Vector2 at)
    {
        var hits = new List<Zephyrdune.Engine.UI.RaycastResult>();
        Zephyrdune.Engine.UI.UIEventSystem.RaycastAll(at, hits);
        return string.Join(", ", hits.Select(h => PathOf(h.Graphic!.Transform)));
    }

    private static string PathOf(Transform t) => t.Parent is null ? t.SceneObject.Name : PathOf(t.Parent) + "/" + t.SceneObject.Name;

}
