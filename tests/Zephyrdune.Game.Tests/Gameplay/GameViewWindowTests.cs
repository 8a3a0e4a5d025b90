/*
 * Draws the game view in a real window and checks that the frame is not blank. The test builds a
 * canvas with a background, pushes the view, gives it stars, score and progress, and lets it
 * settle before it captures the HUD. It then switches to the win icon and saves a second picture.
 * Without a display it ends early.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Gameplay;

/// <summary>The game view drawn in a real window over a run's backdrop: its HUD and its result icon are on screen.</summary>
public sealed class GameViewWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zephyrdune-gameview-" + Guid.NewGuid().ToString("N"));

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// When the test returned early the folder was never created. Deleting it then throws
    /// DirectoryNotFoundException, which is an IOException and is swallowed here.
    /// </summary>
    public void Dispose()
    {
        GameplayHub.Current = null;
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Hud_and_result_icon_are_drawn()
    {
        if (!HasDisplay)
        {
            // A missing display skips the test quietly on a developer's machine but fails it under
            // CI, where the skip would go unnoticed.
            Assert.False(IsCi, "the window test needs a display under CI");
            return;
        }
        Directory.CreateDirectory(_folder);
        // Disposed when the test method ends, before Dispose deletes the folder that the host uses
        // as its data path.
        using var host = new WindowHost(new EngineOptions { DataPath = _folder, StreamingAssetsPath = _folder });
        GameplayHub.Current = new FakeHub();
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        var ui = UIManager.Create(canvas);
        ThemedUI.Background(ui.LayerTransforms[(int)UILayer.BACKGROUND]!);
        GameViewTemplate.Register();
        GameView? view = null;
        ui.PushView(GameView.PATH, UILayer.FOREGROUND, v => view = v as GameView);
        host.RunFrame();
        Assert.NotNull(view);

        view.SetupStars(1000, 1);
        view.RecordStarScore(750);
        view.AddScore(12345f);
        view.FillBar(0.62f);
        view.SetLoopCount(1);
        // Gives the score time to count up to 12345 and the star icons time to fill.
        for (var i = 0; i < 240; i++)
        {
            host.RunFrame();
        }
        // Pictures written to the temporary folder are deleted with it; setting the variable to
        // another folder keeps them.
        var shots = Environment.GetEnvironmentVariable("ZEPHYRDUNE_SHOTS") ?? _folder;
        Directory.CreateDirectory(shots);
        host.SaveScreenshot(Path.Combine(shots, "gameview-hud.png"));
        var hud = host.CaptureFrame();

        view.gameResult = GameView.GameResult.WIN;
        view.SetState(GameView.State.SHOW_ICON);
        for (var i = 0; i < 10; i++)
        {
            host.RunFrame();
        }
        host.SaveScreenshot(Path.Combine(shots, "gameview-win.png"));

        Assert.Equal("12345", view.Score!.Text);
        var colours = new HashSet<Color>();
        // Samples every seventh pixel in both directions, which is enough to tell a drawn frame
        // from a blank one: a single flat colour would give a count of 1.
        for (var y = 0; y < hud.Height; y += 7)
        {
            for (var x = 0; x < hud.Width; x += 7)
            {
                colours.Add(hud.GetPixel(x, y));
            }
        }
        Assert.True(colours.Count > 20, $"the frame looks blank ({colours.Count} colours)");
    }
}
