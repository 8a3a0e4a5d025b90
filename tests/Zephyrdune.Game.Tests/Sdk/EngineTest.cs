/*
 * Gives each test its own engine, folders and captured log, and resets the process-wide settings
 * around it. The constructor runs before the test and Dispose after it. Log sinks, preferences,
 * local settings and the logger's uid provider are static, so tests sharing them must not run at
 * the same time.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

/// <summary>A fresh headless engine with its own data and streaming folders, and the log captured.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        // The Guid keeps the folders of different tests apart, so nothing saved by one is found by
        // another.
        Root = Path.Combine(Path.GetTempPath(), "zephyrdune-sdk-tests-" + Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Root, "data");
        StreamingPath = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(StreamingPath);
        Host = new HeadlessHost(new EngineOptions { DataPath = DataPath, StreamingAssetsPath = StreamingPath });
        Log.SetSinks(Lines);
        Prefs.DeleteAll();
        LocalSettings.Reload();
        Logger.SetDeviceUidProvider(null);
    }

    protected HeadlessHost Host { get; }

    protected MemoryLogSink Lines { get; } = new();

    protected string Root { get; }

    protected string DataPath { get; }

    protected string StreamingPath { get; }

    protected IEnumerable<string> Errors => Lines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>Runs frames until the condition holds, pausing between them so work on other threads can land; false after the time limit.</summary>
    protected bool RunUntilReal(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the deadline and before any frame, so one that already
        // holds returns true without advancing the engine.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    public virtual void Dispose()
    {
        // The engine is shut down before its folder is deleted.
        Host.Dispose();
        Log.SetSinks(new ConsoleLogSink());
        Logger.SetDeviceUidProvider(null);
        LocalSettings.Reload();
        try
        {
            // An IOException, such as from a file still in use, is ignored, so a leftover
            // temporary folder doesn't fail the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
