using System.Runtime.InteropServices;

namespace Zephyrdune.Benchmarks;

/// <summary>A fresh folder under the temporary folder for one benchmark run, removed when the run ends, and also when
/// SIGINT or SIGTERM ends the process first.</summary>
internal sealed class BenchFolder : IDisposable
{
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private int _removed;

    public BenchFolder(string prefix)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        // The signal still ends the process (the handler does not cancel it); the folder goes first.
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, _ => Remove());
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => Remove());
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    public override string ToString() => Path;

    public static implicit operator string(BenchFolder folder) => folder.Path;

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
        Remove();
    }

    private void Remove()
    {
        if (Interlocked.Exchange(ref _removed, 1) != 0)
            return;
        try
        {
            if (Directory.Exists(Path))
                Directory.Delete(Path, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The benchmark's folder {Path} could not be removed: {ex.Message}");
        }
    }
}
