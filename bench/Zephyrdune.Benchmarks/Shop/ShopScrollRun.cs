using System.Diagnostics;
using System.Numerics;
using GameData;
using Raylib_cs;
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
        var data = Path.Combine(Path.GetTempPath(), "zephyrdune-shop-window-" + Environment.ProcessId);
        try
        {
            using var host = new WindowHost(new EngineOptions { DataPath = data }, 540, 960, "Shop benchmark");
            // Unthrottled: the frame time is the work, not the wait for the next vertical blank.
            Application.TargetFrameRate = 100_000;
            var shop = OpenShop(host);
            var scroll = shop.sectionScrollRect!;
            var canvas = UIManager.Instance!.GetCanvas()!;

            // One pass to warm textures, glyphs and layout caches, then the measured pass.
            Scroll(host, scroll, 120, null, null);
            var times = new double[frames];
            var bytes = new long[frames];
            Scroll(host, scroll, frames, times, bytes);

            var commands = new DrawList();
            scroll.VerticalNormalizedPosition = 0.5f;
            host.RunFrame();
            canvas.Draw(commands);
            var floor = Floor(commands, frames);

            Array.Sort(times);
            Array.Sort(floor);
            var warm = bytes.Skip(frames / 10).ToArray();
            Console.WriteLine($"shop-window: the shop of {shop.sections.Count} sections, {shop.sections.Sum(s => s.items.Count)} cards scrolled top to bottom in {frames} frames at 540 x 960 " +
                              $"({commands.Count} draw commands a frame; raylib, {Environment.GetEnvironmentVariable("DISPLAY")})");
            Console.WriteLine($"  ours   p50 {P(times, 0.50):F2} ms   p99 {P(times, 0.99):F2} ms   max {times[^1]:F2} ms   allocated once warm: mean {warm.Average():F0} B/frame, {warm.Count(b => b == 0)} of {warm.Length} frames without");
            Console.WriteLine($"  floor  p50 {P(floor, 0.50):F2} ms   p99 {P(floor, 0.99):F2} ms   (the same commands straight to raylib, {frames} frames)");
            Console.WriteLine($"  ratio  p50 {P(times, 0.50) / P(floor, 0.50):F2}   p99 {P(times, 0.99) / P(floor, 0.99):F2}");
            return 0;
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    private static ShopView OpenShop(WindowHost host)
    {
        new SceneObject("EventManager").AddComponent<EventManager>();
        var hub = new SceneObject("hub").AddComponent<GameApplication>();
        hub.InitContext();
        var bytes = Resources.LoadBytes("data") ?? throw new InvalidOperationException("The built-in game data is missing.");
        hub.database = new MemoryDatabase(bytes);
        hub.gameParameter = new GameParameter();
        hub.InitOwnedItemLists();
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = GameScene.ReferenceResolution;
        canvas.AddComponent<Canvas>();
        var views = UIManager.Create(canvas);
        LoadingScreen.Create(canvas.Transform);
        SoundSystemTemplate.Create();
        ShopTemplates.RegisterAll();
        ShopView? shop = null;
        views.PushView(ShopView.TemplatePath, UILayer.FOREGROUND, v => shop = v as ShopView);
        for (int i = 0; i < 600 && (shop is null || !views.IsReady() || shop.buildLayoutDelay > 0); i++)
            host.RunFrame();
        return shop ?? throw new InvalidOperationException("The shop did not open.");
    }

    private static void Scroll(WindowHost host, ScrollRect scroll, int frames, double[]? times, long[]? bytes)
    {
        for (int i = 0; i < frames; i++)
        {
            scroll.VerticalNormalizedPosition = 1f - i / (float)(frames - 1);
            var a = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.RunFrame();
            if (times is null || bytes is null)
                continue;
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a;
        }
    }

    // The floor: each command of the captured frame drawn with one raylib call, with one texture for every textured quad.
    private static double[] Floor(DrawList commands, int frames)
    {
        var atlas = Raylib.LoadTexture(Path.Combine(Application.ResourcesPath, "UI", "IconAtlas.png"));
        var font = Raylib.GetFontDefault();
        var times = new double[frames];
        var list = commands.Commands.ToArray();
        for (int f = 0; f < frames; f++)
        {
            var start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            var shift = f % 40;
            foreach (var c in list)
            {
                var r = new Rectangle(c.Rect.X, c.Rect.Y - shift, c.Rect.Width, c.Rect.Height);
                var tint = new Raylib_cs.Color((byte)(c.Color.R * 255), (byte)(c.Color.G * 255), (byte)(c.Color.B * 255), (byte)(c.Color.A * 255));
                switch (c.Kind)
                {
                    case DrawCommandKind.FillRect:
                        Raylib.DrawRectangleRec(r, tint);
                        break;
                    case DrawCommandKind.Texture:
                        Raylib.DrawTexturePro(atlas, new Rectangle(0, 0, 128, 128), r, Vector2.Zero, 0f, tint);
                        break;
                    case DrawCommandKind.Text:
                        Raylib.DrawTextEx(font, c.Text ?? "", new Vector2(r.X, r.Y), c.FontSize, 1f, tint);
                        break;
                    case DrawCommandKind.PushClip:
                        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
                        break;
                    case DrawCommandKind.PopClip:
                        Raylib.EndScissorMode();
                        break;
                }
            }
            Raylib.EndDrawing();
            times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Raylib.UnloadTexture(atlas);
        return times;
    }

    private static double P(double[] sorted, double p) => Engine.CanvasWindowRun.Percentile(sorted, p);
}
