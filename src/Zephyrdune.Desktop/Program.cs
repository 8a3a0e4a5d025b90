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

        var engineOptions = new EngineOptions { DataPath = options.DataDir ?? EngineOptions.DefaultDataPath(), Multisampling = options.Msaa, Platform = options.Platform };
        using var dataFolder = DataFolder.TryOpen(engineOptions.DataPath, out var folderFailure);
        if (folderFailure is not null)
            return folderFailure.Report(options);
        using var fileLog = OpenLogs(engineOptions.DataPath);

        IHost host;
        try
        {
            host = options.Headless ? new HeadlessHost(engineOptions) : new WindowHost(engineOptions);
        }
        catch (InvalidOperationException ex)
        {
            return StartFailure.NoWindow(ex.Message).Report(options with { Headless = true });
        }

        using (host)
        {
            // Ctrl+C and SIGTERM end the loop the way closing the window does, so pause and quit hooks still run.
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                host.RequestQuit();
            };
            using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, signal =>
            {
                signal.Cancel = true;
                host.RequestQuit();
            });
            // The settings hold the saved files' password and the server's keys: unreadable, the game stops before anything
            // new is drawn over them.
            try
            {
                LocalSettings.Load(DataFolder.SecretDependents(Application.PersistentDataPath));
            }
            catch (LocalSettingsUnreadableException ex)
            {
                return StartFailure.SettingsUnreadable(ex.Message).Report(options, host);
            }
            // The authoring scene needs no server: it reads the song from the built-in content.
            using var cloud = options.AuthorSong is null ? WaitForCloud(host, options.CloudUrl, out var cloudFailure) : NoCloud(out cloudFailure);
            if (cloudFailure is not null)
                return cloudFailure.Report(options, host);
            if (host.QuitRequested)
                return 0;
            if (options.AuthorSong is { } song)
                Zephyrdune.Game.Gameplay.Authoring.AuthoringScene.Open(song);
            else
            {
                Zephyrdune.Game.Screens.Wallet.WalletBoot.Start(Application.PersistentDataPath,
                    Zephyrdune.Game.Screens.Wallet.WalletChainFile.Read(Application.PersistentDataPath));
                BootGame();
            }
            host.Run(options.Frames);
            Log.Info($"Quitting after {Clock.FrameCount} frames");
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

    // Without its server the game would run on addresses nobody answers and save nothing: it stops and says why.
    // The server starts off the main thread while the window already shows the splash's ground, so the first frame
    // does not wait for it; the game boots once it answers. Those frames are not counted in --frames.
    private static EmbeddedCloud? WaitForCloud(IHost host, Uri? cloudUrl, out StartFailure? failure)
    {
        Task<EmbeddedCloud> starting;
        try
        {
            // The shared secrets are read and made here, on the main thread, beside the rest of the local settings.
            var secrets = CloudSecrets.LoadOrCreate();
            var dataPath = Application.PersistentDataPath;
            starting = Task.Run(() => EmbeddedCloud.Open(cloudUrl, secrets, dataPath));
        }
        catch (Exception ex)
        {
            failure = StartFailure.CloudDidNotStart(ex.Message);
            return null;
        }
        StartingScreen.Show();
        host.RunFrame();
        LogFirstFrame();
        while (!starting.IsCompleted && !host.QuitRequested)
            host.RunFrame();
        try
        {
            var cloud = starting.GetAwaiter().GetResult();
            cloud.ApplyToGame();
            Log.Info($"LocalCloud at {cloud.BaseAddress}" + (cloud.Server is null ? "" : " (embedded)"));
            failure = null;
            return cloud;
        }
        catch (Exception ex)
        {
            // Whatever stops the server (a port, the database, the signing key, the settings file).
            failure = StartFailure.CloudDidNotStart(ex.Message);
            return null;
        }
    }

    // The start-up benchmark reads this line to time the window's first frame from the process start.
    private static void LogFirstFrame()
    {
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Log.Info($"First frame presented {since.TotalMilliseconds:0} ms after the process start");
    }

    private static EmbeddedCloud? NoCloud(out StartFailure? failure)
    {
        failure = null;
        return null;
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
