using System.Numerics;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Models;
using Zephyrdune.Engine.Particles;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Engine.Tests.Hosting;
using static Zephyrdune.Engine.Tests.Rendering.FramePixels;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Engine.Tests.Rendering;

/// <summary>The generated models drawn in a real window: a hopping character with a weapon in its hand, a row of tiles,
/// a particle burst, and a render-texture preview shown on the canvas.</summary>
public sealed class SceneWindowTests(TestDisplay display) : IClassFixture<TestDisplay>, IDisposable
{
    private static readonly Color Backdrop = new(0.12f, 0.12f, 0.14f);
    private static readonly Color PreviewBackdrop = new(0.6f, 0.1f, 0.5f);
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zephyrdune-window3d-" + Guid.NewGuid().ToString("N"));

    public TestDisplay Display { get; } = display;

    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
            Directory.Delete(_dataDir, recursive: true);
    }

    [WindowFact]
    public void A_character_with_its_weapon_tiles_a_burst_and_a_preview_show_in_their_colours_where_they_stand()
    {
        using var host = new WindowHost(new EngineOptions { DataPath = _dataDir }, 360, 540, "3D window test");
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = Backdrop;
        camera.Transform.Position = new Vector3(0, 2.4f, -5.5f);
        camera.Transform.LocalEulerAngles = new Vector3(14, 0, 0);
        camera.CullingMask = ~(1 << 8);
        new SceneObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(50, 25, 0);

        var tileController = ModelLibrary.LoadController("Controllers/SkyvaultTile")!;
        var tiles = new List<SceneObject>();
        foreach (var z in new[] { 0f, 3f, 6f, 9f })
        {
            var tile = ModelLibrary.Instantiate("Models/Skyvault/Tile")!;
            tile.Transform.Position = new Vector3(0, 0, z);
            var a = tile.GetComponent<Animator>()!;
            a.Controller = tileController;
            a.SetBool("show", true);
            a.Play("Idle", 0, 0);
            tiles.Add(tile);
        }

        // Mid-hop: lifted by the hop height, its clip scrubbed to the hop's progress.
        var character = ModelLibrary.Instantiate("Models/Characters/Juniper")!;
        character.Transform.Position = new Vector3(0, 0.55f, 1.2f);
        var animator = character.GetComponent<Animator>()!;
        animator.Controller = ModelLibrary.LoadController("Controllers/Skyvault");
        animator.Speed = 0;
        animator.Play("jump_L", 0, 0.4f);
        var hand = character.Transform.FindDeep("bladePoint")!;
        var weapon = ModelLibrary.Instantiate("Models/Weapons/CoralSaber", hand)!;

        var burst = new SceneObject("Burst").AddComponent<ParticleSystem>();
        burst.Transform.Position = new Vector3(1.7f, 1.8f, 2f);
        burst.PlayOnAwake = false;
        burst.StartColor = new Color(1f, 0.9f, 0.1f);
        burst.EndColor = new Color(1f, 0.9f, 0.1f, 0.9f);
        burst.StartSize = 0.22f;
        burst.StartSpeed = 0.8f;
        burst.StartLifetime = 5f;
        burst.ConeAngle = 180;
        burst.Emit(80);

        // A preview: its own camera renders a loot box far away into a texture that a raw image shows top-left.
        var box = ModelLibrary.Instantiate("Models/LootBox/LootBox")!;
        box.Transform.Position = new Vector3(100, 0, 0);
        foreach (var t in box.GetComponentsInChildren<MeshRenderer>())
            t.SceneObject.Layer = 8;
        var texture = new RenderTexture(120, 150);
        var previewCamera = new SceneObject("Preview Camera").AddComponent<Camera>();
        previewCamera.TargetTexture = texture;
        previewCamera.CullingMask = 1 << 8;
        previewCamera.BackgroundColor = PreviewBackdrop;
        previewCamera.Transform.Position = new Vector3(100, 1.2f, -2.2f);
        previewCamera.Transform.LocalEulerAngles = new Vector3(20, 0, 0);
        var canvasObject = new SceneObject("Canvas", new RectTransform());
        canvasObject.AddComponent<Canvas>();
        var imageObject = new SceneObject("Preview", new RectTransform());
        imageObject.Transform.SetParent(canvasObject.Transform, false);
        var rect = (RectTransform)imageObject.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(8, -8);
        rect.SizeDelta = new Vector2(120, 150);
        imageObject.AddComponent<RawImage>().Texture = texture.Texture;

        host.RunFrame();
        host.RunFrame();
        var frame = host.CaptureFrame();
        host.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "window-3d.png"));

        // The character's green body, where its chest is.
        var chest = character.Transform.FindDeep("Chest")!.TransformPoint(new Vector3(0, 0.1f, 0));
        AssertNear(frame, camera.WorldToScreenPoint(chest), 3, IsGreen, "the character's body");
        // The coral blade, half-way along it.
        var blade = weapon.Transform.FindDeep("Blade")!.TransformPoint(new Vector3(0, 0.4f, 0));
        AssertNear(frame, camera.WorldToScreenPoint(blade), 4, IsCoral, "the weapon in the hand");
        // Every tile ahead of the character shows its blue top; the gaps between them show the backdrop.
        foreach (var tile in tiles.Skip(1))
            AssertNear(frame, camera.WorldToScreenPoint(tile.Transform.Position + new Vector3(0.5f, 0, 0)), 3, IsBlue, $"the tile at z {tile.Transform.Position.Z}");
        AssertNear(frame, camera.WorldToScreenPoint(new Vector3(2.6f, 0, 4.5f)), 2, c => Close(c, Backdrop), "the backdrop beside the tiles");
        // The burst: yellow dots around its emitter.
        AssertNear(frame, camera.WorldToScreenPoint(burst.Transform.Position), 25, IsYellow, "the particle burst");
        // The preview: its own backdrop in the image's corner, the box's brown in its middle, and no box in the main view.
        AssertNear(frame, new Vector3(12, 12, 0), 1, c => Close(c, PreviewBackdrop), "the preview's backdrop");
        AssertNear(frame, new Vector3(8 + 60, 8 + 85, 0), 12, IsBrown, "the loot box in the preview");
        AssertNear(frame, new Vector3(300, 500, 0), 2, c => Close(c, Backdrop), "the main view's backdrop");
    }

    private static bool IsGreen(Color c) => c.G > c.R + 0.1f && c.G > c.B + 0.1f;

    private static bool IsCoral(Color c) => c.R > 0.45f && c.R > c.G + 0.2f && c.R > c.B + 0.2f;

    private static bool IsBlue(Color c) => c.B > c.R + 0.2f && c.B > 0.4f;

    private static bool IsYellow(Color c) => c.R > 0.7f && c.G > 0.6f && c.B < 0.35f;

    private static bool IsBrown(Color c) => c.R > c.B + 0.1f && c.R > 0.2f && c.G < c.R && Math.Abs(c.R - 0.6f) < 0.45f && !Close(c, PreviewBackdrop);
}
