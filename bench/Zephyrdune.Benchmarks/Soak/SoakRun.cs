using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Zephyrdune.Benchmarks.Boot;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Result;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.Views;
using KsGame = Zephyrdune.Game.Gameplay.Kestrel.Game;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;

namespace Zephyrdune.Benchmarks.Soak;

/// <summary>
/// Long play in the real window (run under Xvfb): a first start as a guest against an in-process LocalCloud, then rounds
/// of a Skyvault run and a Kestrel run from the song list, each to its result and back home, as a player taps them. Most
/// runs are lost (the finger stays down and never steers); every fifth round plays both songs to the end. After each round
/// it prints the managed heap after a full collection, what the GPU holds and the process's working set, and at the end
/// how the last round compares with the second. Each frame moves the game on a sixtieth of a second, so it runs faster
/// than real time and alike on any machine.
/// </summary>
/// <remarks>Goal: memory after the twentieth round within 10 % of after the second. Run: <c>-- soak [rounds]</c>.</remarks>
internal static class SoakRun
{
    private const string Song = "Glasswing";
    private const int StageFrames = 60 * 60 * 10;
    // Longer than a song played to the end, with nothing to show for it: the screen is saved, to see what stands in the way.
    private const int StallFrames = 60 * 60 * 5;

    public static int Run(int rounds)
    {
        using var signals = BootTimingRun.StopOnSignal();
        try
        {
            using var game = BenchGame.Start();
            using var host = new WindowHost(new EngineOptions { DataPath = game.DataPath }, 540, 960, "Soak benchmark");
            AudioDevice.AllowHardware = false;
            host.FixedFrameSeconds = 1.0 / 60;
            Application.TargetFrameRate = 100_000;
            BenchGame.Open();
            var frames = 0;
            void Frame()
            {
                host.RunFrame();
                frames++;
            }
            void Until(Func<bool> done, string what)
            {
                for (var i = 0; !done(); i++)
                {
                    if (BootTimingRun.Stopped)
                        throw new BootTimingRun.StageMissed($"stopped by a signal while waiting for {what}");
                    if (i == StallFrames)
                        ShowStall(host, what);
                    if (i > StageFrames)
                        throw new BootTimingRun.StageMissed($"{what} did not come within {StageFrames} frames");
                    DismissOverlays(Frame);
                    Frame();
                }
            }
            Until(() => BenchGame.Find("GuestButton") is not null, "the login screen's guest button");
            BenchGame.WithoutTutorials();
            BenchGame.Tap("GuestButton", Frame);
            Until(() => BenchGame.SongListReady, "the song list after the sign-in");

            var samples = new List<Sample>();
            var lastKinds = new Dictionary<string, int>();
            Dictionary<string, int> lastCensus = new(), secondCensus = new();
            var clock = Stopwatch.StartNew();
            for (var round = 1; round <= rounds; round++)
            {
                var toTheEnd = round % 5 == 0;
                PlayOne(GameMode.SKYVAULT, toTheEnd, Frame, Until);
                PlayOne(GameMode.KESTREL, toTheEnd, Frame, Until);
                var sample = Sample.Take(round, host);
                samples.Add(sample);
                Console.WriteLine($"round {round,2}{(toTheEnd ? " (played to the end)" : "")}: {sample} ({frames} frames, {clock.Elapsed.TotalSeconds:0} s)");
                var kinds = ComponentKinds();
                if (round > 1 && Changes(lastKinds, kinds) is { Length: > 0 } changes)
                    Console.WriteLine($"  components since round {round - 1}: {changes}");
                lastKinds = kinds;
                var census = CollectionCensus.Take();
                if (round == 2)
                    secondCensus = census;
                else if (round > 2 && CollectionCensus.Growth(lastCensus, census) is { Length: > 0 } grown)
                    Console.WriteLine($"  collections grown since round {round - 1}: {grown}");
                lastCensus = census;
            }
            if (samples.Count >= 2)
            {
                var second = samples[1];
                var last = samples[^1];
                Console.WriteLine($"soak: {rounds} rounds of a Skyvault and a Kestrel run and back home (one run of the benchmark); round {last.Round} against round 2: "
                    + $"managed heap {Ratio(last.ManagedBytes, second.ManagedBytes)}, native heap {Ratio(last.NativeHeapBytes, second.NativeHeapBytes)}, "
                    + $"working set {Ratio(last.WorkingSetBytes, second.WorkingSetBytes)}, GPU texture bytes {Ratio(last.Gpu.AllTextureBytes, second.Gpu.AllTextureBytes)} "
                    + $"({last.Gpu.AllTextures} textures vs {second.Gpu.AllTextures}), meshes {last.Gpu.Meshes} vs {second.Gpu.Meshes}; goal: within 10 %");
                Console.WriteLine($"soak: collections grown since round 2: {CollectionCensus.Growth(secondCensus, lastCensus, top: 30)}");
            }
            return 0;
        }
        catch (BootTimingRun.StageMissed missed)
        {
            Console.Error.WriteLine("soak: " + missed.Message);
            return BootTimingRun.Stopped ? 130 : 1;
        }
    }

