/*
 * Draws generated models and a particle burst in a real window and checks the colours in a
 * captured picture. Each test opens a host through Open, adds a camera with the Camera helper,
 * places its objects and runs two frames before taking the picture. It then projects world points
 * through the same camera and searches a few pixels round each for the expected colour. SameHue
 * compares lit surfaces with their material colour, while Close recognises the backdrop. The host
 * has to exist before the scene is built and stay open until the picture is taken.
 */
using System.Numerics;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Models;
using Zephyrdune.Engine.Particles;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Engine.Tests.Hosting;
using static Zephyrdune.Engine.Tests.Rendering.FramePixels;

namespace Zephyrdune.Engine.Tests.Rendering;

/// <summary>The generated figures, weapons and a burst in a real window, as a player meets them: the five characters side
/// by side holding their weapons, idle and mid-hop; the five weapons close up; a spark burst against the dark. Each shot is
/// checked for the colours it must show at named points. Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.</summary>
public sealed class ModelLookWindowTests(TestDisplay display) : IClassFixture<TestDisplay>, IDisposable
{
    private static readonly Color Backdrop = new(0.1f, 0.09f, 0.2f);
    /// <summary>
    /// Paired by index with Weapons: the figure at i holds the weapon at i, so both arrays need the
    /// same order and length.
    /// </summary>
    private static readonly string[] Characters = ["Pip", "Marlow", "Juniper", "Astra", "Vesper"];
    private static readonly string[] Weapons = ["DriftwoodBlade", "CoralSaber", "StormglassEdge", "SunforgeKatana", "DuskGlaive"];
    /// <summary>
    /// Distance between neighbouring figures. With i − 2 as the factor, five of them stand at x =
    /// −2.5, −1.25, 0, 1.25 and 2.5, centred on the camera.
    /// </summary>
    private const float Spacing = 1.25f;
    /// <summary>
    /// The random part gives each test instance its own folder, so runs do not see each other's
    /// data.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zephyrdune-look-" + Guid.NewGuid().ToString("N"));

    public TestDisplay Display { get; } = display;

