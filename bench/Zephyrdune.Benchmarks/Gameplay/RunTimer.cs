using System.Diagnostics;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Benchmarks.Gameplay;

/// <summary>
/// Times a whole run of either mode frame by frame, with one finger down from the start and moved by the mode's steering.
/// Every frame moves the game on by a sixtieth of a second (the music's clock too), so the run plays alike on any machine;
/// in the window one frame from 20 s in is copied as the floor, which then takes turns with the run, a block of frames
/// each, so the machine's changing load falls on both alike. The first second holds one-time work (clip caches, pools
/// filling) and is left out; frames after <c>warmSeconds</c> also count as warm.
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

    /// <summary>The floor's frames, drawn in turns with the run's from the copy on (window runs only).</summary>
    public Engine.FrameStats? FloorStats { get; private set; }

    /// <summary>The run's own frames over the same stretch as the floor's turns.</summary>
    public Engine.FrameStats? TurnStats { get; private set; }

    private const int FramesPerSecond = 60;
    private const int TurnFrames = 300;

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

    /// <summary>Runs frames until the run ends (or half an hour passes).</summary>
    /// <param name="steer">Moves the finger for the next frame (queueing its touch) and returns where it is.</param>
    /// <param name="warmSeconds">Seconds into the run after which the course's pools are full; the headless host counts
    /// 60 frames a second (it runs faster than the music).</param>
    public static RunTimer Measure(IHost host, bool window, Func<bool> hasEnded, Func<Vector2, Vector2> steer, int warmSeconds)
    {
        var run = new RunTimer();
        if (host is WindowHost windowHost)
        {
            // The music keeps time on the virtual device, stepped with the frames, so the floor's turns do not move the run on.
            AudioDevice.AllowHardware = false;
            windowHost.FixedFrameSeconds = 1.0 / FramesPerSecond;
        }
        var clock = Stopwatch.StartNew();
        var finger = new Vector2(270, 700);
        Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Began));
        var frame = 0;
        var floorParts = new List<Engine.FrameStats>();
        var turn = new List<double>(TurnFrames);
        var turnParts = new List<Engine.FrameStats>();
        long turnBytes = 0;
        while (!hasEnded() && clock.Elapsed.TotalSeconds < 1800)
        {
            // The floor copies one frame from 20 s in (between frames, outside what is timed).
            if (window && run.Floor is null && frame >= 20 * FramesPerSecond)
                run.Floor = Engine.RaylibFloor.Capture((WindowHost)host);
            finger = steer(finger);
            var a = GC.GetAllocatedBytesForCurrentThread();
            var t0 = clock.Elapsed.TotalMilliseconds;
            host.RunFrame();
            var dt = clock.Elapsed.TotalMilliseconds - t0;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - a;
            if (++frame > FramesPerSecond)
            {
                run.Times.Add(dt);
                run.Bytes.Add(allocated);
                run.Renderers += FrameRendering.RendererCount;
                if (frame > warmSeconds * FramesPerSecond)
                {
                    run.WarmBytes += allocated;
                    run.WarmFrames++;
                }
            }
            if (run.Floor is { } floor)
            {
                turn.Add(dt);
                turnBytes += allocated;
                if (turn.Count == TurnFrames)
                {
                    turnParts.Add(new Engine.FrameStats(turn, turnBytes));
                    turn.Clear();
                    turnBytes = 0;
                    floorParts.Add(floor.Measure(TurnFrames, sortedByTexture: false));
                }
            }
        }
        if (floorParts.Count > 0)
        {
            run.FloorStats = Engine.FrameStats.Merge(floorParts);
            run.TurnStats = Engine.FrameStats.Merge(turnParts);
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
