using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Models;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Effects;
using Zephyrdune.Game.Gameplay.Skyvault;
using Zephyrdune.Game.Tests.Sdk;
using Zephyrdune.Game.UI.Theme;
using static Zephyrdune.Game.Tests.Support.WindowShots;
using KestrelPlatform = Zephyrdune.Game.Gameplay.Kestrel.MusicPlatform;
using SkyvaultPlatform = Zephyrdune.Game.Gameplay.Skyvault.MusicPlatform;

namespace Zephyrdune.Game.Tests.Gameplay.Effects;

/// <summary>
/// The hit looks in the window: Skyvault tiles untouched, landed on (GREAT) and landed on dead centre (PERFECT), and a
/// Kestrel block before and as it is cut, side by side under the run's light. Each shot is checked for the colour the
/// surfaces take at named points. Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.
/// </summary>
public sealed class HitFlashWindowTests(TestDisplay display) : EngineTest, IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    private static readonly Color Backdrop = Palette.BackgroundBottom;

    [WindowFact]
    public void A_hit_lights_the_tile_white_a_perfect_hit_gold_and_a_cut_block_gold()
    {
        Host.Dispose();
        using var window = new WindowHost(new EngineOptions { DataPath = DataPath, StreamingAssetsPath = StreamingPath }, 900, 460, "Hits");
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        sun.Intensity = 1.1f;
        RenderSettings.AmbientLight = new Color(0.45f, 0.42f, 0.6f);
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = Backdrop;
        camera.Transform.Position = new Vector3(0.3f, 2.3f, -3.2f);
        camera.Transform.LocalEulerAngles = new Vector3(26, 0, 0);

        var idle = Tile(-3f);
        var great = Tile(-1.05f);
        var perfect = Tile(0.9f);
        var block = Block(2.45f);
        var cut = Block(3.55f);
        great.TriggerGreatFX();
        perfect.TriggerPerfectFX();
        cut.TriggerHit(0);
        // Held at the flash's peak, so the shot does not depend on how long the window's frames take.
        foreach (var flash in new[] { great.flash!, perfect.flash!, cut.flash! })
            flash.duration = 1e6f;
        Assert.False(idle.flash!.IsFlashing);
        Assert.Equal(Palette.TextPrimary, great.flash!.FlashColor);
        Assert.Equal(Palette.Primary, perfect.flash!.FlashColor);
        Assert.True(perfect.flash.Level > great.flash.Level, "a perfect hit flashes no stronger than a hit");
        window.RunFrame();
        window.RunFrame();
        var shot = Shot(window, "hit-flash");

        // The tile's top between its perfect-zone ring and its rim, and the rim itself.
        Color Body(SkyvaultPlatform tile) => PixelAt(shot, camera, tile.Transform.Position + new Vector3(0.58f, 0f, 0f));
        var (quiet, white, gold) = (Body(idle), Body(great), Body(perfect));
        Assert.True(quiet.B > quiet.R + 0.25f, $"the untouched tile is not blue: {quiet}");
        Assert.True(MathF.Min(white.R, MathF.Min(white.G, white.B)) > 0.5f && Spread(white) < 0.3f, $"the hit tile is not lit white: {white}");
        Assert.True(Sum(white) > Sum(quiet) + 0.3f, $"the hit tile is no brighter than the untouched one: {white} vs {quiet}");
        Assert.True(gold.R > 0.7f && gold.R > gold.B + 0.35f && gold.G > gold.B + 0.2f, $"the perfect tile is not gold: {gold}");
        var rim = PixelAt(shot, camera, perfect.Transform.Position + new Vector3(0, 0.03f, -0.84f));
        Assert.True(rim.R > rim.B + 0.3f, $"the perfect tile's rim is not gold: {rim}");

        // The Kestrel block, blue before the cut and gold as the blade goes through.
        var blue = PixelAt(shot, camera, block.Transform.Position + new Vector3(-0.2f, 0.45f, -0.4f));
        var cutGold = PixelAt(shot, camera, cut.Transform.Position + new Vector3(-0.2f, 0.45f, -0.4f));
        Assert.True(blue.B > blue.R + 0.3f, $"the block is not blue: {blue}");
        Assert.True(cutGold.R > 0.7f && cutGold.R > cutGold.B + 0.35f, $"the cut block is not gold: {cutGold}");

        // Faded out, every surface is back on the shared material the colour cycling drives.
        perfect.flash.duration = 0.35f;
        perfect.flash.Step(1f);
        Assert.False(perfect.flash.IsFlashing);
        Assert.All(perfect.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.DoesNotContain("(Flash)", r.SharedMaterial!.Name));
    }

    private static SkyvaultPlatform Tile(float x) => Course<SkyvaultPlatform>("Models/Skyvault/Tile", x, (t, f) => t.flash = f);

    private static KestrelPlatform Block(float x) => Course<KestrelPlatform>("Models/Kestrel/Block", x, (b, f) => b.flash = f);

    // A course object as its scene builds it: the model under a root holding the object's component and its flash.
    private static T Course<T>(string model, float x, Action<T, HitFlash> wire) where T : Behaviour, new()
    {
        var root = new SceneObject(typeof(T).Name);
        ModelLibrary.Instantiate(model, root.Transform);
        var item = root.AddComponent<T>();
        wire(item, SceneKit.Flash(root));
        root.Transform.Position = new Vector3(x, 0, 1.2f);
        return item;
    }

    private static Color PixelAt(Texture2D shot, Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return shot.GetPixel((int)p.X, (int)p.Y);
    }

    private static float Sum(Color c) => c.R + c.G + c.B;

    private static float Spread(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));
}
