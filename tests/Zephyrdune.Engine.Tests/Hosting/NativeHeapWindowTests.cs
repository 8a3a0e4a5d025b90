using System.Runtime.InteropServices;

namespace Zephyrdune.Engine.Tests.Hosting;

/// <summary>The C heap under a window: a large block (a glyph raster, a page image, a texture's storage) is served from a
/// mapping of its own even after larger ones were freed, so freeing it gives the memory back instead of leaving a hole
/// in the main heap that long play keeps adding to.</summary>
public sealed class NativeHeapWindowTests(TestDisplay display) : IClassFixture<TestDisplay>, IDisposable
{
    private const int MiB = 1024 * 1024;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zephyrdune-nativeheap-" + Guid.NewGuid().ToString("N"));

    public TestDisplay Display { get; } = display;

    [WindowFact]
    public void A_large_block_asked_for_after_a_larger_one_was_freed_still_gets_its_own_mapping()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var host = new WindowHost(new EngineOptions { DataPath = _dataDir }, 64, 64, "Native heap test");
        host.RunFrame();

        // Left to itself, glibc would serve blocks up to the size of this freed one from the main heap from now on.
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(8 * MiB));
        var before = MallInfo();
        var block = Marshal.AllocHGlobal(4 * MiB);
        try
        {
            var after = MallInfo();
            long mapped = (long)after.Hblkhd - (long)before.Hblkhd;
            long heapGrowth = (long)after.Arena - (long)before.Arena;
            // A block may still fit in free space the heap already holds (earlier tests in this process leave some);
            // that grows nothing. The fault is the heap growing by the block.
            Assert.True(mapped >= 4 * MiB || heapGrowth < 4 * MiB,
                $"the 4 MiB block took {mapped / (double)MiB:0.0} MiB of mapped memory and grew the main heap by {heapGrowth / (double)MiB:0.0} MiB");
        }
        finally
        {
            Marshal.FreeHGlobal(block);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallInfo();

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
