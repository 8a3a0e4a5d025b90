using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Zephyrdune.Engine;

/// <summary>Appends log lines with a timestamp and level to a file, flushing on error lines, each second and at quit, rolling to one ".1" file past a size limit.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size past which the file rolls over (5 MB).</summary>
    public const long DefaultMaxBytes = 5L * 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly ConcurrentDictionary<FileLogSink, byte> Open = new();
    private static int _processExitHooked;

    private readonly object _gate = new();
    private readonly long _maxBytes;
    private const int BufferBytes = 16 * 1024;

    /// <summary>How long a line may wait in the buffer: a crash loses at most this much of the log.</summary>
    public static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(1);

    private readonly ITimer _flushTimer;

    // Whole lines wait here and reach the file in one append, so another writer's lines never land inside one.
    private readonly MemoryStream _pending = new();
    private AppendOnlyFile? _writer;
    private long _length;
    private bool _disposed;

    /// <summary>The default log file: "logs/zephyrdune.log" in the private data folder.</summary>
    public static string DefaultPath => System.IO.Path.Combine(Application.PersistentDataPath, "logs", "zephyrdune.log");

    /// <summary>Opens the default log file in the private data folder.</summary>
    public FileLogSink()
        : this(DefaultPath)
    {
    }

    /// <summary>Opens (appends to) the log file at <paramref name="path"/>, rolling past <paramref name="maxBytes"/>;
    /// buffered lines reach the disk every <see cref="FlushInterval"/> of <paramref name="clock"/> (the system clock by default).</summary>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        Path = System.IO.Path.GetFullPath(path);
        _maxBytes = maxBytes;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        OpenWriter();
        _flushTimer = (clock ?? TimeProvider.System).CreateTimer(_ => FlushQuietly(), null, FlushInterval, FlushInterval);
        Open[this] = 0;
        if (Interlocked.Exchange(ref _processExitHooked, 1) == 0)
            AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAll();
    }

    /// <summary>Full path of the log file.</summary>
    public string Path { get; }

    /// <summary>Appends one line; error lines reach the disk at once.</summary>
    public void Write(LogLevel level, string message)
    {
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var tag = level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        var line = $"{stamp} [{tag}] {message}\n";
        int bytes = Utf8NoBom.GetByteCount(line);
        lock (_gate)
        {
            if (_disposed)
                return;
            if (_length > 0 && _length + bytes > _maxBytes)
                Roll();
            if (_writer is null && !OpenWriter())
                return;
            var start = (int)_pending.Length;
            _pending.SetLength(start + bytes);
            Utf8NoBom.GetBytes(line, _pending.GetBuffer().AsSpan(start, bytes));
            _length += bytes;
            if (level == LogLevel.Error || _pending.Length >= BufferBytes)
                TryWritePending();
        }
    }

    /// <summary>Writes buffered lines to the file.</summary>
    public void Flush()
    {
        lock (_gate)
            WritePending();
    }

    /// <summary>Flushes and closes the file.</summary>
    public void Dispose()
    {
        _flushTimer.Dispose();
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            TryWritePending();
            _writer?.Dispose();
            _writer = null;
        }
        Open.TryRemove(this, out _);
    }

    /// <summary>Flushes every open log file (at quit and process exit).</summary>
    internal static void FlushAll()
    {
        foreach (var sink in Open.Keys)
        {
            try
            {
                sink.Flush();
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                // Nowhere left to report a failing log file.
            }
        }
    }

    private void FlushQuietly()
    {
        lock (_gate)
        {
            if (!_disposed)
                TryWritePending();
        }
    }

    private bool OpenWriter()
    {
        try
        {
            _writer = AppendOnlyFile.Open(Path);
            _length = _writer.Length + _pending.Length;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writer = null;
            return false;
        }
    }

    private void WritePending()
    {
        if (_writer is null || _pending.Length == 0)
            return;
        try
        {
            _writer.Append(_pending.GetBuffer().AsSpan(0, (int)_pending.Length));
        }
        finally
        {
            // A failing disk must not grow the buffer without end.
            _pending.SetLength(0);
        }
    }

    private void TryWritePending()
    {
        try
        {
            WritePending();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nowhere left to report a failing log file.
        }
    }

    private void Roll()
    {
        TryWritePending();
        _writer?.Dispose();
        _writer = null;
        try
        {
            File.Move(Path, Path + ".1", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Keep appending to the current file rather than lose lines.
        }
        OpenWriter();
    }
}
