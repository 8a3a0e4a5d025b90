/*
 * Checks how cameras project points, which renderers they gather and in what order the passes and
 * their items are drawn, without opening a window. A typical test builds cameras and objects while
 * the headless host is alive, runs a frame, then reads the passes from the static FrameRendering,
 * so a frame has to run before a pass is read. The projection, look-rotation, material and
 * render-texture size tests need no frame and check results directly. Expected numbers are worked
 * out by hand from the 540 × 960 screen and a 90° field of view.
 */
using System.Numerics;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Engine.Tests.Rendering;

/// <summary>
/// xUnit builds a new instance for each test case, so each case gets its own host, and Dispose ends
/// it before the next case of this class starts.
/// </summary>
public sealed class CameraTests : IDisposable
{
    // The headless screen is 540 × 960.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a camera without a parent, so the local angles are also its world angles. The 90°
    /// default makes the half height of the view equal to the distance: tan 45° = 1, so a point at
    /// y = z lies on the upper edge.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 90f)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.Transform.Position = position;
        camera.Transform.LocalEulerAngles = euler;
        return camera;
    }

    [Theory]
    // At the origin looking along +z with a 90° field: x_screen = 270 + x/z / aspect × 270, y_screen = 480 − y/z × 480.
    [InlineData(0, 0, 0, 0, 0, 10, 270, 480, 10)]
    [InlineData(0, 0, 0, 1, 2, 4, 390, 240, 4)]
    [InlineData(0, 0, 0, -1.125f, -4, 8, 202.5f, 720, 8)]
    // Turned to look along +x from (5, 0, 0): a point 10 ahead is the centre; +z is then to the left.
    [InlineData(5, 0, 90, 15, 0, 0, 270, 480, 10)]
    [InlineData(5, 0, 90, 15, 0, 2.8125f, 135, 480, 10)]
    public void World_to_screen_and_back_match_hand_computed_points(float cx, float cy, float yaw, float x, float y, float z, float sx, float sy, float depth)
    {
        var camera = MakeCamera(new Vector3(cx, cy, 0), new Vector3(0, yaw, 0));

        // Row two by hand, with aspect 540 / 960 = 0.5625: 1/4 / 0.5625 × 270 = 120, so x = 390;
        // 2/4 × 480 = 240, so y = 240. The returned Z is the distance along the camera's forward
        // axis, not along world z, which is why the turned rows still expect 10.
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
        Assert.Equal(depth, screen.Z, 3);

        // The way back starts from the expected screen point, not the computed one, so an error in
        // one direction cannot cancel the same error in the other.
        var world = camera.ScreenToWorldPoint(new Vector3(sx, sy, depth));
        Assert.Equal(x, world.X, 0.001f);
        Assert.Equal(y, world.Y, 0.001f);
        Assert.Equal(z, world.Z, 0.001f);
    }

    [Fact]
    public void A_camera_under_a_parent_sees_from_its_world_pose_and_a_viewport_maps_into_its_part_of_the_screen()
    {
        var rig = new SceneObject("Rig");
        rig.Transform.Position = new Vector3(0, 1, 0);
        // The half turn takes the camera's local (0, 0, 2) to (0, 0, −2), and the rig's height
        // adds 1, giving (0, 1, −2). The camera then looks along −z, so the point at z = −12 is 10
        // ahead of it.
        rig.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var camera = new SceneObject("Camera", rig).AddComponent<Camera>();
        camera.FieldOfView = 90;
        camera.Transform.LocalPosition = new Vector3(0, 0, 2);

        Assert.Equal(new Vector3(0, 1, -2), camera.Transform.Position, new VectorComparer(1e-4f));
        var centre = camera.WorldToScreenPoint(new Vector3(0, 1, -12));
        // The tuples are compared exactly, so the parts are rounded first to absorb float error
        // from the rotation.
        Assert.Equal((270f, 480f, 10f), (MathF.Round(centre.X, 2), MathF.Round(centre.Y, 2), MathF.Round(centre.Z, 3)));

        // The right half of the screen: the centre moves to x = 405 and the shape is 270 × 960.
        camera.Rect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(270, 0, 270, 960), camera.PixelRect);
        Assert.Equal(270f / 960f, camera.Aspect, 5);
        // The point is still straight ahead, so it lands in the middle of the new viewport: 270 +
        // 270 / 2 = 405.
        var p = camera.WorldToScreenPoint(new Vector3(0, 1, -12));
        Assert.Equal(405f, p.X, 2);
        // The top half, in fractions from the bottom: pixels 0..480 from the top.
        camera.Rect = new Rect(0, 0.5f, 1, 0.5f);
        Assert.Equal(new Rect(0, 0, 540, 480), camera.PixelRect);
    }

    [Fact]
    public void Cameras_draw_only_the_layers_of_their_mask()
    {
        // Both cameras stand at the origin, inside the objects created there, so view culling
        // removes nothing and the counts depend on layers and active state alone.
        var all = MakeCamera(Vector3.Zero, Vector3.Zero);
        var onlyFive = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The higher depth makes this camera draw second, which fixes the pass indices used below.
        onlyFive.Depth = 1;
        onlyFive.CullingMask = 1 << 5;
        var plain = Primitives.CreateObject(PrimitiveType.Cube, "plain");
        var layered = Primitives.CreateObject(PrimitiveType.Sphere, "layered");
        layered.Layer = 5;
        var hidden = Primitives.CreateObject(PrimitiveType.Cylinder, "hidden");
        // An inactive object must reach no pass; if it did, the first pass would count 3 items.
        hidden.SetActive(false);

        _host.RunFrame();

        var passes = Enumerable.Range(0, FrameRendering.PassCount).Select(FrameRendering.Pass).ToArray();
        Assert.Equal(2, FrameRendering.PassCount);
        Assert.Same(all, passes[0].Camera);
        // The first camera keeps its default mask, which has to include layer 5 as well: plain and
        // layered make 2.
        Assert.Equal(2, passes[0].ItemCount);
        Assert.Same(onlyFive, passes[1].Camera);
        Assert.Equal(1, passes[1].ItemCount);
        Assert.Same(Primitives.Get(PrimitiveType.Sphere), passes[1].ItemMesh(0));
    }

    [Theory]
    // A 90° camera at the origin looking along +z on the 540 × 960 screen; a unit cube (bounding radius 0.87) at the point.
    [InlineData(0, 0, 10, 1, true)]
    [InlineData(0, 0, -10, 1, false)]     // behind the camera
    [InlineData(20, 0, 10, 1, false)]     // far to the right
    [InlineData(6, 0, 10, 1, true)]       // its centre outside the view, its left edge inside
    [InlineData(-6, 0, 10, 1, true)]
    [InlineData(0, 15, 10, 1, false)]     // above the view
    [InlineData(0, -9.5f, 10, 1, true)]   // just reaching into its bottom edge
    [InlineData(0, 0, 2000, 1, false)]    // beyond the far plane
    [InlineData(0, 0, -30, 50, true)]     // a huge cube behind whose bulk surrounds the camera
    public void Renderers_wholly_outside_the_view_are_left_out_of_the_pass(float x, float y, float z, float scale, bool seen)
    {
        // At z = 10 the view reaches 10 up and down but only 5.625 to each side, because the width
        // is scaled by the aspect of 0.5625. The centre at x = 6 is therefore outside, yet only
        // about 0.33 from the side plane, less than the radius of 0.87, so the cube is kept.
        MakeCamera(Vector3.Zero, Vector3.Zero);
        var cube = Primitives.CreateObject(PrimitiveType.Cube, "cube");
        cube.Transform.Position = new Vector3(x, y, z);
        // Scale multiplies the bounding radius. At 50 it is about 43, more than the 30 units to
        // the camera, so that row counts as seen although the cube's front face ends at z = −5.
        cube.Transform.LocalScale = new Vector3(scale);

        _host.RunFrame();

        var pass = FrameRendering.Pass(0);
        // The scene has one renderer, and it must be counted exactly once, as drawn or as culled.
        Assert.Equal(seen ? 1 : 0, pass.ItemCount);
        Assert.Equal(seen ? 0 : 1, pass.CulledCount);
    }

    [Fact]
    public void The_light_reaches_only_renderers_on_the_layers_of_its_mask()
    {
        MakeCamera(Vector3.Zero, Vector3.Zero);
        // The mask has a bit for each layer but 4, the one the sphere is moved to.
        new SceneObject("Sun").AddComponent<Light>().CullingMask = ~(1 << 4);
        var lit = Primitives.CreateObject(PrimitiveType.Cube, "lit");
        lit.Transform.Position = new Vector3(-1, 0, 5);
        var shaded = Primitives.CreateObject(PrimitiveType.Sphere, "shaded");
        shaded.Transform.Position = new Vector3(1, 0, 5);
        shaded.Layer = 4;

        _host.RunFrame();

        var pass = FrameRendering.Pass(0);
        // The light's mask does not decide what is drawn: the camera must still gather both
        // objects, and only the lit flag differs.
        Assert.Equal(2, pass.ItemCount);
        // Items are told apart by mesh, so the check does not depend on their order: the cube must
        // be in the light, the sphere must not.
        for (int i = 0; i < pass.ItemCount; i++)
            Assert.Equal(pass.ItemMesh(i) == Primitives.Get(PrimitiveType.Cube), pass.ItemInLight(i));
    }

    [Fact]
    public void Render_texture_cameras_draw_first_by_depth_then_the_screen_cameras_and_a_raw_image_can_show_the_texture()
    {
        var screenHigh = MakeCamera(Vector3.Zero, Vector3.Zero);
        screenHigh.Depth = 5;
        var screenLow = MakeCamera(Vector3.Zero, Vector3.Zero);
        screenLow.Depth = -1;
        // The casts cut off the fraction: 400 × 0.75 = 300 and 601 × 0.75 = 450.75, which becomes
        // 450.
        var texture = new RenderTexture((int)(400 * 0.75f), (int)(601 * 0.75f), 16);
        var preview = MakeCamera(Vector3.Zero, Vector3.Zero);
        // This is the highest depth of the three, so the preview can come first only because it
        // draws into a texture; depth orders cameras within each group.
        preview.Depth = 10;
        preview.TargetTexture = texture;
        var seen = new List<string>();
        preview.PreCull += _ => seen.Add("pre");
        preview.PostRender += _ => seen.Add("post");

        _host.RunFrame();

        var passes = Enumerable.Range(0, FrameRendering.PassCount).Select(FrameRendering.Pass).ToArray();
        Assert.Equal(new[] { preview, screenLow, screenHigh }, passes.Select(p => p.Camera));
        Assert.Same(texture, passes[0].Target);
        Assert.Equal((300, 450, 16), (texture.Width, texture.Height, texture.Depth));
        Assert.Equal(new Rect(0, 0, 300, 450), passes[0].Viewport);
        // The aspect follows the target texture, not the 540 × 960 screen.
        Assert.Equal(300f / 450f, preview.Aspect, 5);
        // The exact list also proves that each hook ran once in the frame, the cull hook before
        // the render hook.
        Assert.Equal(new[] { "pre", "post" }, seen);
        Assert.Same(texture, texture.Texture.RenderTarget);
        Assert.Equal((300, 450), (texture.Texture.Width, texture.Texture.Height));

        // The camera list draws before the canvas: its command comes first in the frame.
        var commands = _host.LastDrawList!.Commands.ToArray();
        Assert.Equal(DrawCommandKind.Camera, commands[0].Kind);
        Assert.Same(passes[0], commands[0].Pass);

        // Releasing the texture while the camera still points at it must drop that camera's pass
        // and leave the two screen cameras.
        texture.Release();
        _host.RunFrame();
        Assert.Equal(2, FrameRendering.PassCount);
    }

    [Fact]
    public void Roots_shown_only_between_a_camera_s_before_and_after_render_hooks_reach_that_camera_alone()
    {
        // Two previews side by side, each with its own model root that is on only while its own camera gathers.
        var cube = Primitives.CreateObject(PrimitiveType.Cube, "cube");
        var sphere = Primitives.CreateObject(PrimitiveType.Sphere, "sphere");
        var cameras = new List<Camera>();
        foreach (var (model, x) in new[] { (cube, 0f), (sphere, 100f) })
        {
            // The root is declared inside the loop, so the hooks of each camera capture their own
            // root and not the last one.
            var root = new SceneObject("Root" + x);
            // The model takes its place relative to the root, so moving the root to x carries it
            // along and it stands 5 ahead of the camera made at the same x.
            model.Transform.SetParent(root.Transform, worldPositionStays: false);
            model.Transform.LocalPosition = new Vector3(0, 0, 5);
            root.Transform.Position = new Vector3(x, 0, 0);
            // The root starts off; otherwise the first camera to gather could pick up the model of
            // the second.
            root.SetActive(false);
            var camera = MakeCamera(new Vector3(x, 0, 0), Vector3.Zero);
            camera.TargetTexture = new RenderTexture(64, 64, 16);
            camera.PreCull += _ => root.SetActive(true);
            camera.PostRender += _ => root.SetActive(false);
            cameras.Add(camera);
        }
        // This camera stands where the first preview does, with the cube 5 ahead of it, so finding
        // no items means the root was already off again when it gathered.
        var screen = MakeCamera(new Vector3(0, 0, 0), Vector3.Zero);
        screen.FarClipPlane = 5000f;

        // A second frame shows that the hooks restore the state they found, so the result repeats.
        for (int frame = 0; frame < 2; frame++)
        {
            _host.RunFrame();

            var passes = Enumerable.Range(0, FrameRendering.PassCount).Select(FrameRendering.Pass).ToArray();
            Assert.Equal(new[] { cameras[0], cameras[1], screen }, passes.Select(p => p.Camera));
            Assert.Equal(new[] { Primitives.Get(PrimitiveType.Cube) }, Enumerable.Range(0, passes[0].ItemCount).Select(passes[0].ItemMesh));
            Assert.Equal(new[] { Primitives.Get(PrimitiveType.Sphere) }, Enumerable.Range(0, passes[1].ItemCount).Select(passes[1].ItemMesh));
            // The screen's camera, which draws last, sees neither root.
            Assert.Equal(0, passes[2].ItemCount);
            Assert.False(cube.ActiveInHierarchy);
            Assert.False(sphere.ActiveInHierarchy);
        }

        // A camera switched off raises neither hook, so its root stays off.
        cameras[1].Enabled = false;
        _host.RunFrame();
        Assert.Equal(2, FrameRendering.PassCount);
        Assert.False(sphere.ActiveInHierarchy);
    }

    /// <summary>
    /// Zero in either size, or a depth of 8, must throw. The rows with two arguments use depth 16,
    /// which other tests here accept, so only the size can be what is refused.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(10, 10, 8)]
    public void Render_textures_refuse_bad_sizes_and_depths(int width, int height, int depth = 16) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(width, height, depth));

    [Fact]
    public void Transparent_items_draw_after_opaque_ones_by_sorting_order_then_farthest_first()
    {
        MakeCamera(Vector3.Zero, Vector3.Zero);
        var glass = new Material("Glass") { RenderMode = RenderMode.Transparent };
        var near = Primitives.CreateObject(PrimitiveType.Cube, "near", glass);
        near.Transform.Position = new Vector3(0, 0, 3);
        var far = Primitives.CreateObject(PrimitiveType.Cube, "far", glass);
        far.Transform.Position = new Vector3(0, 0, 9);
        var onTop = Primitives.CreateObject(PrimitiveType.Cube, "onTop", glass);
        onTop.Transform.Position = new Vector3(0, 0, 20);
        // Without the order this object, the farthest at z = 20, would be the first of the
        // transparent ones to draw; order 1 moves it behind them.
        onTop.GetComponent<MeshRenderer>()!.SortingOrder = 1;
        var solid = Primitives.CreateObject(PrimitiveType.Sphere, "solid");
        solid.Transform.Position = new Vector3(0, 0, 5);

        _host.RunFrame();

        var pass = FrameRendering.Pass(0);
        // The four objects stand at different distances, so z alone names them: 5 is the opaque
        // sphere, then far (9), near (3) and onTop (20).
        var order = Enumerable.Range(0, pass.ItemCount).Select(i => pass.ItemWorld(i).Translation.Z).ToArray();
        Assert.Equal(new float[] { 5, 9, 3, 20 }, order);
    }

    [Fact]
    public void A_renderer_material_is_a_copy_while_the_shared_material_changes_every_user()
    {
        var shared = new Material("Tile") { Color = Color.Red };
        var a = Primitives.CreateObject(PrimitiveType.Cube, "a", shared).GetComponent<MeshRenderer>()!;
        var b = Primitives.CreateObject(PrimitiveType.Cube, "b", shared).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        shared.SetColor("_Color1_T", Color.Blue);
        Assert.Equal(Color.Blue, b.SharedMaterial!.GetColor("_Color1_T"));
        // Reading Material gives b a copy of its own, which from then on is also what
        // b.SharedMaterial returns; a and the shared material keep red.
        b.Material.Color = Color.Green;
        Assert.Equal(Color.Red, a.SharedMaterial!.Color);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(Color.Green, b.SharedMaterial!.Color);
        // The copy was made after the blue was set, so it carries that value with it.
        Assert.Equal(Color.Blue, b.Material.GetColor("_Color1_T"));

        shared.MainTextureOffset = new Vector2(0.25f, 0);
        // The main offset is the one stored under "_MainTex"; setting it leaves the scale at one.
        Assert.Equal(new Vector2(0.25f, 0), shared.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.One, shared.MainTextureScale);
    }

    [Fact]
    public void World_sprites_are_sized_by_pixels_per_unit_drawn_with_their_tint_and_ordered_by_sorting_order()
    {
        MakeCamera(Vector3.Zero, Vector3.Zero);
        var texture = Texture2D.Solid(200, 100, Color.White);
        // Despite its name, this sprite is the nearer of the two, at z = 4. By distance it would
        // draw last too, and its order of 2 asks for the same.
        var back = new SceneObject("back").AddComponent<Zephyrdune.Engine.Rendering.SpriteRenderer>();
        back.Sprite = Zephyrdune.Engine.UI.Sprite.Create(texture, pixelsPerUnit: 50);
        back.Color = new Color(1, 0, 0, 0.5f);
        back.SortingOrder = 2;
        back.Transform.Position = new Vector3(0, 0, 4);
        var front = new SceneObject("front").AddComponent<Zephyrdune.Engine.Rendering.SpriteRenderer>();
        front.Sprite = Zephyrdune.Engine.UI.Sprite.Create(texture, pixelsPerUnit: 100);
        front.Transform.Position = new Vector3(0, 0, 8);

        Assert.Equal(new Vector2(4, 2), back.Size);
        Assert.Equal(new Vector2(2, 1), front.Size);
        _host.RunFrame();
        var pass = FrameRendering.Pass(0);
        Assert.Equal(2, pass.ItemCount);
        // Sorting order wins over distance: the nearer sprite with the higher order draws last.
        Assert.Equal(8f, pass.ItemWorld(0).Translation.Z);
        Assert.Equal(4f, pass.ItemWorld(1).Translation.Z);
        // The item's matrix holds the sprite's size as scale, so M11 is the width in world units.
        Assert.Equal(4f, pass.ItemWorld(1).M11, 3);      // 200 px at 50 px a unit
        Assert.Equal(new Color(1, 0, 0, 0.5f), pass.ItemTint(1));
    }

    [Fact]
    public void Switching_the_light_object_off_and_the_fog_on_reach_the_next_frame()
    {
        MakeCamera(Vector3.Zero, Vector3.Zero);
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>();
        // The first frame fixes the starting state, lit and without fog, so the later checks show
        // a change and not a default.
        _host.RunFrame();
        Assert.True(FrameRendering.Pass(0).IsLit);
        Assert.Null(FrameRendering.Pass(0).FogColorUsed);

        sun.SetActive(false);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.Red;
        _host.RunFrame();
        Assert.False(FrameRendering.Pass(0).IsLit);
        Assert.Equal(Color.Red, FrameRendering.Pass(0).FogColorUsed);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(0, 0, -1)]
    [InlineData(1, 0, 0)]
    [InlineData(3, 4, 5)]
    [InlineData(0, 1, 0)]
    public void A_look_rotation_turns_forward_to_the_direction_and_keeps_up_upward(float x, float y, float z)
    {
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        var o = new SceneObject("looker");
        o.Transform.LocalRotation = TransformAxes.LookRotation(dir);
        Assert.Equal(dir, o.Transform.Forward, new VectorComparer(1e-4f));
        Assert.True(MathF.Abs(Vector3.Dot(o.Transform.Right, Vector3.UnitY)) < 1e-4f, "right stays level");
        // Looking straight up, as in the last row, lays the up axis flat with a height of 0, so
        // the check applies only to directions that are not near vertical.
        if (MathF.Abs(dir.Y) < 0.99f)
            Assert.True(o.Transform.Up.Y > 0);
    }

    private sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
