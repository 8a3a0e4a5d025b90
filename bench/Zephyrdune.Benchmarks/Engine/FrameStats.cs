using System.Diagnostics;

namespace Zephyrdune.Benchmarks.Engine;

/// <summary>Frame times (sorted) and the bytes the main thread allocated, over a counted number of frames.</summary>
internal sealed class FrameStats
{
    private readonly double[] _sorted;

    public FrameStats(IEnumerable<double> times, long bytes)
    {
        _sorted = times.Order().ToArray();
        Bytes = bytes;
    }

    public int Frames => _sorted.Length;

    public long Bytes { get; }

    public double BytesPerFrame => Frames == 0 ? 0 : Bytes / (double)Frames;

    public double P50 => Percentile(0.50);

    public double P99 => Percentile(0.99);

    public double Max => Frames == 0 ? 0 : _sorted[^1];

    public double Percentile(double p) =>
        Frames == 0 ? 0 : _sorted[Math.Clamp((int)Math.Ceiling(p * Frames) - 1, 0, Frames - 1)];

    /// <summary>Runs <paramref name="frame"/> <paramref name="frames"/> times, timing each call.</summary>
    public static FrameStats Measure(int frames, Action frame)
    {
        var times = new double[frames];
        // Only what the frames allocate counts, not the measuring loop's own (the runtime may allocate a little while it
        // recompiles a long-running loop).
        long allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return new FrameStats(times, allocated);
    }

    /// <summary>The frames of several measurements as one.</summary>
    public static FrameStats Merge(IReadOnlyList<FrameStats> parts) =>
        new(parts.SelectMany(p => p._sorted), parts.Sum(p => p.Bytes));

    /// <summary>Measures each frame kind in turn, <paramref name="rounds"/> times, so that a change in the machine's load
    /// falls on all of them alike; returns each kind's frames merged.</summary>
    public static FrameStats[] Interleaved(int frames, int rounds, params Func<int, FrameStats>[] kinds)
    {
        var parts = kinds.Select(_ => new List<FrameStats>()).ToArray();
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < kinds.Length; k++)
                parts[k].Add(kinds[k](frames / rounds));
        return parts.Select(Merge).ToArray();
    }

    public override string ToString() => $"p50 {P50:F2} ms, p99 {P99:F2} ms, max {Max:F2} ms over {Frames} frames";

    /// <summary>Prints ours beside each floor and the p50 ratio to the first floor (the one the goal is set against).</summary>
    public static void Report(string name, FrameStats ours, params (string Name, FrameStats Stats)[] floors)
    {
        Console.WriteLine($"{name} (one run, {Environment.GetEnvironmentVariable("DISPLAY") ?? "no DISPLAY"})");
        Console.WriteLine($"  ours:  {ours}, allocated {ours.BytesPerFrame:F0} B/frame ({ours.Bytes} B in all)");
        foreach (var (floorName, floor) in floors)
            Console.WriteLine($"  floor, {floorName}: {floor}; ratio p50 {Ratio(ours.P50, floor.P50)}, p99 {Ratio(ours.P99, floor.P99)}");
    }

    private static string Ratio(double ours, double floor) => floor <= 0 ? "n/a" : $"{ours / floor:F2} x";
}
