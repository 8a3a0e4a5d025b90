using System.Numerics;
using GameData;
using Zephyrdune.Benchmarks.Engine;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Screens.Inventory;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Screens.Shop;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Benchmarks.Inventory;

/// <summary>The Items tab of the built-in game data with 12 character displays visible (its big display and 11 more over
/// the grid), every figure turning and dancing, in the real window (run under Xvfb); then, in the same window, the floor:
/// the same camera passes and draw commands of one frame issued straight to raylib.</summary>
/// <remarks>Goal: p99 at most 16.7 ms and no bytes allocated per frame once warm. Run: <c>-- inventory-window [frames]</c>.</remarks>
internal static class InventoryWindowRun
{
    public const int Displays = 12;

    public static int Run(int frames)
    {
        Log.SetSinks();
        using var data = new BenchFolder("zephyrdune-inventory-window-");
        try
        {
            using var host = new WindowHost(new EngineOptions { DataPath = data }, 540, 960, "Inventory benchmark");
            // Unthrottled: the frame time is the work, not the wait for the next vertical blank.
            Application.TargetFrameRate = 100_000;
            var (view, hub) = OpenInventory(host);
            var source = (CharacterMenuDisplays)MenuSeams.CharacterDisplays!;
            AddDisplays(view, hub, source);
            if (source.Displays.Count != Displays)
                throw new InvalidOperationException($"{source.Displays.Count} displays instead of {Displays}.");

            // Warm textures, glyphs, clips and layout caches, then measure.
            for (int i = 0; i < 120; i++)
                host.RunFrame();
            var ours = FrameStats.Measure(frames, host.RunFrame);

            using var floor = RaylibFloor.Capture(host);
            var floorStats = floor.Measure(frames, sortedByTexture: false);
            var (meshes, _) = floor.Counts3D;
            FrameStats.Report($"inventory-window: the Items tab with {source.Displays.Count} turning, dancing character displays in {frames} frames at 540 x 960 " +
                              $"({meshes} meshes in {Displays} render textures and {floor.Count2D} draw commands in the floor's frame)",
                ours, ("the same frame in plain raylib calls", floorStats));
            return 0;
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
    }

    private static (InventoryView View, GameApplication Hub) OpenInventory(WindowHost host)
    {
        var hub = Screens.BenchScreens.CreateHub();
        // Everything owned, so every card is usable and the grid is the full one.
        hub.availableCharacterIds = [.. hub.GetAllCharactersData().Select(c => c.CharacterId).Order()];
        hub.availableWeaponIds = [.. hub.GetAllWeaponsData().Select(w => w.WeaponId).Order()];
        hub.activeCharacterId = hub.availableCharacterIds[0];
        hub.activeWeaponId = hub.availableWeaponIds[0];
        ShopTemplates.RegisterAll();
        InventoryTemplates.RegisterAll();
        return (Screens.BenchScreens.Open<InventoryView>(host, InventoryView.TemplatePath), hub);
    }

    // Eleven more previews in a grid over the cards, each with a character of the data, as a screen of many figures has.
    private static void AddDisplays(InventoryView view, GameApplication hub, CharacterMenuDisplays source)
    {
        var ids = hub.GetAllCharactersData().Select(c => c.CharacterId).ToArray();
        var size = new Vector2(240f, 300f);
        for (int i = 0; i < Displays - 1; i++)
        {
            var image = new SceneObject("Preview" + i, new RectTransform()).AddComponent<RawImage>();
            image.Transform.SetParent(view.Transform, false);
            int col = i % 4, row = i / 4;
            image.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f),
                new Vector2((col - 1.5f) * 250f, 210f + row * 310f), size);
            image.RaycastTarget = false;
            var display = source.GetCharacterMenu3DDisplay((int)size.X, (int)size.Y);
            image.Texture = display.RenderTexture;
            display.CreateCharacter(ids[i % ids.Length], 0, (int)GameMode.SKYVAULT);
        }
    }
}
