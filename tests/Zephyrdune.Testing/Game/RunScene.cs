using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.Game.Tests.Account;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Support;

/// <summary>The pieces a run scene stands on without the boot: the built songs and sounds, the scene's services and a canvas.</summary>
public static class RunScene
{
    /// <summary>Copies the built songs and sounds into the test's streaming folder, where the game reads them.</summary>
    public static void CopyBuiltAssets(string streamingPath)
    {
        var built = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        foreach (var folder in new[] { "Songs", "Sounds" })
        {
            var from = Path.Combine(built, folder);
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(streamingPath, folder, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
    }

    /// <summary>The event manager, the bundles, the music and the sound system a run uses.</summary>
    public static void CreateServices()
    {
        new SceneObject("EventManager").AddComponent<EventManager>();
        new SceneObject("Bundles").AddComponent<ABundleMgr>();
        new SceneObject("Music").AddComponent<MusicHelper>();
        SoundSystemTemplate.Create();
    }

    /// <summary>A scaled canvas with the view manager on it.</summary>
    public static UIManager CreateCanvas()
    {
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        return UIManager.Create(canvas);
    }

    /// <summary>The built game database.</summary>
    public static byte[] Database() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "data.bytes"));
}

/// <summary>A run scene on the headless host over an in-process LocalCloud: the built assets, services and canvas, with the
/// game database loaded on demand.</summary>
public abstract class RunSceneTest : CloudAccountTest
{
    protected RunSceneTest() => RunScene.CopyBuiltAssets(StreamingPath);

    /// <summary>Makes the services and the canvas and returns the view manager.</summary>
    protected static UIManager CreateScene()
    {
        RunScene.CreateServices();
        return RunScene.CreateCanvas();
    }

    /// <summary>Loads the built database into the hub and gives the player the owned-item lists.</summary>
    protected void LoadDatabase()
    {
        var load = Hub.StartRoutine(Hub.InitDatabase(RunScene.Database()));
        Assert.True(RunUntilReal(() => load.IsDone));
        Assert.True(Hub.database is not null, string.Join("; ", Errors));
        Hub.InitOwnedItemLists();
    }
}
