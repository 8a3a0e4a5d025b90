/*
 * Checks the log file sink: line format, when buffered lines reach the disk, rolling at a size
 * limit, and two sinks sharing a file. Most checks read the file while a sink still has it open,
 * so they go through ReadShared. The periodic flush is driven by TimerClock, a time provider that
 * captures the sink's timer callback and lets the test fire it, so no test waits on real time.
 */
using System.Text.RegularExpressions;

namespace Zephyrdune.Engine.Tests.Storage;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static string ReadShared(string path)
    {
        // The sink still holds the file open for writing, so this handle must allow other writers,
        // or the open can fail with a sharing violation. Allowing delete also lets the file be
        // renamed or removed during the read.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void Lines_carry_a_timestamp_and_level_and_an_error_line_reaches_the_disk_at_once()
    {
        var path = _folder.Combine("logs", "game.log");
        using var sink = new FileLogSink(path);
        sink.Write(LogLevel.Info, "hello");
        sink.Write(LogLevel.Warning, "careful");
        sink.Write(LogLevel.Error, "boom");

        // Nothing has called Flush or Dispose yet. All three lines are present because the error
        // write also pushes out the two buffered before it.
        var lines = ReadShared(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        var stamp = @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ";
        Assert.Matches(new Regex(stamp + @"\[INFO\] hello$"), lines[0]);
        Assert.Matches(new Regex(stamp + @"\[WARN\] careful$"), lines[1]);
        Assert.Matches(new Regex(stamp + @"\[ERROR\] boom$"), lines[2]);
    }

    [Fact]
    public void Buffered_lines_are_flushed_at_quit_to_the_log_file_in_the_data_folder()
    {
        var host = new HeadlessHost(new EngineOptions { DataPath = _folder.Combine("data") });
        // Made after the host, because a sink without a path takes its place from the running
        // engine's data folder.
        using var sink = new FileLogSink();
        try
        {
            Assert.Equal(_folder.Combine("data", "logs", "zephyrdune.log"), sink.Path);
            sink.Write(LogLevel.Info, "before quit");
            host.Close();
            // The sink is not disposed yet, so it is the quit that put the line on disk.
            Assert.Contains("before quit", ReadShared(sink.Path));
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void An_info_line_reaches_the_disk_within_the_flush_interval_without_another_write()
    {
        var path = _folder.Combine("logs", "game.log");
        var clock = new TimerClock();
        using var sink = new FileLogSink(path, clock: clock);
        sink.Write(LogLevel.Info, "a quiet start");
        // The info line is still in the buffer; only the tick below writes it out.
        Assert.Equal("", ReadShared(path));
        Assert.Equal(FileLogSink.FlushInterval, clock.Period);

        clock.Tick();
        Assert.Contains("a quiet start", ReadShared(path));
        // Closed early so that the next tick comes after the close. The using declaration disposes
        // the sink again at the end, so a second Dispose must be harmless.
        sink.Dispose();
        clock.Tick(); // a tick racing the close finds nothing to write and throws nothing
    }

    /// <summary>Hands the sink's periodic timer to the test, which fires it by hand.</summary>
    private sealed class TimerClock : TimeProvider
    {
        /// <summary>
        /// Holds the callback of the latest timer created. Until there is one, Tick does nothing.
        /// </summary>
        private TimerCallback? _callback;
        private object? _state;

        public TimeSpan Period { get; private set; }

        public void Tick() => _callback?.Invoke(_state);

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            (_callback, _state, Period) = (callback, state, period);
            return new Handle();
        }

        /// <summary>
        /// Disposing this handle does not clear the stored callback, so Tick can still call into a
        /// sink that has already closed.
        /// </summary>
        private sealed class Handle : ITimer
        {
            public bool Change(TimeSpan dueTime, TimeSpan period) => true;
            public void Dispose() { }
            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }

    [Fact]
    public void A_file_past_the_limit_rolls_to_one_backup_and_a_reopened_file_appends()
    {
        var path = _folder.Combine("roll.log");
        using (var sink = new FileLogSink(path, maxBytes: 300))
        {
            // Each line takes 55 bytes: 24 for the timestamp, 7 for the level tag, 23 for the text
            // and 1 for the newline. At most 5 fit in 300 bytes, so 20 lines force several rolls,
            // and the two files together keep at most 10.
            for (int i = 0; i < 20; i++)
                sink.Write(LogLevel.Info, $"line {i:00} padding padding");
        }
        using (var sink = new FileLogSink(path, maxBytes: 300))
            sink.Write(LogLevel.Info, "after reopen");

        Assert.Equal(["roll.log", "roll.log.1"], _folder.Files());
        Assert.InRange(new FileInfo(path).Length, 1, 300);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 300);
        var current = ReadShared(path);
        var backup = ReadShared(path + ".1");
        Assert.EndsWith("after reopen\n", current);
        Assert.Contains("line 19", current + backup);
        Assert.DoesNotContain("line 00", current + backup);
    }

    [Fact]
    public void Two_writers_on_one_file_both_keep_every_line()
    {
        var path = _folder.Combine("shared.log");
        using var first = new FileLogSink(path);
        using var second = new FileLogSink(path);
        // Error lines go to disk at once, so the two sinks take turns at the end of the file. A
        // sink that wrote at its own remembered offset would overwrite the other's lines.
        for (int i = 0; i < 5; i++)
        {
            first.Write(LogLevel.Error, $"first {i}");
            second.Write(LogLevel.Error, $"second {i}");
        }
        first.Flush();
        second.Flush();

        var text = ReadShared(path);
        for (int i = 0; i < 5; i++)
        {
            Assert.Contains($"first {i}\n", text);
            Assert.Contains($"second {i}\n", text);
        }
        Assert.Equal(10, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
