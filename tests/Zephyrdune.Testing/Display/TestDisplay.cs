using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zephyrdune.Engine.Tests.Hosting;

/// <summary>An X display for window tests: a private Xvfb server on a free display number when Xvfb is installed, else
/// $DISPLAY. A display of its own keeps a test process's windows, focus and input apart from those of the test processes
/// that run beside it.</summary>
public class TestDisplay : IDisposable
{
    private Process? _xvfb;
    private readonly string? _previous;

    public TestDisplay()
        : this(ownServer: true)
    {
    }

    /// <param name="ownServer">Start a private Xvfb even when $DISPLAY is set (when Xvfb is installed), and give $DISPLAY
    /// back when done.</param>
    protected TestDisplay(bool ownServer)
    {
        _previous = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(_previous) && (!ownServer || FindXvfb() is null))
            return;
        var xvfb = FindXvfb() ?? throw new InvalidOperationException("No display: DISPLAY is not set and Xvfb is not installed.");
        // -displayfd makes Xvfb pick a free display number and print it once it accepts connections; -noreset keeps it
        // from restarting (and dropping new clients) each time the last window closes. The shell ends Xvfb when its
        // input closes, which happens even if this test process dies without disposing the fixture.
        var script = $"'{xvfb}' -displayfd 1 -screen 0 1024x1024x24 -nolisten tcp -noreset & x=$!; read _; kill $x; wait $x";
        var start = new ProcessStartInfo("/bin/sh", ["-c", script])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _xvfb = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display number.");
        }
        Display = ":" + number;
        SetDisplay(Display);
    }

    /// <summary>The display started for the tests, or null when $DISPLAY was used.</summary>
    public string? Display { get; }

    /// <summary>True when CI runs the tests: a missing display then fails instead of skipping.</summary>
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why no display can be had, or null when one can.</summary>
    public static string? UnavailableReason() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindXvfb() is not null
            ? null
            : "needs a display: set DISPLAY or install Xvfb";

    public virtual void Dispose()
    {
        if (_xvfb is null)
            return;
        if (Display is not null)
            SetDisplay(string.IsNullOrEmpty(_previous) ? null : _previous);
        try
        {
            _xvfb.StandardInput.Close();
            if (!_xvfb.WaitForExit(5000))
                _xvfb.Kill(entireProcessTree: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
        }
        _xvfb.Dispose();
        _xvfb = null;
    }

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, "Xvfb");
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    // The native window library reads the process environment, which Environment.SetEnvironmentVariable does not change on Unix.
    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value is null)
            unsetenv("DISPLAY");
        else
            setenv("DISPLAY", value, 1);
    }

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern int unsetenv(string name);
}

/// <summary>A display of the test class's own: input it synthesises reaches its window even while other test processes
/// open and focus windows on the shared display.</summary>
public sealed class PrivateTestDisplay() : TestDisplay(ownServer: true);
