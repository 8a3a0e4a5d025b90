using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Result;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.Game.Tests.App;
using TestRunGame = Zephyrdune.Game.Tests.Gameplay.EndToEnd.TestRunGame;
using TestSongsView = Zephyrdune.Game.Tests.Gameplay.EndToEnd.TestSongsView;
using HomeView = Zephyrdune.Game.App.HomeView;
using Boot = Zephyrdune.Game.App.Boot;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Gameplay.Result;

/// <summary>The booted game in a real window: a guest plays a song to its end and the result screen closes the run in the
/// theme. Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.</summary>
public sealed class ResultWindowTests(TestDisplay display) : GameTest, IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    [WindowFact]
    public void The_result_screen_closes_a_played_song_in_the_theme()
    {
        Host.Dispose();
        using var window = new WindowHost(new EngineOptions { DataPath = DataPath, StreamingAssetsPath = StreamingPath });
        bool Frames(Func<bool> condition, double seconds = 60)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition())
            {
                if (DateTime.UtcNow > deadline)
                    return false;
                window.RunFrame();
            }
            return true;
        }
        var touch = new TouchDriver(window, c => Frames(c));
        Launch();
        Assert.True(Frames(() => TouchDriver.IsShown("GuestButton")), "no login screen");
        touch.Tap("GuestButton");
        Assert.True(Frames(() => Views.GetActiveView<HomeView>(UILayer.FOREGROUND) is not null && Hub.IsUserReady() && Boot.Instance!.IsBootLoaded), "no home");

        if (SoundSystem.Instance is null)
            SoundSystemTemplate.Create();
        if (MusicHelper.Instance is null)
            new SceneObject("Music").AddComponent<MusicHelper>();
        TestRunGame.Register();
        Templates.Register(GameView.SONGS_VIEW, TestSongsView.Create);
        Hub.gameMode = GameMode.SKYVAULT;
        Hub.gameDifficulty = GameDifficulty.NORMAL;
        Hub.selectedIndex = Hub.FindLevelSelectedIndex(GameMode.SKYVAULT, "Glasswing");
        GameView? game = null;
        Views.PushView(GameView.PATH, UILayer.FOREGROUND, v => game = v as GameView);
        Assert.True(Frames(() => game is not null && Views.IsReady()));
        game!.SetReady();
        game.PushSongList();
        Assert.True(touch.TapWhenShown("PlayButton"), "no play button");
        Assert.True(Frames(() => EngineLoop.FindObjectOfType<TestRunGame>() is { prepared: true }), "the run did not start");
        Assert.True(touch.TapWhenShown("FinishButton"), "no finish button");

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

    private static Texture2D Shot(WindowHost window, string name)
    {
        if (Environment.GetEnvironmentVariable("ZEPHYRDUNE_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            window.SaveScreenshot(Path.Combine(folder, name + ".png"));
        }
        return window.CaptureFrame();
    }

    private static void AssertNear(Color expected, Color actual)
    {
        float d = MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B)));
        Assert.True(d < 0.08f, $"expected about {expected}, found {actual}");
    }

    private static int Distinct(Texture2D frame)
    {
        var seen = new HashSet<int>();
        var p = frame.Pixels;
        for (int i = 0; i < p.Length; i += 4 * 7)
            seen.Add(p[i] << 16 | p[i + 1] << 8 | p[i + 2]);
        return seen.Count;
    }
}
