/*
 * Draws whole scenes in a real window and reads the captured frames back to check that things
 * appear where their transforms say. The first test combines animated models, particles and a
 * second camera whose texture is shown on a canvas; the others isolate the depth buffer of render
 * textures and the layer mask of the light. World points are projected with the scene's own camera
 * after a frame has run, so picture and transforms belong to the same pose. The small colour tests
 * at the end decide what counts as a match.
 */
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
    /// <summary>
    /// Dark and almost neutral, so none of the colour tests at the end accepts it: a match means
    /// that something was drawn over it.
    /// </summary>
    private static readonly Color Backdrop = new(0.12f, 0.12f, 0.14f);
    private static readonly Color PreviewBackdrop = new(0.6f, 0.1f, 0.5f);
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zephyrdune-window3d-" + Guid.NewGuid().ToString("N"));

    public TestDisplay Display { get; } = display;

    /// <summary>
    /// The host is closed at the end of the test method, before this runs. A test that never
    /// created the folder leaves nothing to delete.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
            Directory.Delete(_dataDir, recursive: true);
    }

    [WindowFact]
    public void A_character_with_its_weapon_tiles_a_burst_and_a_preview_show_in_their_colours_where_they_stand()
    {
        using var host = new WindowHost(new EngineOptions { DataPath = _dataDir }, 360, 540, "3D window test") { FixedFrameSeconds = WindowSteps.Frame };
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = Backdrop;
        camera.Transform.Position = new Vector3(0, 2.4f, -5.5f);
        camera.Transform.LocalEulerAngles = new Vector3(14, 0, 0);
        // Leaves out layer 8, which holds the preview's loot box; the preview camera has the
        // opposite mask and sees only that layer.
        camera.CullingMask = ~(1 << 8);
        new SceneObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(50, 25, 0);

        // One controller is loaded once and given to the animators of all four tiles.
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

        // Mid-hop: lifted by the hop height, its clip playing on from the hop's progress.
        var character = ModelLibrary.Instantiate("Models/Characters/Juniper")!;
        character.Transform.Position = new Vector3(0, 0.55f, 1.2f);
        var animator = character.GetComponent<Animator>()!;
        animator.Controller = ModelLibrary.LoadController("Controllers/Skyvault");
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
        // Emitted by hand after the settings above, since the system does not play by itself.
        burst.Emit(80);

        // A preview: its own camera renders a loot box far away into a texture that a raw image shows top-left.
        var box = ModelLibrary.Instantiate("Models/LootBox/LootBox")!;
        box.Transform.Position = new Vector3(100, 0, 0);
        // Cameras filter by the layer of the object that holds the renderer, so each such object
        // in the box is moved to layer 8.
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
        // The object is built with a RectTransform from the start, which is what makes the cast of
        // its Transform below valid.
        var imageObject = new SceneObject("Preview", new RectTransform());
        imageObject.Transform.SetParent(canvasObject.Transform, false);
        var rect = (RectTransform)imageObject.Transform;
        // Both anchors and the pivot sit in the canvas's top-left corner, with y pointing up. The
        // offset (8, −8) therefore moves the image 8 right and 8 down, and it should cover pixels
        // 8 to 128 across and 8 to 158 down.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(8, -8);
        rect.SizeDelta = new Vector2(120, 150);
        imageObject.AddComponent<RawImage>().Texture = texture.Texture;

        // The first frame uploads the models; the hop starts from the same point once they are in.
        host.RunFrame();
        host.RunFrame();
        animator.Play("jump_L", 0, 0.4f);
        // The character moves on from frame to frame; its body and blade are drawn where each frame's pose puts them.
        var poses = new List<Vector3>();
        var chestBone = character.Transform.FindDeep("Chest")!;
        var bladeBone = weapon.Transform.FindDeep("Blade")!;
        Texture2D frame = null!;
        for (int i = 0; i < 4; i++)
        {
            // Capture and projection follow the same frame, before the next one moves the pose;
            // otherwise the points would belong to a different picture.
            host.RunFrame();
            frame = host.CaptureFrame();
            var chest = chestBone.TransformPoint(new Vector3(0, 0.1f, 0));
            // Kept for the comparison after the loop as well as for the colour check in this
            // frame.
            poses.Add(bladeBone.TransformPoint(new Vector3(0, 0.4f, 0)));
            AssertNear(frame, camera.WorldToScreenPoint(chest), 3, IsGreen, $"the character's body in frame {i}");
            AssertNear(frame, camera.WorldToScreenPoint(poses[^1]), 4, IsCoral, $"the weapon in the hand in frame {i}");
        }
        // The colour checks would also pass with a frozen pose. This one needs the blade to have
        // moved between the first and the last captured frame, so the clip must be playing and the
        // weapon following the hand.
        Assert.True(Vector3.Distance(poses[0], poses[^1]) > 0.005f, $"the pose did not move: {poses[0]} then {poses[^1]}");
        // Goes to the test's output folder, which Dispose leaves alone, so the picture can be
        // looked at after the run.
        host.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "window-3d.png"));
        // Every tile ahead of the character shows its blue top; the gaps between them show the backdrop.
        foreach (var tile in tiles.Skip(1))
            AssertNear(frame, camera.WorldToScreenPoint(tile.Transform.Position + new Vector3(0.5f, 0, 0)), 3, IsBlue, $"the tile at z {tile.Transform.Position.Z}");
        AssertNear(frame, camera.WorldToScreenPoint(new Vector3(2.6f, 0, 4.5f)), 2, c => Close(c, Backdrop), "the backdrop beside the tiles");
        // The burst: yellow dots around its emitter.
        AssertNear(frame, camera.WorldToScreenPoint(burst.Transform.Position), 25, IsYellow, "the particle burst");
        // The preview: its own backdrop in the image's corner, the box's brown in its middle, and no box in the main view.
        AssertNear(frame, new Vector3(12, 12, 0), 1, c => Close(c, PreviewBackdrop), "the preview's backdrop");
        // The image starts at 8, so this is its middle across (60 of 120) and a little below its
        // middle down (85 of 150).
        AssertNear(frame, new Vector3(8 + 60, 8 + 85, 0), 12, IsBrown, "the loot box in the preview");
        AssertNear(frame, new Vector3(300, 500, 0), 2, c => Close(c, Backdrop), "the main view's backdrop");
    }

    [WindowFact]
    public void A_render_texture_without_depth_shows_what_was_drawn_last_and_one_with_depth_the_nearest()
    {
        // The window has room for two images of 100 × 100 side by side: without depth on the left,
        // with depth on the right.
        using var host = new WindowHost(new EngineOptions { DataPath = _dataDir }, 200, 100, "Depth window test") { FixedFrameSeconds = WindowSteps.Frame };
        var red = new Material("Red") { Color = new Color(0.9f, 0.1f, 0.1f), Lit = false };
        var blue = new Material("Blue") { Color = new Color(0.1f, 0.2f, 0.9f), Lit = false };
        var canvasObject = new SceneObject("Canvas", new RectTransform());
        canvasObject.AddComponent<Canvas>();
        var cubes = new[] { Primitives.CreateObject(PrimitiveType.Cube, "A"), Primitives.CreateObject(PrimitiveType.Cube, "B") };
        cubes[0].GetComponent<MeshRenderer>()!.SharedMaterial = red;
        cubes[1].GetComponent<MeshRenderer>()!.SharedMaterial = blue;
        foreach (var (depth, left) in new[] { (0, 0f), (16, 100f) })
        {
            var texture = new RenderTexture(100, 100, depth);
            // Neither camera is moved, so both look along +z from the same place and show the same
            // cubes; only the depth of their textures differs.
            var camera = new SceneObject("Camera " + depth).AddComponent<Camera>();
            camera.TargetTexture = texture;
            var image = new SceneObject("Image " + depth, new RectTransform());
            image.Transform.SetParent(canvasObject.Transform, false);
            var rect = (RectTransform)image.Transform;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
            rect.AnchoredPosition = new Vector2(left, 0);
            rect.SizeDelta = new Vector2(100, 100);
            image.AddComponent<RawImage>().Texture = texture.Texture;
        }

        // Each cube once near and small, once far and big behind it: the draw order stays, the depths swap.
        var centres = new List<(Color NoDepth, Color WithDepth, Color Near)>();
        // In round 0 the red cube is near and the blue one far; in round 1 they change places. The
        // far cube still looks larger: its front face is 4 wide at distance 6, the near one 1 wide
        // at distance 2.5. Drawn last without depth, it hides the near cube completely.
        for (int near = 0; near < 2; near++)
        {
            cubes[near].Transform.Position = new Vector3(0, 0, 3);
            cubes[near].Transform.LocalScale = Vector3.One;
            cubes[1 - near].Transform.Position = new Vector3(0, 0, 8);
            cubes[1 - near].Transform.LocalScale = new Vector3(4);
            host.RunFrame();
            var frame = host.CaptureFrame();
            // The two pixels are the centres of the two images, where both cubes lie on the
            // camera's axis.
            centres.Add((frame.GetPixel(50, 50), frame.GetPixel(150, 50), near == 0 ? red.Color : blue.Color));
        }

        Assert.All(centres, c => Assert.True(Close(c.WithDepth, c.Near), $"with depth the near cube shows: {c.WithDepth}"));
        // With a fixed draw order the same cube is painted last in both rounds, and in one of them
        // it is the far one, so at least one round must not show the near cube.
        Assert.Contains(centres, c => !Close(c.NoDepth, c.Near));
        // An empty image would satisfy the check above too, so the pixel must also be one of the
        // two cube colours.
        Assert.All(centres, c => Assert.True(Close(c.NoDepth, red.Color) || Close(c.NoDepth, blue.Color), $"without depth a cube shows: {c.NoDepth}"));
    }

    [WindowFact]
    public void Renderers_outside_the_lights_mask_get_the_ambient_light_only()
    {
        using var host = new WindowHost(new EngineOptions { DataPath = _dataDir }, 200, 100, "Light mask window test") { FixedFrameSeconds = WindowSteps.Frame };
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        // The mask has the bit of layer 4 cleared, the layer of the second cube; the first keeps
        // its default layer and stays lit.
        new SceneObject("Sun").AddComponent<Light>().CullingMask = ~(1 << 4); // along +z: square onto the faces the camera sees
        var lit = Primitives.CreateObject(PrimitiveType.Cube, "lit");
        lit.Transform.Position = new Vector3(-1.2f, 0, 5);
        var shaded = Primitives.CreateObject(PrimitiveType.Cube, "shaded");
        shaded.Transform.Position = new Vector3(1.2f, 0, 5);
        shaded.Layer = 4;

        host.RunFrame();
        var frame = host.CaptureFrame();

        // Both cubes and the camera are at height 0, so row 50, the middle of the 100-pixel
        // window, crosses them; only the column has to be projected.
        var bright = frame.GetPixel((int)camera.WorldToScreenPoint(lit.Transform.Position).X, 50);
        var dim = frame.GetPixel((int)camera.WorldToScreenPoint(shaded.Transform.Position).X, 50);
        Assert.True(bright.R > 0.9f, $"the lit cube: {bright}");
        // Ambient light alone has to give 0.2 in each channel, within the 0.05 that Close allows,
        // while the lit cube must rise above 0.9.
        Assert.True(Close(dim, new Color(0.2f, 0.2f, 0.2f)), $"the cube outside the light's layers: {dim}");
    }

    /// <summary>
    /// Compares channels with each other and not with fixed levels, so a green surface still passes
    /// when it is lit less.
    /// </summary>
    private static bool IsGreen(Color c) => c.G > c.R + 0.1f && c.G > c.B + 0.1f;

    // Coral, lit or turned away from the light as the pose moves.
    private static bool IsCoral(Color c) => c.R > 0.35f && c.R > c.G + 0.12f && c.R > c.B + 0.12f;

    /// <summary>
    /// The lead over red rejects greys: the backdrop's blue is only 0.02 above its red. The minimum
    /// of 0.4 also rejects dark bluish pixels.
    /// </summary>
    private static bool IsBlue(Color c) => c.B > c.R + 0.2f && c.B > 0.4f;

    /// <summary>
    /// The burst's start colour (1, 0.9, 0.1) passes with room to spare, which allows for soft
    /// edges blended with what lies behind.
    /// </summary>
    private static bool IsYellow(Color c) => c.R > 0.7f && c.G > 0.6f && c.B < 0.35f;

    /// <summary>
    /// The preview's backdrop (0.6, 0.1, 0.5) has red just 0.1 above blue, right on the limit of
    /// the first test, so it is excluded by name; rounding in the capture could otherwise let it
    /// pass as the box.
    /// </summary>
    private static bool IsBrown(Color c) => c.R > c.B + 0.1f && c.R > 0.2f && c.G < c.R && Math.Abs(c.R - 0.6f) < 0.45f && !Close(c, PreviewBackdrop);
}
