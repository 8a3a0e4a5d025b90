using System.Diagnostics;
using System.Runtime.InteropServices;
using Zephyrdune.Engine;

namespace Zephyrdune.Benchmarks.Boot;

/// <summary>
/// A first start's first frame in the real window (the desktop executable, beside a bare raylib window), then a first
/// start on the headless host against an in-process LocalCloud, tapping the guest button, timed to the first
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
    internal sealed class StageMissed(string message) : Exception(message);

    /// <summary>Ends runs that wait in <see cref="Until"/> on SIGINT and SIGTERM while the returned handle lives.</summary>
    internal static IDisposable StopOnSignal()
    {
        var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        return new Both(interrupt, terminate);
    }

    private sealed class Both(IDisposable a, IDisposable b) : IDisposable
    {
        public void Dispose()
        {
            a.Dispose();
            b.Dispose();
        }
    }

    /// <summary>True once a signal asked the run to end.</summary>
    internal static bool Stopped => _stopped;

    public static int Run()
    {
        // A signal ends the run between frames: the cloud and the temporary folders are still cleaned up.
        using var signals = StopOnSignal();
        var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        try
        {
            var cold = Measure(paced: true, processStart);
            Report("paced to the real clock (cold, from the process start)", cold);
            Report("paced to the real clock (warm, from the measured start)", Measure(paced: true, null));
            var unpaced = Measure(paced: false, null);
            Report("unpaced (the game-time waits skipped)", unpaced);
            // After the headless passes: the cold one counts from this process's start.
            WindowFirstFrame.Report();
            Console.WriteLine("The start-up's own waits (game time): splash show 4.1 s, of which the 3 s splash minimum overlaps it; splash hide 1 s "
                + "after the 1.6 s brand chime; login screen fade-in 0.5 s and its 1 s settle; the loading bar's 1 s fill; the login screen's 0.5 s fade-out.");
            Console.WriteLine($"goals: work beyond the waits (unpaced, to the song list) at most 0.5 s: {unpaced.SongList.TotalMilliseconds:0} ms ({(unpaced.SongList.TotalSeconds <= 0.5 ? "met" : "missed")})");
            return 0;
        }
        catch (StageMissed missed)
        {
            Console.Error.WriteLine("boot: " + missed.Message);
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
        var started = from ?? DateTime.UtcNow;
        using var game = BenchGame.Start();
        using var host = new HeadlessHost(new EngineOptions { DataPath = game.DataPath }, Step);
        var clock = Stopwatch.StartNew();
        BenchGame.Open();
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
        Frame();
        Until(() => BenchGame.Find("GuestButton") is not null, "the login screen's guest button", Frame, () => frames);
        var login = DateTime.UtcNow - started;
        BenchGame.WithoutTutorials();
        BenchGame.Tap("GuestButton", Frame);
        Until(() => BenchGame.SongListReady, "the song list after the sign-in", Frame, () => frames);
        return new Result(firstFrame, login, DateTime.UtcNow - started, frames);
    }

    /// <summary>Runs frames until <paramref name="done"/>; a deadline or a signal ends the wait with <see cref="StageMissed"/>.</summary>
    internal static void Until(Func<bool> done, string what, Action frame, Func<int> frames)
    {
        var deadline = DateTime.UtcNow + StageDeadline;
        while (!done())
        {
            if (_stopped)
                throw new StageMissed($"stopped by a signal while waiting for {what} ({frames()} frames).");
            if (DateTime.UtcNow > deadline)
                throw new StageMissed($"{what} did not come within {StageDeadline.TotalSeconds:0} s ({frames()} frames).");
            frame();
        }
    }
}
