using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Benchmarks.Screens;

/// <summary>A hub with the built-in game data, a canvas with its view manager, and one menu view opened in the window.</summary>
internal static class BenchScreens
{
    public static GameApplication CreateHub()
    {
        new SceneObject("EventManager").AddComponent<EventManager>();
        var hub = new SceneObject("hub").AddComponent<GameApplication>();
        hub.InitContext();
        var bytes = Resources.LoadBytes("data") ?? throw new InvalidOperationException("The built-in game data is missing.");
        hub.database = new MemoryDatabase(bytes);
        hub.gameParameter = new GameParameter();
        hub.InitOwnedItemLists();
        return hub;
    }

    /// <summary>Opens the view at <paramref name="path"/> on the foreground and runs frames until it is there and <paramref name="ready"/>.</summary>
    public static T Open<T>(WindowHost host, string path, Func<T, bool>? ready = null) where T : UIView
    {
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = GameScene.ReferenceResolution;
        canvas.AddComponent<Canvas>();
        var views = UIManager.Create(canvas);
        LoadingScreen.Create(canvas.Transform);
        SoundSystemTemplate.Create();
        T? view = null;
        views.PushView(path, UILayer.FOREGROUND, v => view = v as T);
        for (int i = 0; i < 600 && (view is null || !views.IsReady() || ready?.Invoke(view) == false); i++)
            host.RunFrame();
        return view ?? throw new InvalidOperationException("The view did not open: " + path);
    }
}
