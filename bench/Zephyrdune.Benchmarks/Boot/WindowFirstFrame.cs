using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zephyrdune.Benchmarks.Boot;

/// <summary>
/// The first frame of a first start in the real window: the desktop executable started as a player starts it (a fresh
/// data folder, its own embedded LocalCloud), timed from its process start to its first presented frame, which it logs;
/// beside it the floor, a bare raylib window in a process of its own, timed the same way. Needs a display (xvfb-run).
/// </summary>
internal static partial class WindowFirstFrame
{
    public const int Runs = 5;

    [GeneratedRegex(@"First frame presented (\d+) ms after the process start")]
    private static partial Regex FirstFrameLine();

    public static void Report()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("window first frame: skipped (no DISPLAY; run the benchmark under xvfb-run)");
            return;
        }
        var desktop = DesktopAssembly();
        var ours = new List<double>();
        var floor = new List<double>();
        // Taking turns, so the machine's load falls on both alike.
        for (int i = 0; i < Runs && !BootTimingRun.Stopped; i++)
        {
            using var data = new BenchFolder("zephyrdune-bench-window-boot-");
            ours.Add(Time(desktop, ["--frames", "10", "--data-dir", data.Path]));
            floor.Add(Time(typeof(Program).Assembly.Location, ["bare-window"]));
        }
        ours.Sort();
        floor.Sort();
        double Median(List<double> xs) => xs[xs.Count / 2];
        Console.WriteLine($"window first frame of a first start, from the process start ({ours.Count} runs each, taking turns): "
            + $"ours median {Median(ours):0} ms (runs {string.Join(", ", ours.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))}); "
            + $"floor, a bare raylib window: median {Median(floor):0} ms; ratio {Median(ours) / Median(floor):0.00} x; "
            + $"goal: at most 1000 ms ({(Median(ours) <= 1000 ? "met" : "missed")})");
    }

    /// <summary>A bare raylib window: opened, one frame cleared and presented, the time since the process start printed.</summary>
    public static int BareWindow()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(540, 960, "Bare window");
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(11, 7, 32, 255));
        Raylib_cs.Raylib.EndDrawing();
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"First frame presented {since.TotalMilliseconds:0} ms after the process start");
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    private static double Time(string assembly, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(assembly);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new BootTimingRun.StageMissed($"{Path.GetFileName(assembly)} did not end within 120 s");
        }
        var match = FirstFrameLine().Match(stdout);
        if (!match.Success)
            throw new BootTimingRun.StageMissed($"{Path.GetFileName(assembly)} logged no first frame (exit {process.ExitCode}): {stderr.Result}{stdout[^Math.Min(stdout.Length, 800)..]}");
        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    // The desktop executable of this configuration, built when it is not there yet.
    private static string DesktopAssembly()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zephyrdune.slnx")))
            dir = dir.Parent;
        if (dir is null)
            throw new BootTimingRun.StageMissed("the repository (Zephyrdune.slnx) is not above the benchmark's folder");
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        var project = Path.Combine(dir.FullName, "src", "Zephyrdune.Desktop");
        var built = Path.Combine(project, "bin", configuration, "net10.0", "Zephyrdune.Desktop.dll");
        using var build = Process.Start(new ProcessStartInfo("dotnet", ["build", "-c", configuration, "-v", "q", "--nologo", project]) { RedirectStandardOutput = true, UseShellExecute = false })!;
        build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0 || !File.Exists(built))
            throw new BootTimingRun.StageMissed("the desktop executable could not be built: " + built);
        return built;
    }
}
