using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Desktop;

/// <summary>The splash's own ground, drawn from the first frame while the embedded LocalCloud starts, so the window
/// shows the game at once and the splash then rises on the same ground.</summary>
public static class StartingScreen
{
    public const string SceneName = "Starting";

    public static void Show()
    {
        SceneManager.Register(SceneName, _ =>
        {
            var canvas = new SceneObject("Canvas", new RectTransform());
            canvas.AddComponent<CanvasScaler>();
            canvas.AddComponent<Canvas>();
            var ground = new SceneObject("Ground", new RectTransform());
            ground.Transform.SetParent(canvas.Transform, false);
            var image = ground.AddComponent<Image>();
            image.Color = Palette.SplashBackground;
            image.RectTransform.Stretch();
        });
        SceneManager.LoadScene(SceneName);
    }
}
