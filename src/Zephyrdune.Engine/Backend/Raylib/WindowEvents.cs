using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>The window's mouse button and key events as they happen, each with its time (and the pointer's position).</summary>
/// <remarks>
/// raylib keeps only the buttons' and keys' state at each poll, so a press and release inside one poll (a touchpad tap, a
/// quick click or key tap) leave no trace. Its window layer calls per-window button and key callbacks for every event;
/// raylib does not export the calls that set them, but the native library keeps its symbol table, so they are found
/// there. Our callbacks run raylib's own first. Where that cannot be done (another platform, a stripped library) nothing
/// is installed and the caller samples the state once a frame as before.
/// </remarks>
internal static unsafe class WindowEvents
{
    /// <summary>One left-button edge.</summary>
    public readonly record struct Edge(bool Down, Vector2 Position, double Time);

    /// <summary>One key edge; the key is raylib's (and the window layer's) key code.</summary>
    public readonly record struct KeyEdge(int NativeKey, bool Down, double Time);

    private static readonly List<Edge> Pending = new();
    private static readonly List<KeyEdge> PendingKeys = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _previousKey;
    private static Func<double>? _clock;
    private static nint _window;

    /// <summary>True while the callbacks are installed on the open window.</summary>
    public static bool IsInstalled => _window != 0;

    /// <summary>Installs the callbacks on the open window; false (and nothing changed) when they cannot be found.</summary>
    public static bool TryInstall(Func<double> clock)
    {
        Uninstall();
        try
        {
            var (buttonAddress, keyAddress) = FindSetCallbacks();
            if (buttonAddress == 0 || keyAddress == 0)
                return false;
            var setButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)buttonAddress;
            var setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)keyAddress;
            var window = (nint)Rl.Raylib.GetWindowHandle();
            if (window == 0)
                return false;
            _clock = clock;
            _window = window;
            _previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setButton(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            _previousKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKey(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            Log.Info($"Mouse button events are sampled once a frame: {ex.Message}");
            return false;
        }
    }

    /// <summary>Hands the edges since the last call, oldest first, and forgets them.</summary>
    public static void Drain(List<Edge> into, List<KeyEdge> keys)
    {
        into.AddRange(Pending);
        Pending.Clear();
        keys.AddRange(PendingKeys);
        PendingKeys.Clear();
    }

    /// <summary>Forgets the window (it closes with the callback in it).</summary>
    public static void Uninstall()
    {
        _window = 0;
        _previous = null;
        _previousKey = null;
        _clock = null;
        Pending.Clear();
        PendingKeys.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_previousKey is not null)
            _previousKey(window, key, scancode, action, mods);
        // 1 press, 0 release; 2 is the keyboard's auto-repeat, not an edge.
        if (window != _window || (action != 0 && action != 1))
            return;
        PendingKeys.Add(new KeyEdge(key, action == 1, _clock?.Invoke() ?? 0));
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

    // The addresses of the window layer's calls that set the button and the key callback; 0 when not found.
    private static (nint Button, nint Key) FindSetCallbacks()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/maps"))
            return (0, 0);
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
            return (0, 0);
        string[] names = ["InitWindow", "PollInputEvents", "glfwSetMouseButtonCallback", "glfwSetKeyCallback"];
        var values = ReadSymbols(File.ReadAllBytes(path), names);
        if (values is null)
            return (0, 0);
        // The library is loaded once: an exported function's address tells where its symbol table's values start.
        // A second export must land where the table says, or the file on disk is not the library in memory.
        var library = NativeLibrary.Load(path);
        var bias = NativeLibrary.GetExport(library, names[0]) - (nint)values[0];
        if (NativeLibrary.GetExport(library, names[1]) != bias + (nint)values[1])
            return (0, 0);
        return (bias + (nint)values[2], bias + (nint)values[3]);
    }

    // The values of function symbols from a 64-bit little-endian ELF file's full symbol table; null unless all are there.
    private static ulong[]? ReadSymbols(byte[] elf, string[] names)
    {
        var d = elf.AsSpan();
        if (d.Length < 64 || d[0] != 0x7F || d[1] != (byte)'E' || d[2] != (byte)'L' || d[3] != (byte)'F' || d[4] != 2 || d[5] != 1)
            return null;
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(d[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(d[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(d[0x3C..]);
        var found = new ulong[names.Length];
        var wanted = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n)).ToArray();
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
                for (int k = 0; k < wanted.Length; k++)
                    if (text.SequenceEqual(wanted[k]))
                        found[k] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found.All(v => v != 0) ? found : null;
    }
}
