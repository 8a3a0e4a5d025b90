using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        var engineOptions = new EngineOptions { DataPath = options.DataDir ?? EngineOptions.DefaultDataPath() };
        using var fileLog = OpenLogs(engineOptions.DataPath);

        IHost host;
        try
        {
            host = options.Headless ? new HeadlessHost(engineOptions) : new WindowHost(engineOptions);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }

        using (host)
        {
            using var cloud = OpenCloud(options.CloudUrl);
            BootGame();
            // Ctrl+C ends the loop the way closing the window does, so pause and quit hooks still run.
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                host.RequestQuit();
            };
            host.Run(options.Frames);
            if (options.ScreenshotPath is { } shot && host is WindowHost window)
            {
                try
                {
                    window.SaveScreenshot(shot);
                    Log.Info($"Screenshot saved to {shot}");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    Log.Error($"Could not save the screenshot to {shot}: {ex.Message}");
                    return 1;
                }
            }
        }
        return 0;
    }

    // Without a cloud the game still runs: the SDK falls back to its cached and built-in data.
    private static EmbeddedCloud? OpenCloud(Uri? cloudUrl)
    {
        try
        {
            var cloud = EmbeddedCloud.Open(cloudUrl);
            cloud.ApplyToGame();
            Log.Info($"LocalCloud at {cloud.BaseAddress}" + (cloud.Server is null ? "" : " (embedded)"));
            return cloud;
        }
        catch (Exception ex)
        {
            // Whatever stops the server (a port, the database, the signing key), the game is still playable.
            Log.Error($"LocalCloud could not start: {ex.Message}");
            return null;
        }
    }

    // The game's start-up scene boots with the build configuration of this machine's settings.
    private static void BootGame() => GameScene.Open(GameInfo.FromLocalSettings());

    // Console always; the log file too unless its folder cannot be written (then say so and go on).
    private static FileLogSink? OpenLogs(string dataPath)
    {
        Log.SetSinks(new ConsoleLogSink());
        var path = Path.Combine(dataPath, "logs", "zephyrdune.log");
        try
        {
            var sink = new FileLogSink(path);
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not open the log file {path}: {ex.Message}");
            return null;
        }
    }
}
