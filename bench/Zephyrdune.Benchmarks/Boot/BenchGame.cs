using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud;

namespace Zephyrdune.Benchmarks.Boot;

/// <summary>A first start of the game against an in-process LocalCloud in a temporary folder, as the start-up
/// benchmarks drive it: open the game, tap the guest button, wait for the song list. Disposing stops the cloud and
/// deletes the folder.</summary>
internal sealed class BenchGame : IDisposable
{
    private readonly string _root;
    private readonly LocalCloudServer _server;

    private BenchGame(string root, LocalCloudServer server)
    {
        _root = root;
        _server = server;
    }

    /// <summary>The private data folder the game's host is given.</summary>
    public string DataPath => Path.Combine(_root, "data");

    /// <summary>Starts the cloud and points the game's services at it.</summary>
    public static BenchGame Start()
    {
        var root = Path.Combine(Path.GetTempPath(), "zephyrdune-bench-game-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(assets);
        var server = Task.Run(() => LocalCloudServer.StartAsync(new LocalCloudServerSettings
        {
            DataDir = Path.Combine(root, "cloud"),
            TestMode = true,
            ConfigureOptions = o =>
            {
                o.AppToken = "bench-token";
                o.GroupId = "bench-group";
                o.AppSecret = "bench-secret";
                o.AssetsDir = assets;
            },
            ConfigureLogging = _ => { },
        })).GetAwaiter().GetResult();
        var address = server.BaseAddress;
        Game.App.Boot.BASE_API_URL = address + "sdk/";
        AssetServer.BaseURL = address + "assets/";
        Request.BaseURL = address + "iam/";
        Request.GameServerURL = address + "zephyrdune/";
        GameApplication.DATABASE_URL = address.AbsoluteUri;
        GameApplication.CLOUD_FUNCTION_HOST = address + "functions/";
        Log.SetSinks();
        return new BenchGame(root, server);
    }

    /// <summary>Opens the game scene on the running host, as the executable does.</summary>
    public static void Open() => GameScene.Open(new GameInfo
    {
        vantoroToken = "bench-token",
        vantoroGroupGameId = "bench-group",
        appSecret = "bench-secret",
        buildNumber = "1",
        buildVersion = "1.2.3",
    });

    /// <summary>Turns the tutorials off, so that a first start opens the song list these runs measure rather than the
    /// tutorial run.</summary>
    public static void WithoutTutorials()
    {
        if (GameApplication.Instance is { } hub)
            hub.gameScriptProcessor = null;
    }

    /// <summary>True once the song list shows, the player is signed in and the views have settled.</summary>
    public static bool SongListReady =>
        UIManager.Instance?.GetActiveView<SongsView>(UILayer.FOREGROUND) is not null && GameApplication.Instance!.IsUserReady()
        && (Game.App.Boot.Instance?.IsBootLoaded ?? false) && UIManager.Instance.IsReady();

    /// <summary>Queues a tap in the middle of a named element, across the next three frames.</summary>
    public static void Tap(string name, Action frame)
    {
        var centre = ((RectTransform)Find(name)!.Transform).GetScreenRect().Center;
        frame();
        Input.QueueTouch(new Touch(0, centre, Vector2.Zero, TouchPhase.Began));
        frame();
        Input.QueueTouch(new Touch(0, centre, Vector2.Zero, TouchPhase.Ended));
        frame();
    }

    /// <summary>The active object of that name under the UI canvas (the last one found), or null.</summary>
    public static SceneObject? Find(string name)
    {
        if (UIManager.Instance?.SceneObject is not { } canvas)
            return null;
        SceneObject? found = null;
        var stack = new Stack<Transform>([canvas.Transform]);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!t.SceneObject.ActiveInHierarchy)
                continue;
            if (t.SceneObject.Name == name)
                found = t.SceneObject;
            foreach (var child in t.Children)
                stack.Push(child);
        }
        return found;
    }

    public void Dispose()
    {
        Game.Account.DefaultCloudApp.Shutdown();
        Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