    private static void ShowStall(WindowHost host, string what)
    {
        var path = Path.Combine(Environment.GetEnvironmentVariable("ZEPHYRDUNE_SCREENSHOTS") ?? Path.GetTempPath(), "soak-stall.png");
        host.SaveScreenshot(path);
        Console.WriteLine($"soak: still waiting for {what} after {StallFrames} frames; the screen is in {path}");
    }

    /// <summary>Live components by type, to name what a growing count is made of.</summary>
    private static Dictionary<string, int> ComponentKinds()
    {
        var kinds = new Dictionary<string, int>();
        foreach (var c in EngineLoop.FindObjectsOfType<Component>(includeInactive: true))
        {
            var name = c.GetType().Name;
            kinds[name] = kinds.GetValueOrDefault(name) + 1;
        }
        return kinds;
    }

    private static string Changes(Dictionary<string, int> before, Dictionary<string, int> after) =>
        string.Join(", ", after.Keys.Union(before.Keys).Order()
            .Select(k => (k, d: after.GetValueOrDefault(k) - before.GetValueOrDefault(k)))
            .Where(x => x.d != 0).Select(x => $"{x.k} {x.d:+0;-0}"));

    private static string Ratio(long now, long then) => then <= 0 ? "n/a" : $"{(now - then) * 100.0 / then:+0.0;-0.0} %";

    /// <summary>One run from the song list: the mode's tab, the song's row, the run (lost or played), the result, home.</summary>
    private static void PlayOne(GameMode mode, bool toTheEnd, Action frame, Action<Func<bool>, string> until)
    {
        var hub = GameApplication.Instance!;
        if (hub.gameMode != mode)
            BenchGame.Tap(mode == GameMode.SKYVAULT ? "SkyvaultModeButton" : "KestrelModeButton", frame);
        var row = "Song_" + Song;
        until(() => hub.gameMode == mode && BenchGame.Find(row) is not null && UIManager.Instance!.IsReady() && !hub.IsLockingPlay(), $"the {mode} song list");
        BenchGame.Tap(row, frame);
        if (mode == GameMode.SKYVAULT)
        {
            SkyGame? game = null;
            until(() => (game = EngineLoop.FindObjectOfType<SkyGame>()) is { state: SkyGame.STATE.TAP_TO_PLAY }, "the Skyvault run's tap to play");
            var run = game!;
            Play(frame, until, run.HasEnd, toTheEnd ? f => Skyvault.SkyvaultRun.Steer(run, f) : null);
        }
        else
        {
            KsGame? game = null;
            until(() => (game = EngineLoop.FindObjectOfType<KsGame>()) is { state: KsGame.STATE.TAP_TO_PLAY, character.display: not null }, "the Kestrel run's tap to play");
            var run = game!;
            Play(frame, until, run.HasEnd, toTheEnd ? f => Kestrel.KestrelRun.Steer(run, f) : null);
        }
        until(() => ResultView.Instance is { step: ResultView.Step.NEXT } && BenchGame.Find("HomeButton") is not null && UIManager.Instance!.IsReady(), "the result's way home");
        BenchGame.Tap("HomeButton", frame);
        until(() => ResultView.Instance is null && BenchGame.SongListReady, "the song list after the result");
    }

