namespace Zephyrdune.Engine.Tests.Storage;

/// <summary>Captures log lines for one test, then puts the console sink back.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly MemoryLogSink _sink = new();

    public LogCapture() => Log.SetSinks(_sink);

    /// <summary>The error lines written so far.</summary>
    public string[] Errors => _sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();

    public void Dispose() => Log.SetSinks(new ConsoleLogSink());
}
