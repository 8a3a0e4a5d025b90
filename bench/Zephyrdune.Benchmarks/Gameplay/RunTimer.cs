using System.Diagnostics;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Benchmarks.Gameplay;

/// <summary>
/// Times a whole run of either mode frame by frame, with one finger down from the start and moved by the mode's steering,
/// and in the window copies one frame from 20 s in as the floor. The first second holds one-time work (clip caches,
/// pools filling) and is left out; frames after <c>warmSeconds</c> also count as warm.
/// </summary>
internal sealed class RunTimer
{
    private RunTimer()
    {
    }

    /// <summary>Frame times after the first second, sorted.</summary>
    public List<double> Times { get; } = new(40_000);

    /// <summary>Bytes each of those frames allocated, in frame order.</summary>
    public List<long> Bytes { get; } = new(40_000);

    public long Renderers { get; private set; }

    public long WarmBytes { get; private set; }

    public int WarmFrames { get; private set; }

    /// <summary>The frame copied for plain raylib calls (window runs only); the caller disposes it.</summary>
    public Engine.RaylibFloor? Floor { get; private set; }

    public double P(double q) => Times.Count == 0 ? 0 : Times[Math.Min(Times.Count - 1, (int)(q * Times.Count))];

    public double Max => Times.Count > 0 ? Times[^1] : 0;

    public double MeanBytes => Bytes.Count > 0 ? Bytes.Average() : 0;

    public long MedianBytes
    {
        get
        {
            if (Bytes.Count == 0)
                return 0;
            var sorted = Bytes.Order().ToList();
            return sorted[sorted.Count / 2];
        }
    }

    public int FramesWithoutAllocation => Bytes.Count(b => b == 0);

    public double WarmBytesPerFrame => WarmFrames > 0 ? WarmBytes / (double)WarmFrames : 0;

    /// <summary>Runs frames until the run ends (or ten minutes pass).</summary>
    /// <param name="steer">Moves the finger for the next frame (queueing its touch) and returns where it is.</param>
    /// <param name="warmSeconds">Seconds into the run after which the course's pools are full; the headless host counts
    /// 60 frames a second (it runs faster than the music).</param>
    public static RunTimer Measure(IHost host, bool window, Func<bool> hasEnded, Func<Vector2, Vector2> steer, int warmSeconds)
    {
        var run = new RunTimer();
        var clock = Stopwatch.StartNew();
        var finger = new Vector2(270, 700);
        Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Began));
        var started = clock.Elapsed.TotalSeconds;
        var frame = 0;
        while (!hasEnded() && clock.Elapsed.TotalSeconds < 600)
        {
            // The floor copies one frame from the middle of the run (between frames, outside what is timed).
            if (window && run.Floor is null && clock.Elapsed.TotalSeconds - started > 20)
                run.Floor = Engine.RaylibFloor.Capture((WindowHost)host);
            finger = steer(finger);
            var a = GC.GetAllocatedBytesForCurrentThread();
            var t0 = clock.Elapsed.TotalMilliseconds;
            host.RunFrame();
            var dt = clock.Elapsed.TotalMilliseconds - t0;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - a;
            if (++frame > 60 && (!window || clock.Elapsed.TotalSeconds - started > 1))
            {
                run.Times.Add(dt);
                run.Bytes.Add(allocated);
                run.Renderers += FrameRendering.RendererCount;
                if (clock.Elapsed.TotalSeconds - started > warmSeconds || (!window && frame > warmSeconds * 60))
                {
                    run.WarmBytes += allocated;
                    run.WarmFrames++;
                }
            }
        }
        run.Times.Sort();
        return run;
    }

    /// <summary>The built-in song whose chart in the mode is the longest, each started once on a headless host.</summary>
    /// <param name="length">Starts the song on the host and gives its length in seconds, or null when it is not playable.</param>
    public static string Longest(string data, string mode, IReadOnlyList<string> songs, Func<IHost, string, float?> length)
    {
        var best = (Song: songs[0], Length: 0f);
        foreach (var name in songs)
        {
            using var host = new HeadlessHost(new EngineOptions { DataPath = data });
            if (length(host, name) is not { } seconds)
            {
                Console.WriteLine($"{name}: not playable in {mode}");
                continue;
            }
            if (seconds > best.Length)
                best = (name, seconds);
        }
        return best.Song;
    }
}
