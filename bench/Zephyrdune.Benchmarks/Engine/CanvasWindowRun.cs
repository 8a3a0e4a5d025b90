using Zephyrdune.Engine;

namespace Zephyrdune.Benchmarks.Engine;

/// <summary>Frame times of the 2,000-element canvas drawn by raylib in a real window (run under Xvfb on a machine without a display),
/// then the same frame drawn with plain raylib calls in the same window: the floor, in card order and grouped by texture.</summary>
/// <remarks>Not a BenchmarkDotNet job: a window belongs to one thread and a GPU frame has to be presented.
/// Goal: at most 1.5 × the texture-grouped floor at p50, and no bytes allocated per frame.</remarks>
internal static class CanvasWindowRun
{
    private const int Rounds = 4;

    public static int Run(int frames)
    {
        Log.SetSinks();
        using var data = new BenchFolder("zephyrdune-canvas-window-");
        try
        {
            using var host = new WindowHost(new EngineOptions { DataPath = data }, 540, 960, "Canvas benchmark");
            // Unthrottled: the frame time is the work, not the wait for the next vertical blank.
            Application.TargetFrameRate = 100_000;
            CanvasScene.Build();
            for (int i = 0; i < 60; i++)
                host.RunFrame();
            using var floor = RaylibFloor.Capture(host);
            // Ours and the floors take turns in rounds, so the machine's changing load falls on each alike.
            var stats = FrameStats.Interleaved(frames, Rounds,
                n => FrameStats.Measure(n, host.RunFrame),
                n => floor.Measure(n, sortedByTexture: true),
                n => floor.Measure(n, sortedByTexture: false));
            FrameStats.Report($"canvas-window: 2,000 elements ({floor.Count2D} draw commands) at 540 x 960, {Rounds} rounds taking turns", stats[0],
                ("grouped by texture", stats[1]), ("in card order", stats[2]));
            return 0;
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
    }
}
