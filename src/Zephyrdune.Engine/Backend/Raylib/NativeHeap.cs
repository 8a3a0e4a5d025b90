using System.Runtime.InteropServices;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>How the C heap hands out the large blocks the window's native side churns through: glyph rasters, page
/// images, pixel read-backs and the GL driver's texture storage.</summary>
/// <remarks>glibc raises its threshold for serving a block from its own mapping each time such a block is freed, so after
/// the first few, blocks of megabytes come from the main heap, whose freed middle is never given back: over long play the
/// process keeps growing though little of it is in use. A fixed threshold keeps every large block in a mapping of its
/// own, returned to the system when freed.</remarks>
internal static partial class NativeHeap
{
    private const int MmapThresholdOption = -3;
    /// <summary>Twice glibc's starting threshold: small blocks stay on the heap as before.</summary>
    public const int LargeBlockBytes = 256 * 1024;
    private static int _applied;

    /// <summary>Fixes the large-block threshold once per process; elsewhere than glibc on Linux it does nothing.</summary>
    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _applied, 1) == 1)
            return;
        try
        {
            if (MallOpt(MmapThresholdOption, LargeBlockBytes) == 0)
                Log.Warning("The C heap did not take a fixed large-block threshold; long play may grow the process.");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator manages large blocks its own way.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);
}