    /// <summary>
    /// Runs after the test method has ended, when its using declaration has already closed the host
    /// that worked with the folder. The check is needed because deleting a missing folder throws.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
            Directory.Delete(_dataDir, recursive: true);
    }

    // The menu's idle, a hop and the win of a run, and the other mode's run with the weapon raised.
    public static TheoryData<string, string, string, float> Poses => new()
    {
        { "characters-idle", "Skyvault", "idle", 0.25f },
        { "characters-hop", "Skyvault", "jump_L", 0.4f },
        { "characters-win", "Skyvault", "win", 0.5f },
        { "characters-kestrel-run", "Kestrel", "Run", 0.3f },
    };

    [WindowTheory]
    [MemberData(nameof(Poses))]
    public void The_five_characters_stand_side_by_side_with_their_weapons_in_hand(string shot, string controller, string clip, float at)
    {
        using var host = Open(900, 520);
        var camera = Camera(new Vector3(0, 1.1f, -4.9f), 6);
        var figures = new List<SceneObject>();
        var blades = new List<SceneObject>();
        for (int i = 0; i < Characters.Length; i++)
        {
            var figure = ModelLibrary.Instantiate("Models/Characters/" + Characters[i])!;
            figure.Transform.Position = new Vector3((i - 2) * Spacing, 0, 0);
            // Turned to face the camera, a little towards the middle, as a menu shows them.
            figure.Transform.LocalEulerAngles = new Vector3(0, 180 + (i - 2) * 8, 0);
            var animator = figure.GetComponent<Animator>()!;
            animator.Controller = ModelLibrary.LoadController("Controllers/" + controller);
            // With speed 0 the clip stays at its starting point, so the two frames below show the
            // same pose whatever their length.
            animator.Speed = 0;
            animator.Play(clip, 0, at);
            // The weapon becomes a child of the hand's node and so follows the pose; its blade is
            // later looked up in its own tree.
            blades.Add(ModelLibrary.Instantiate("Models/Weapons/" + Weapons[i], figure.Transform.FindDeep("bladePoint"))!);
            figures.Add(figure);
        }
        // The first frame brings the models in, and the second is the one the picture should show.
        host.RunFrame();
        host.RunFrame();
        var frame = WindowScreenshot.Take(host, shot);

        for (int i = 0; i < figures.Count; i++)
        {
            // Nodes are read after the frames have run, so the points include the pose. The offset
            // is in the node's own space: 0.2 along its z leads to the side turned towards the
            // camera.
            var chest = figures[i].Transform.FindDeep("Chest")!;
            AssertNear(frame, camera.WorldToScreenPoint(chest.TransformPoint(new Vector3(0, 0.1f, 0.2f))), 4,
                c => SameHue(c, ColourOf(chest)), $"{Characters[i]}'s body");
            var head = figures[i].Transform.FindDeep("Head")!;
            // For the head, any colour other than the backdrop passes; this shows that something
            // is drawn there, not what.
            AssertNear(frame, camera.WorldToScreenPoint(head.TransformPoint(new Vector3(0, 0.2f, 0.15f))), 4,
                c => !Close(c, Backdrop), $"{Characters[i]}'s head");
            // The point lies 0.15 along the blade's own y axis, so it stays on the blade however
            // the hand is turned.
            var blade = blades[i].Transform.FindDeep("Blade")!;
            AssertNear(frame, camera.WorldToScreenPoint(blade.TransformPoint(new Vector3(0, 0.15f, 0))), 5,
                c => SameHue(c, ColourOf(blade)), $"{Weapons[i]} in {Characters[i]}'s hand");
        }
        // Between two figures, at chest height, the backdrop shows: no weapon reaches into a neighbour's place.
        for (int i = 0; i < figures.Count - 1; i++)
            AssertNear(frame, camera.WorldToScreenPoint(new Vector3((i - 1.5f) * Spacing, 1.3f, 0)), 1, c => Close(c, Backdrop), $"the gap after {Characters[i]}");
    }

    [WindowFact]
    public void The_weapons_close_up_show_smooth_blades_in_their_colours()
    {
        using var host = Open(900, 520);
        var camera = Camera(new Vector3(0, 0.7f, -2.3f), 4);
        var weapons = new List<SceneObject>();
        for (int i = 0; i < Weapons.Length; i++)
        {
            var weapon = ModelLibrary.Instantiate("Models/Weapons/" + Weapons[i])!;
            // Puts the five weapons at x from −1.1 to 1.1, in steps of 0.55.
            weapon.Transform.Position = new Vector3((i - 2) * 0.55f, 0.05f, 0);
            // The weapons lean in the picture plane; the test points go through TransformPoint and
            // lean with them.
            weapon.Transform.LocalEulerAngles = new Vector3(0, 0, -12);
            weapons.Add(weapon);
        }
        host.RunFrame();
        host.RunFrame();
        var frame = WindowScreenshot.Take(host, "weapon-closeup");
        for (int i = 0; i < weapons.Count; i++)
        {
            var blade = weapons[i].Transform.FindDeep("Blade")!;
            AssertNear(frame, camera.WorldToScreenPoint(blade.TransformPoint(new Vector3(0, 0.15f, 0))), 4, c => SameHue(c, ColourOf(blade)), $"the {Weapons[i]} blade");
            var grip = weapons[i].Transform.FindDeep("Grip")!;
            AssertNear(frame, camera.WorldToScreenPoint(grip.TransformPoint(Vector3.Zero)), 3, c => !Close(c, Backdrop), $"the {Weapons[i]} grip");
        }
    }

    [WindowFact]
    public void The_course_objects_show_their_lit_rims_and_colours()
    {
        using var host = Open(900, 520);
        var camera = Camera(new Vector3(0, 3.2f, -6.5f), 22);
        (string Path, Vector3 At)[] props =
        [
            ("Models/Skyvault/Tile", new(-3.2f, 0, 0)), ("Models/Skyvault/FinishPlatform", new(0.2f, 0, 3.5f)),
            ("Models/Kestrel/Block", new(-1.6f, 0, -0.5f)), ("Models/Kestrel/RainbowBlock", new(-0.3f, 0, -0.5f)),
            ("Models/Kestrel/Obstacle", new(1.4f, 0, -0.5f)), ("Models/Kestrel/MissMarker", new(3f, 0, -0.5f)),
        ];
        // ToList creates the objects now, before the frames run. Left lazy, the query would create
        // them only when read, and afresh each time. The result keeps the order of props, on which
        // the indices below rely.
        var objects = props.Select(p =>
        {
            var o = ModelLibrary.Instantiate(p.Path)!;
            o.Transform.Position = p.At;
            return o;
        }).ToList();
        host.RunFrame();
        host.RunFrame();
        var frame = WindowScreenshot.Take(host, "course-props");

        // The tile's lit edge is near white whatever the light, so the tile reads against any sky.
        var edge = objects[0].Transform.FindDeep("Platform")!.TransformPoint(new Vector3(0, 0.07f, -0.84f));
        AssertNear(frame, camera.WorldToScreenPoint(edge), 3, c => c.R > 0.85f && c.G > 0.85f && c.B > 0.75f, "the tile's lit edge");
        // Offsets from props are world offsets from where the object was placed: here (1.4, 0,
        // −0.5) becomes (1.4, 0.3, −0.7).
        AssertNear(frame, camera.WorldToScreenPoint(props[4].At + new Vector3(0, 0.3f, -0.2f)), 4, c => c.R > c.G + 0.3f && c.R > c.B + 0.3f, "the red obstacle");
        AssertNear(frame, camera.WorldToScreenPoint(props[2].At + new Vector3(-0.2f, 0.45f, -0.4f)), 4, c => c.B > c.R + 0.3f, "the blue block");
        var gold = objects[1].Transform.FindDeep("Platform")!.TransformPoint(new Vector3(0, 0.02f, -2.2f));
        AssertNear(frame, camera.WorldToScreenPoint(gold), 4, c => c.R > 0.85f && c.G > 0.6f && c.B < 0.5f, "the finish's gold rim");
    }

    [WindowFact]
    public void A_burst_reads_as_bright_sparks_with_the_dark_between_them()
    {
        using var host = Open(480, 480);
        var camera = Camera(new Vector3(0, 0, -5), 0);
        var burst = new SceneObject("Burst").AddComponent<ParticleSystem>();
        // Keeps the system from starting by itself, so the 60 particles from Emit are the only
        // ones in the picture.
        burst.PlayOnAwake = false;
        burst.StartColor = new Color(1f, 0.75f, 0.2f);
        burst.EndColor = new Color(1f, 0.4f, 0.1f, 0.6f);
        burst.StartSize = 0.2f;
        burst.StartSizeSpread = 0.1f;
        // Spread at birth over a ball round the emitter and barely moving, so the shot does not hang on the clock.
        burst.StartSpeed = 0.01f;
        burst.ShapeRadius = 1.3f;
        burst.StartLifetime = 60f;
        burst.ConeAngle = 180;
        burst.Emit(60);
        host.RunFrame();
        host.RunFrame();
        var frame = WindowScreenshot.Take(host, "burst");
        var centre = camera.WorldToScreenPoint(burst.Transform.Position);
        AssertNear(frame, centre, 40, c => c.R > 0.85f && c.G > 0.55f, "the burst's bright sparks");
        // Sparks, not a blob: within the burst's area some pixels still show the dark.
        int dark = 0, lit = 0;
        // Samples a square of 120 pixels in steps of 3, which is 41 × 41 = 1681 points. The
        // emitter projects to the middle of the 480 × 480 window, so the square stays well inside
        // the frame. Whatever is not close to the backdrop counts as lit.
        for (int y = (int)centre.Y - 60; y <= (int)centre.Y + 60; y += 3)
            for (int x = (int)centre.X - 60; x <= (int)centre.X + 60; x += 3)
                if (Close(frame.GetPixel(x, y), Backdrop))
                    dark++;
                else
                    lit++;
        Assert.True(dark > 50 && lit > 50, $"the burst is a blob or empty: {lit} lit, {dark} dark samples");
    }

    /// <summary>
    /// Opens the window and adds the sun to its scene. The fixed frame time makes animation and
    /// particles advance by the same step on any machine. The caller owns the host and has to
    /// dispose it.
    /// </summary>
    private WindowHost Open(int width, int height)
    {
        var host = new WindowHost(new EngineOptions { DataPath = _dataDir }, width, height, "Model look") { FixedFrameSeconds = WindowSteps.Frame };
        new SceneObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(40, 30, 0);
        return host;
    }

    /// <summary>
    /// A positive pitch tilts the view down. The method shares its name with the component; inside
    /// AddComponent's angle brackets the name means the type.
    /// </summary>
    private static Camera Camera(Vector3 position, float pitch)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = Backdrop;
        camera.Transform.Position = position;
        camera.Transform.LocalEulerAngles = new Vector3(pitch, 0, 0);
        return camera;
    }

    /// <summary>
    /// Expects the node itself to carry a MeshRenderer with a material. The pattern only names that
    /// material, so that its own ColorProperty can choose which colour is read.
    /// </summary>
    private static Color ColourOf(Transform node) => node.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial! is var m ? m.GetColor(m.ColorProperty) : default;

    // Lighting scales a surface's colour, so compare the direction of its colour (its hue and saturation), not its level.
    private static bool SameHue(Color c, Color expected)
    {
        var a = new Vector3(c.R, c.G, c.B);
        var b = new Vector3(expected.R, expected.G, expected.B);
        // A colour close to black has hardly any direction, and one of length zero would normalise
        // to NaN, so neither side may be that dark.
        if (a.Length() < 0.05f || b.Length() < 0.05f)
            return false;
        // 0.985 allows an angle of about 10°. Against (0.8, 0.4, 0.2), the darker (0.4, 0.2, 0.1)
        // gives 1 and passes, while a mid grey gives about 0.88 and fails.
        return Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)) > 0.985f;
    }
}
