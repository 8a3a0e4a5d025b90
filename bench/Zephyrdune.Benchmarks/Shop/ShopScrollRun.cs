using System.Numerics;
using GameData;
using Zephyrdune.Benchmarks.Engine;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Screens.Shop;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Benchmarks.Shop;

/// <summary>The shop of the built-in game data scrolled from top to bottom in the real window (run under Xvfb), frame by
/// frame; then, in the same window, the floor: the same draw commands of one frame issued straight to raylib.</summary>
/// <remarks>Goal: p99 at most 16.7 ms and no bytes allocated per frame once warm. Run: <c>-- shop-window [frames]</c>.</remarks>
internal static class ShopScrollRun
{
    public static int Run(int frames)
    {
        Log.SetSinks();
        using var data = new BenchFolder("zephyrdune-shop-window-");
        try
        {
            using var host = new WindowHost(new EngineOptions { DataPath = data }, 540, 960, "Shop benchmark");
            // Unthrottled: the frame time is the work, not the wait for the next vertical blank.
            Application.TargetFrameRate = 100_000;
            var shop = OpenShop(host);
            var scroll = shop.sectionScrollRect!;
            var canvas = UIManager.Instance!.GetCanvas()!;

            // One whole pass to warm textures, glyphs and layout caches (a shorter one leaves the lower cards' icons to load
            // in the measured pass), then the measured pass.
            int frame = 0;
            void Step()
            {
                scroll.VerticalNormalizedPosition = 1f - frame++ % frames / (float)(frames - 1);
                host.RunFrame();
            }
            for (int i = 0; i < Math.Max(120, frames); i++)
                Step();
            frame = 0;
            var ours = FrameStats.Measure(frames, Step);

            scroll.VerticalNormalizedPosition = 0.5f;
            host.RunFrame();
            using var floor = RaylibFloor.Capture(host);
            var floorStats = floor.Measure(frames, sortedByTexture: false);
            FrameStats.Report($"shop-window: the shop of {shop.sections.Count} sections, {shop.sections.Sum(s => s.items.Count)} cards scrolled top to bottom in {frames} frames at 540 x 960 " +
                              $"({floor.Count2D} draw commands in the floor's frame)", ours, ("the same frame in plain raylib calls", floorStats));
            return 0;
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
    }

    private static ShopView OpenShop(WindowHost host)
    {
        Screens.BenchScreens.CreateHub();
        ShopTemplates.RegisterAll();
        return Screens.BenchScreens.Open<ShopView>(host, ShopView.TemplatePath, shop => shop.buildLayoutDelay <= 0);
    }
}
