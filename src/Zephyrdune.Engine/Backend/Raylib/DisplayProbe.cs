using System.Runtime.InteropServices;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>Checks that a window can be opened before asking raylib, which crashes the process when its window system fails to start.</summary>
/// <remarks>An X server resets when its last client leaves and drops connections meanwhile; holding a connection
/// of our own while the window library connects keeps that from happening in between.</remarks>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private const int Attempts = 20;
    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(50);

    private readonly delegate* unmanaged[Cdecl]<nint, int> _close;
    private nint _connection;

    private DisplayProbe(nint connection, delegate* unmanaged[Cdecl]<nint, int> close)
    {
        _connection = connection;
        _close = close;
    }

    /// <summary>Connects to the display (retrying through a server reset) and holds the connection until disposed; null with the reason when no window can be opened.</summary>
    public static DisplayProbe? Hold(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux())
            return new DisplayProbe(0, null);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var shown = string.IsNullOrEmpty(display) ? "DISPLAY is not set" : $"DISPLAY={display}";
        // Loaded for good: the window library opens the same one later.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = $"the X11 client library (libX11.so.6) is not installed ({shown})";
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openExport) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeExport))
        {
            reason = "the X11 client library is unusable";
            return null;
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out _))
        {
            reason = "OpenGL (libGL.so.1) is not installed";
            return null;
        }
        var open = (delegate* unmanaged[Cdecl]<nint, nint>)openExport;
        var close = (delegate* unmanaged[Cdecl]<nint, int>)closeExport;
        if (string.IsNullOrEmpty(display))
        {
            reason = $"no X display can be opened ({shown})";
            return null;
        }
        for (int i = 0; i < Attempts; i++)
        {
            nint connection = open(0);
            if (connection != 0)
                return new DisplayProbe(connection, close);
            Thread.Sleep(RetryDelay);
        }
        reason = $"no X display can be opened ({shown})";
        return null;
    }

    public void Dispose()
    {
        if (_connection != 0)
            _close(_connection);
        _connection = 0;
    }
}
