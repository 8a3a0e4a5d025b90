using System.Diagnostics;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud;

namespace Zephyrdune.Benchmarks.Boot;

/// <summary>
/// Time from process start to the login screen and to the game view, on the headless host against an in-process
/// LocalCloud, a first start that taps the guest button. Two passes: frames paced to the real clock (what a player
/// waits, the start-up's own waits included) and unpaced (the same start with the game-time waits run as fast as
/// frames go, so the difference is the waits). Run with: dotnet run -c Release --project bench/Zephyrdune.Benchmarks -- boot
/// </summary>
public static class BootTimingRun
{
    private const float Step = 1f / 60f;

    public static int Run()
    {
        var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var first = Measure(paced: true);
        var sinceStart = first.Started - processStart;
        Console.WriteLine($"process start to the first measured start: {sinceStart.TotalMilliseconds:0} ms (runtime start and JIT before it; the cloud start is inside the figures below)");
        Report("paced to the real clock (cold)", first, sinceStart);
        Report("paced to the real clock (warm)", Measure(paced: true), TimeSpan.Zero);
        var unpaced = Measure(paced: false);
        Report("unpaced (the game-time waits skipped)", unpaced, TimeSpan.Zero);
        Console.WriteLine("The start-up's own waits (game time): splash show 4.1 s, of which the 3 s splash minimum overlaps it; splash hide 1 s "
            + "after the 1.6 s brand chime; login screen fade-in 0.5 s and its 1 s settle; the loading bar's 1 s fill; the login screen's 0.5 s fade-out.");
        return 0;
    }

    private static void Report(string title, Result r, TimeSpan offset) =>
        Console.WriteLine($"{title}: login screen {(r.Login + offset).TotalMilliseconds:0} ms, game view {(r.GameView + offset).TotalMilliseconds:0} ms "
            + $"({r.Frames} frames)");

    private readonly record struct Result(DateTime Started, TimeSpan Login, TimeSpan GameView, int Frames);

    private static Result Measure(bool paced)
    {
        var root = Path.Combine(Path.GetTempPath(), "zephyrdune-boot-bench-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(assets);
        var started = DateTime.UtcNow;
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
        try
        {
            var address = server.BaseAddress;
            Game.App.Boot.BASE_API_URL = address + "sdk/";
            AssetServer.BaseURL = address + "assets/";
            Request.BaseURL = address + "iam/";
            Request.GameServerURL = address + "zephyrdune/";
            GameApplication.DATABASE_URL = address.AbsoluteUri;
            GameApplication.CLOUD_FUNCTION_HOST = address + "functions/";
            Log.SetSinks();
            using var host = new HeadlessHost(new EngineOptions { DataPath = Path.Combine(root, "data") }, Step);
            var clock = Stopwatch.StartNew();
            GameScene.Open(new GameInfo
            {
                vantoroToken = "bench-token",
                vantoroGroupGameId = "bench-group",
                appSecret = "bench-secret",
                buildNumber = "1",
                buildVersion = "1.2.3",
            });
            int frames = 0;
            void Frame()
            {
                host.RunFrame();
                frames++;
                if (paced)
                {
                    var ahead = frames * Step - clock.Elapsed.TotalSeconds;
                    if (ahead > 0)
                        Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
                else
                    Thread.Sleep(0);
            }
            while (Find("GuestButton") is null)
                Frame();
            var login = DateTime.UtcNow - started;
            var centre = ((RectTransform)Find("GuestButton")!.Transform).GetScreenRect().Center;
            Frame();
            Input.QueueTouch(new Touch(0, centre, Vector2.Zero, TouchPhase.Began));
            Frame();
            Input.QueueTouch(new Touch(0, centre, Vector2.Zero, TouchPhase.Ended));
            Frame();
            while (!(Game.App.ScreenPresence.SongsViewOpen && GameApplication.Instance!.IsUserReady()
                && (Game.App.Boot.Instance?.IsBootLoaded ?? false)))
                Frame();
            return new Result(started, login, DateTime.UtcNow - started, frames);
        }
        finally
        {
            Game.Account.DefaultCloudApp.Shutdown();
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static SceneObject? Find(string name)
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
}
