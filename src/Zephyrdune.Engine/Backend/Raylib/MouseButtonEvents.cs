using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>The window's mouse button events as they happen, each with its time and position.</summary>
/// <remarks>
/// raylib keeps only the button's state at each poll, so a press and release inside one poll (a touchpad tap, a quick
/// click) leave no trace. Its window layer calls a per-window button callback for every event; raylib does not export the
/// call that sets it, but the native library keeps its symbol table, so the call is found there. The callback keeps
/// raylib's own one running first. Where that cannot be done (another platform, a stripped library) nothing is installed
/// and the caller samples the state once a frame as before.
/// </remarks>
internal static unsafe class MouseButtonEvents
{
    /// <summary>One left-button edge.</summary>
    public readonly record struct Edge(bool Down, Vector2 Position, double Time);

    private static readonly List<Edge> Pending = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static Func<double>? _clock;
    private static nint _window;

    /// <summary>True while the callback is installed on the open window.</summary>
    public static bool IsInstalled => _window != 0;

    /// <summary>Installs the callback on the open window; false (and nothing changed) when it cannot be found.</summary>
    public static bool TryInstall(Func<double> clock)
    {
        Uninstall();
        try
        {
            var set = FindSetCallback();
            if (set is null)
                return false;
            var window = (nint)Rl.Raylib.GetWindowHandle();
            if (window == 0)
                return false;
            _clock = clock;
            _window = window;
            _previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)set(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Info($"Mouse button events are sampled once a frame: {ex.Message}");
            return false;
        }
    }

    /// <summary>Hands the edges since the last call, oldest first, and forgets them.</summary>
    public static void Drain(List<Edge> into)
    {
        into.AddRange(Pending);
        Pending.Clear();
    }

    /// <summary>Forgets the window (it closes with the callback in it).</summary>
    public static void Uninstall()
    {
        _window = 0;
        _previous = null;
        _clock = null;
        Pending.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_previous is not null)
            _previous(window, button, action, mods);
        // 0 is the left button; 1 press, 0 release (a repeat, if ever sent, is not an edge).
        if (window != _window || button != 0 || (action != 0 && action != 1))
            return;
        Pending.Add(new Edge(action == 1, Rl.Raylib.GetMousePosition(), _clock?.Invoke() ?? 0));
    }

    private static delegate* unmanaged[Cdecl]<nint, nint, nint> FindSetCallback()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/maps"))
            return null;
        string? path = null;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int at = line.IndexOf('/');
            if (at >= 0 && (line.EndsWith("/libraylib.so", StringComparison.Ordinal) || line.Contains("/libraylib.so.", StringComparison.Ordinal)))
            {
                path = line[at..].Trim();
                break;
            }
        }
        if (path is null)
            return null;
        var symbols = ReadSymbols(File.ReadAllBytes(path), "glfwSetMouseButtonCallback", "InitWindow");
        if (symbols is not { } found)
            return null;
        var library = NativeLibrary.Load(path);
        var initWindow = NativeLibrary.GetExport(library, "InitWindow");
        var address = initWindow - (nint)found.Second + (nint)found.First;
        return (delegate* unmanaged[Cdecl]<nint, nint, nint>)address;
    }

    // The values of two function symbols from a 64-bit little-endian ELF file's full symbol table.
    private static (ulong First, ulong Second)? ReadSymbols(byte[] elf, string first, string second)
    {
        var d = elf.AsSpan();
        if (d.Length < 64 || d[0] != 0x7F || d[1] != (byte)'E' || d[2] != (byte)'L' || d[3] != (byte)'F' || d[4] != 2 || d[5] != 1)
            return null;
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(d[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(d[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(d[0x3C..]);
        ulong a = 0, b = 0;
        for (int i = 0; i < shnum; i++)
        {
            var sh = d.Slice(checked((int)shoff + i * shentsize), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) // SHT_SYMTAB
                continue;
            int offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]));
            int size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            int entsize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]));
            var strSh = d.Slice(checked((int)shoff + link * shentsize), shentsize);
            int strOffset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]));
            for (int at = offset; at + entsize <= offset + size; at += entsize)
            {
                var sym = d.Slice(at, entsize);
                if ((sym[4] & 0xF) != 2) // STT_FUNC
                    continue;
                int name = strOffset + (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                int end = d[name..].IndexOf((byte)0);
                var text = d.Slice(name, end);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (text.SequenceEqual(System.Text.Encoding.ASCII.GetBytes(first)))
                    a = value;
                else if (text.SequenceEqual(System.Text.Encoding.ASCII.GetBytes(second)))
                    b = value;
            }
        }
        return a != 0 && b != 0 ? (a, b) : null;
    }
}
