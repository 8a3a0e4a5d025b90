using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud;

namespace Zephyrdune.Benchmarks.Boot;

/// <summary>
/// A first start on the headless host against an in-process LocalCloud, tapping the guest button, timed to the first
/// frame, the login screen and the song list. Two passes: frames paced to the real clock (what a player waits, the
/// start-up's own waits included) and unpaced (the game-time waits run as fast as frames go, so what is left is the work).
/// Every wait has a deadline, and SIGINT or SIGTERM ends the run. Run with: dotnet run -c Release --project bench/Zephyrdune.Benchmarks -- boot
/// </summary>
/// <remarks>Goals: the first frame within 1 s of the process start; the work beyond the start-up's own waits at most 0.5 s.</remarks>
public static class BootTimingRun
{
    private const float Step = 1f / 60f;
    private static readonly TimeSpan StageDeadline = TimeSpan.FromSeconds(60);
    private static volatile bool _stopped;

    /// <summary>What a stage of the start waits for, when it did not come in time or a signal ended the run.</summary>
    private sealed class StageMissed(string message) : Exception(message);

    public static int Run()
    {
        // A signal ends the run between frames: the cloud and the temporary folders are still cleaned up.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        try
        {
            var cold = Measure(paced: true, processStart);
            Report("paced to the real clock (cold, from the process start)", cold);
            Report("paced to the real clock (warm, from the measured start)", Measure(paced: true, null));
            var unpaced = Measure(paced: false, null);
            Report("unpaced (the game-time waits skipped)", unpaced);
            Console.WriteLine("The start-up's own waits (game time): splash show 4.1 s, of which the 3 s splash minimum overlaps it; splash hide 1 s "
                + "after the 1.6 s brand chime; login screen fade-in 0.5 s and its 1 s settle; the loading bar's 1 s fill; the login screen's 0.5 s fade-out.");
            Console.WriteLine($"goals: first frame within 1 s of the process start: {cold.FirstFrame.TotalMilliseconds:0} ms ({(cold.FirstFrame.TotalSeconds <= 1 ? "met" : "missed")}); "
                + $"work beyond the waits (unpaced, to the song list) at most 0.5 s: {unpaced.SongList.TotalMilliseconds:0} ms ({(unpaced.SongList.TotalSeconds <= 0.5 ? "met" : "missed")})");
            return 0;
        }
        catch (StageMissed missed)
        {
            Console.Error.WriteLine(missed.Message);
            return _stopped ? 130 : 1;
        }
    }

    private static void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        _stopped = true;
    }

    private static void Report(string title, Result r) =>
        Console.WriteLine($"{title}: first frame {r.FirstFrame.TotalMilliseconds:0} ms, login screen {r.Login.TotalMilliseconds:0} ms, "
            + $"song list {r.SongList.TotalMilliseconds:0} ms ({r.Frames} frames)");

    private readonly record struct Result(TimeSpan FirstFrame, TimeSpan Login, TimeSpan SongList, int Frames);

    /// <param name="paced">Frames wait for the real clock.</param>
    /// <param name="from">Times count from here (the process start), else from the measured start itself.</param>
    private static Result Measure(bool paced, DateTime? from)
    {
        var root = Path.Combine(Path.GetTempPath(), "zephyrdune-boot-bench-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(assets);
        var started = from ?? DateTime.UtcNow;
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
            TimeSpan firstFrame = default;
            void Frame()
            {
                host.RunFrame();
                if (frames++ == 0)
                    firstFrame = DateTime.UtcNow - started;
                if (paced)
                {
                    var ahead = frames * Step - clock.Elapsed.TotalSeconds;
                    if (ahead > 0)
                        Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
                else
                    Thread.Sleep(0);
            }
            void Until(Func<bool> done, string what)
            {
                var deadline = DateTime.UtcNow + StageDeadline;
                while (!done())
                {
                    if (_stopped)
                        throw new StageMissed($"boot: stopped by a signal while waiting for {what} ({frames} frames).");
                    if (DateTime.UtcNow > deadline)
                        throw new StageMissed($"boot: {what} did not come within {StageDeadline.TotalSeconds:0} s ({frames} frames).");
                    Frame();
                }
            }
            Frame();
            Until(() => Find("GuestButton") is not null, "the login screen's guest button");
            var login = DateTime.UtcNow - started;
            var centre = ((RectTransform)Find("GuestButton")!.Transform).GetScreenRect().Center;
            Frame();
            Input.QueueTouch(new Touch(0, centre, Vector2.Zero, TouchPhase.Began));
            Frame();
            Input.QueueTouch(new Touch(0, centre, Vector2.Zero, TouchPhase.Ended));
            Frame();
            Until(() => UIManager.Instance?.GetActiveView<SongsView>(UILayer.FOREGROUND) is not null && GameApplication.Instance!.IsUserReady()
                && (Game.App.Boot.Instance?.IsBootLoaded ?? false) && UIManager.Instance.IsReady(), "the song list after the sign-in");
            return new Result(firstFrame, login, DateTime.UtcNow - started, frames);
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
