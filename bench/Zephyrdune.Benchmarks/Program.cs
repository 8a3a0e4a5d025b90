/*
 * Runs one benchmark chosen by the first argument and returns its result as the process exit code.
 * Each scenario name is matched in turn and returns at once; arguments that match none go
 * unchanged to BenchmarkDotNet's switcher. An optional count that is missing, unparsable or too
 * small falls back to a default instead of failing.
 */
using BenchmarkDotNet.Running;

namespace Zephyrdune.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["cloud"])
        {
            return Cloud.CloudLoadRun.RunAsync().GetAwaiter().GetResult();
        }
        if (args is ["window3d", ..])
            return Engine.Scene3DWindowRun.Run(args.Length > 1 && int.TryParse(args[1], out var meshes) && meshes > 0 ? meshes : 300);
        if (args is ["canvas-window", ..])
            return Engine.CanvasWindowRun.Run(args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 600);
        // The scroll position is divided by frames - 1, so a count of 1 is refused and becomes
        // 600.
        if (args is ["shop-window", ..])
            return Shop.ShopScrollRun.Run(args.Length > 1 && int.TryParse(args[1], out var shopFrames) && shopFrames > 1 ? shopFrames : 600);
        if (args is ["inventory-window", ..])
            return Inventory.InventoryWindowRun.Run(args.Length > 1 && int.TryParse(args[1], out var inventoryFrames) && inventoryFrames > 1 ? inventoryFrames : 600);
        if (args is ["songlist-window"])
            return Songs.SongListWindowRun.Run();
        if (args is ["bare-window"])
            return Boot.WindowFirstFrame.BareWindow();
        if (args is ["soak", ..])
            return Soak.SoakRun.Run(args.Length > 1 && int.TryParse(args[1], out var rounds) && rounds > 1 ? rounds : 20);
        if (args is ["boot"])
        {
            return Boot.BootTimingRun.Run();
        }
        // This pattern takes exactly one argument, so "skyvault-window msaa" falls to the next
        // branch, and "skyvault-window foo" reaches the switcher.
        if (args is ["skyvault-window" or "skyvault-headless"])
        {
            return Skyvault.SkyvaultRun.Run(window: args[0] == "skyvault-window");
        }
        if (args is ["skyvault-window", "msaa" or "no-msaa"])
        {
            return Skyvault.SkyvaultRun.Run(window: true, args[1] == "msaa" ? Zephyrdune.Engine.Multisampling.On : Zephyrdune.Engine.Multisampling.Off);
        }
        if (args is ["kestrel-window" or "kestrel-headless"])
        {
            return Kestrel.KestrelRun.Run(window: args[0] == "kestrel-window");
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        // Reached only through the switcher, whose summaries are not inspected.
        return 0;
    }
}