    /// <summary>The finger goes down and stays; steered, it follows the run, else it never moves and the run is lost.</summary>
    private static void Play(Action frame, Action<Func<bool>, string> until, Func<bool> hasEnded, Func<Vector2, Vector2>? steer)
    {
        var finger = new Vector2(270, 700);
        Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Began));
        frame();
        until(() =>
        {
            if (steer is not null)
                finger = steer(finger);
            return hasEnded();
        }, "the run's end");
        Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Ended));
        frame();
    }

    /// <summary>What a player closes on the way: a served ad once its close button shows, a rating prompt.</summary>
    /// <remarks>A served ad sits on a canvas of its own, above the UI's, so its button is looked for in the whole scene.</remarks>
    private static void DismissOverlays(Action frame)
    {
        if (SceneObject.Find("AdCloseButton") is { } close)
            TapOn(close, frame);
        else if (EngineLoop.FindObjectOfType<RateView>() is not null && BenchGame.Find("CloseButton") is not null)
            BenchGame.Tap("CloseButton", frame);
    }

    private static void TapOn(SceneObject target, Action frame)
    {
        var centre = ((RectTransform)target.Transform).GetScreenRect().Center;
        Input.QueueTouch(new Touch(0, centre, Vector2.Zero, TouchPhase.Began));
        frame();
        Input.QueueTouch(new Touch(0, centre, Vector2.Zero, TouchPhase.Ended));
        frame();
    }

    /// <summary>One round's memory: managed (live after a full collection, and what the collector keeps committed), native
    /// heap in use (C allocations: the drivers, decoders, raylib), the GPU's textures, the process's working set, and counts
    /// of live scene objects and routines (what a leak of game objects would show first).</summary>
    private readonly record struct Sample(int Round, long ManagedBytes, long CommittedBytes, long NativeHeapBytes, long WorkingSetBytes,
        GpuResourceUse Gpu, int SceneObjects, int Components, int Routines)
    {
        public static Sample Take(int round, WindowHost host)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var managed = GC.GetTotalMemory(forceFullCollection: true);
            var committed = GC.GetGCMemoryInfo(GCKind.FullBlocking).TotalCommittedBytes;
            using var process = Process.GetCurrentProcess();
            return new Sample(round, managed, committed, NativeHeap.InUse(), process.WorkingSet64, host.GpuUse,
                EngineLoop.FindObjectsOfType<SceneObject>(includeInactive: true).Count,
                EngineLoop.FindObjectsOfType<Component>(includeInactive: true).Count, EngineLoop.RunningRoutineCount);
        }

        public override string ToString() =>
            $"managed heap {Mb(ManagedBytes)} (committed {Mb(CommittedBytes)}), native heap {(NativeHeapBytes < 0 ? "n/a" : Mb(NativeHeapBytes))}, "
            + $"working set {Mb(WorkingSetBytes)}; GPU textures {Gpu.AllTextures} ({Mb(Gpu.AllTextureBytes)}: {Gpu.Textures} engine {Mb(Gpu.TextureBytes)}, "
            + $"{Gpu.FontPages} glyph pages {Mb(Gpu.FontPageBytes)}, {Gpu.Targets} targets {Mb(Gpu.TargetBytes)}), {Gpu.Meshes} meshes, {Gpu.FontSizes} font sizes; "
            + $"{SceneObjects} scene objects, {Components} components, {Routines} routines";

        private static string Mb(long bytes) => $"{bytes / 1048576.0:0.0} MB";
    }

    /// <summary>The C heap's bytes in use, from glibc's <c>mallinfo2</c>; -1 where it is not there.</summary>
    private static class NativeHeap
    {
        [StructLayout(LayoutKind.Sequential)]
        private struct MallInfo2
        {
            public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
        }

        [DllImport("libc", EntryPoint = "mallinfo2")]
        private static extern MallInfo2 MallInfo();

        public static long InUse()
        {
            try
            {
                var info = MallInfo();
                // Blocks from the arenas plus those mapped on their own (large images and buffers).
                return (long)info.Uordblks + (long)info.Hblkhd;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return -1;
            }
        }
    }
}
