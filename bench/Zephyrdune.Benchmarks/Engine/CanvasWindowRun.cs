using System.Diagnostics;
using Zephyrdune.Engine;

namespace Zephyrdune.Benchmarks.Engine;

/// <summary>Frame times of the 2,000-element canvas drawn by raylib in a real window (run under Xvfb on a machine without a display).</summary>
/// <remarks>Not a BenchmarkDotNet job: a window belongs to one thread and a GPU frame has to be presented. Prints p50, p99 and the bytes allocated per frame.</remarks>
internal static class CanvasWindowRun
{
    public static int Run(int frames)
    {
        Log.SetSinks();
        var data = Path.Combine(Path.GetTempPath(), "zephyrdune-canvas-window-" + Environment.ProcessId);
        try
        {
            using var host = new WindowHost(new EngineOptions { DataPath = data }, 540, 960, "Canvas benchmark");
            // Unthrottled: the frame time is the work, not the wait for the next vertical blank.
            Application.TargetFrameRate = 100_000;
            CanvasScene.Build();
            for (int i = 0; i < 60; i++)
                host.RunFrame();
            var times = new double[frames];
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                host.RunFrame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            Array.Sort(times);
            Console.WriteLine($"canvas-window: {frames} frames of 2,000 elements at 540 x 960 (raylib, {Environment.GetEnvironmentVariable("DISPLAY")})");
            Console.WriteLine($"  p50 {Percentile(times, 0.50):F2} ms   p99 {Percentile(times, 0.99):F2} ms   max {times[^1]:F2} ms   allocated {allocated / (double)frames:F0} B/frame");
            return 0;
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    internal static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
