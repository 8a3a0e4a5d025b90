using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Platform.Android;

namespace Zephyrdune.Game.Tests.Sdk;

/// <summary>A fresh headless engine with its own data and streaming folders, the log captured, and the SDK's
/// process-wide state (device identity, remote configuration, plugin objects) as a new process has it.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Root = Path.Combine(Path.GetTempPath(), "zephyrdune-sdk-tests-" + Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Root, "data");
        StreamingPath = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(StreamingPath);
        ResetProcessState();
        // Templates are process-wide: a test starts as a new process does, with none left by the one before.
        Templates.Clear();
        Host = new HeadlessHost(new EngineOptions { DataPath = DataPath, StreamingAssetsPath = StreamingPath, Platform = Platform });
        Log.SetSinks(Lines);
        Prefs.DeleteAll();
        LocalSettings.Reload();
        Logger.SetDeviceUidProvider(null);
    }

    /// <summary>The platform the build reports (read once, as the host starts).</summary>
    protected virtual RuntimePlatform Platform => RuntimePlatform.Android;

    /// <summary>The phone the tests play: a country, no advertising id, an app-set id.</summary>
    protected static AndroidDevice TestDevice { get; } = new() { CountryCode = "us", AppSetId = "app-set-1" };

    protected HeadlessHost Host { get; private set; }

    protected MemoryLogSink Lines { get; } = new();

    protected string Root { get; }

    protected string DataPath { get; }

    protected string StreamingPath { get; }

    protected IEnumerable<string> Errors => Lines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>Runs frames until the condition holds, pausing a millisecond after each so work on other threads can land;
    /// false after a thousand frames for each of <paramref name="seconds"/>. The bound is counted in frames, not read off
    /// the wall clock: on a busy machine the same frames take longer, and the wait with them.</summary>
    protected bool RunUntilReal(Func<bool> condition, double seconds = 10)
    {
        var frames = (long)Math.Ceiling(seconds * 1000);
        for (long i = 0; !condition(); i++)
        {
            if (i >= frames)
                return false;
            Host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Closes the app (pause, then quit) and starts it again on the same folders, as a new process.</summary>
    protected void Restart()
    {
        Host.Close();
        Host.Dispose();
        ResetProcessState();
        Host = new HeadlessHost(new EngineOptions { DataPath = DataPath, StreamingAssetsPath = StreamingPath, Platform = Platform });
        LocalSettings.Reload();
    }

    private static void ResetProcessState()
    {
        DeviceInfo.Reset();
        RemoteConfig.Reset();
        VantoroSDK.Reset();
        Logger.SetDeviceUidProvider(null);
        AndroidDevice.Current = TestDevice;
        Zephyrdune.Platform.Providers.ProviderAccountChooser.Device.Reset();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        AndroidDevice.Reset();
        Log.SetSinks(new ConsoleLogSink());
        Logger.SetDeviceUidProvider(null);
        LocalSettings.Reload();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
