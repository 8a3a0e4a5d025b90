/*
 * Assembles the objects of a Skyvault run and connects them to the Game component that drives
 * them. Register hands the scene manager a factory, and Build then creates the tiles, character,
 * camera, sky, effects and rings. Model files are used where they load, with shapes built from
 * primitives in their place otherwise. One Materials instance is shared by all of these steps:
 * model materials must be adopted before tiles or rings take references to them, and Install then
 * gives the same instances to the game, so that its colour cycle recolours what is on screen.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Models;
using Zephyrdune.Engine.Particles;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Game.Gameplay.Effects;
using Zephyrdune.Game.Gameplay.Hud;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.Gameplay.Skyvault;

/// <summary>
/// Builds the Skyvault gameplay scene in code: the game object with its templates and palettes, the character with its
/// following camera, the finish platform, the rings and the sky. The game view loads it additively for a run.
/// </summary>
public static class SkyvaultScene
{
    /// <summary>
    /// Side of the square slab built when the tile model is not used.
    /// </summary>
    public const float TILE_SIZE = 1.7f;

    /// <summary>
    /// The course runs towards +Z, so a negative Z places the camera behind the character it
    /// follows.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0, 4.2f, -6.2f);
    public static readonly Vector3 CameraAngles = new(24, 0, 0);
    /// <summary>
    /// The end view is lower and closer than the running one: 1.9 up and 3.6 back instead of 4.2
    /// and 6.2.
    /// </summary>
    public static readonly Vector3 EndCameraPosition = new(0, 1.9f, -3.6f);
    public static readonly Vector3 EndCameraAngles = new(12, 0, 0);

    /// <summary>Registers the scene under the game view's Skyvault scene name, and the run HUD.</summary>
    public static void Register()
    {
        // Registers a factory and builds nothing yet; each call of the factory makes a new set of
        // objects.
        SceneManager.Register(GameView.SKYVAULT_SCENE, _ => Build());
        GeneralHUD.Register();
    }

    public static Game Build()
    {
        SceneKit.EnsureCharacterController();
        var materials = new Materials();
        // The tiles' and rings' model files share one material of each kind, which the colour cycling drives.
        foreach (var shared in new[] { "Models/Skyvault/Tile", "Models/Skyvault/Ring_A" })
        {
            // Must come before the first Platform or Ring call, because those store the current
            // Block and Rim in their renderers and would keep the old material after a later swap.
            // A file that does not load leaves the materials made in code.
            if (ModelLibrary.Load(shared) is { } asset)
                materials.Adopt(asset.Materials);
        }
        var gameObject = new SceneObject("SkyvaultGame");
        var game = gameObject.AddComponent<Game>();
        var course = new SceneObject("Course");
        game.musicPlatformParent = course.Transform;
        // A point has no visuals of its own; it borrows a platform while it is shown.
        game.pointPrefab = () => new SceneObject("Point").AddComponent<Point>().SceneObject;
        // Loaded once and shared by the platforms. When it is null, Platform skips the models and
        // builds slabs.
        var tileController = ModelLibrary.LoadController("Controllers/SkyvaultTile");
        game.platformPrefabs = () => Platform(materials, false, tileController).SceneObject;
        var finish = Platform(materials, true, tileController);
        // Starts inactive because the finish point's SetVisible activates it when the reveal edge
        // arrives. It is not pooled, so hiding it just deactivates it again.
        finish.SceneObject.SetActive(false);
        game.lastPlatform = finish;

        // The tile the character stands on before the first hop; the course leaves it behind.
        var start = Platform(materials, false, tileController);
        start.SceneObject.Name = "StartPlatform";
        // No Point holds this tile, so the course's reveal and dismiss steps do not touch it.
        // Calling Show while the tile is already rising does not restart the motion.
        start.Show();

        var characterObject = new SceneObject("Character");
        var character = characterObject.AddComponent<Character>();
        character.effectX10 = ComboTrail();
        game.character = character;

        var camera = SceneKit.CameraRig(characterObject.Transform, CameraPosition, CameraAngles);
        game.mainCamera = camera;
        game.endCameraPosition = EndCameraPosition;
        game.endCameraRotation = EndCameraAngles;
        // The sky gets the same material instance that Install stores as bg_01, so the cycle
        // recolours it in place.
        SceneKit.Sky(camera, materials.Sky);
        game.tutorialPath = PointingHand(camera);
        Skyline(camera, materials);
        // The course fades into the horizon's colour, which the colour packs drive with the sky.
        RenderSettings.Fog = true;
        // The fog's colour is not set here: ApplyColors writes it together with the sky, first
        // through the ResetColors call in Install.
        RenderSettings.FogStartDistance = 28f;
        RenderSettings.FogEndDistance = 150f;

        SceneKit.Sun();

        var fx = new SceneObject("Effects");
        game.fxParent = fx.Transform;
        // Both effects are given as factories so that pools can make copies. Game.OnStart creates
        // the GREAT pool from greatFX_pref and skips it if the factory is still null, so it has to
        // be assigned before then.
        game.perfectFX_pref = () => SceneKit.Burst("PerfectFX", Palette.Primary, 26);
        game.greatFX_pref = () => SceneKit.Burst("GreatFX", Palette.Accent, 14);

        var rings = new SceneObject("Rings").AddComponent<CircleHandlers>();
        // One of these sets is chosen per run, and its spacing and count replace the defaults in
        // CircleHandlers. A passed ring is recycled with a distance of spacing times count plus
        // one: 30 * 11 = 330 for the first set, 24 * 13 = 312 for the second. Each factory tries
        // its model and builds a block ring if that yields null.
        rings.ListObjects =
        [
            new EnvionmentInfo([() => RingModel("Ring_A", materials) ?? Ring(materials.Rim, 5.5f, 18), () => RingModel("Ring_B", materials) ?? Ring(materials.Rim, 4.5f, 14)], 30f, 10),
            new EnvionmentInfo([() => RingModel("Ring_A", materials) ?? Ring(materials.Rim, 6.5f, 20)], 24f, 12),
        ];
        rings.Build();

        materials.Install(game);
        return game;
    }

    /// <summary>The hand that shows how to steer while the run waits for its first touch: it sweeps left and right in
    /// front of the camera, below the character.</summary>
    private static HandTutorialPath PointingHand(Transform camera)
    {
        var root = new SceneObject("TutorialHand");
        root.Transform.SetParent(camera, false);
        // Relative to the camera, so the hand keeps its place in the view while the camera moves.
        root.Transform.LocalPosition = new Vector3(0, -0.55f, 2.4f);
        var points = new SceneObject("Points");
        points.Transform.SetParent(root.Transform, false);
        // Centre, left, right, centre: the path ends where it begins, so the loop repeats without
        // a jump.
        foreach (var x in (float[])[0f, -0.5f, 0.5f, 0f])
        {
            var point = new SceneObject("Point");
            point.Transform.SetParent(points.Transform, false);
            point.Transform.LocalPosition = new Vector3(x, 0, 0);
        }
        var display = new SceneObject("Hand");
        display.Transform.SetParent(root.Transform, false);
        var renderer = display.AddComponent<SpriteRenderer>();
        renderer.Sprite = UI.Theme.ThemeSprites.PointingHand;
        renderer.Color = Palette.Primary;
        renderer.SortingOrder = 100;
        var hand = root.AddComponent<HandTutorialPath>();
        hand.handDisplay = renderer;
        hand.displayColor = Palette.Primary;
        hand.pointsRoot = points.Transform;
        hand.handSize = 0.3f;
        hand.baseSpeed = 0.9f;
        hand.IsLoop = true;
        hand.InitPoints();
        return hand;
    }

    /// <summary>
    /// Makes a platform that moves in one of two ways. With a model and animator, visual stays null
    /// and MusicPlatform.Step leaves the motion to the clips; with slabs, visual is set and Step
    /// moves it. Code that sets visual on an animated platform would run both.
    /// </summary>
    private static MusicPlatform Platform(Materials materials, bool isLast, AnimatorController? controller)
    {
        var root = new SceneObject(isLast ? "FinishPlatform" : "MusicPlatform");
        var platform = root.AddComponent<MusicPlatform>();
        platform.IsLastPlatform = isLast;
        if (controller is not null && ModelLibrary.Load(isLast ? "Models/Skyvault/FinishPlatform" : "Models/Skyvault/Tile") is { } asset)
        {
            var model = asset.Instantiate(root.Transform);
            if (model.GetComponent<Animator>() is { } animator)
            {
                animator.Controller = controller;
                // This event ends the hide of an animated platform and returns it to the pool.
                // Step does nothing without a visual, so a platform whose hide clip lacked the
                // event would stay in the scene.
                animator.SetEventHandler("OnEndAnimationHide", _ => platform.OnEndAnimationHide());
                platform.animator = animator;
                platform.flash = SceneKit.Flash(root);
                return platform;
            }
            // A model without an animator cannot play the show and hide clips, so it is removed
            // and slabs are built under the same root.
            EngineObject.Destroy(model);
        }
        // The slabs hang below a child because Pose overwrites its scale and local position on
        // each step; the root keeps the course position that Point gives it.
        var visual = new SceneObject("Visual");
        visual.Transform.SetParent(root.Transform, false);
        platform.visual = visual.Transform;
        var size = isLast ? 4.4f : TILE_SIZE;
        // The slab's top is the landing surface at y = 0; its centre plate marks the PERFECT zone.
        Slab(visual.Transform, "Slab", new Vector3(size, 0.45f, size), new Vector3(0, -0.225f, 0), materials.Block);
        // PERFECT_DISTANCE is measured from the centre, hence the doubling for the full side. The
        // plate spans y = -0.005 to 0.045, so its top stands clear of the slab's surface at 0.
        Slab(visual.Transform, "Core", new Vector3(isLast ? 2.4f : Character.PERFECT_DISTANCE * 2, 0.05f, isLast ? 2.4f : Character.PERFECT_DISTANCE * 2),
            new Vector3(0, 0.02f, 0), materials.Core);
        platform.flash = SceneKit.Flash(root);
        return platform;
    }

    private static void Slab(Transform parent, string name, Vector3 size, Vector3 position, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(name, size);
        // The shared instance lets one colour change reach all slabs that use it; a copy per tile
        // would drop out of the cycle.
        r.SharedMaterial = material;
    }

    /// <summary>
    /// Returns null when the model does not load, which the ring factories use to switch to Ring.
    /// </summary>
    private static SceneObject? RingModel(string name, Materials materials)
    {
        if (ModelLibrary.Load("Models/Skyvault/" + name) is not { } asset)
            return null;
        return asset.Instantiate();
    }

    // A ring of small blocks around the course, wide enough for the camera to fly through.
    private static SceneObject Ring(Material material, float radius, int blocks)
    {
        var ring = new SceneObject("Ring");
        // One mesh serves all blocks of the ring.
        var mesh = Primitives.Box("RingBlock", new Vector3(0.5f, 0.5f, 0.5f));
        for (var i = 0; i < blocks; i++)
        {
            // Spreads the blocks evenly over a full turn, so 18 blocks stand 20 degrees apart. The
            // centre is 1.5 above the course: radius 4.5 reaches from y = -3 to 6, which leaves
            // the camera at 4.2 inside.
            var a = MathF.Tau * i / blocks;
            var o = new SceneObject("Block");
            o.Transform.SetParent(ring.Transform, false);
            o.Transform.LocalPosition = new Vector3(MathF.Cos(a) * radius, 1.5f + MathF.Sin(a) * radius, 0);
            // The block turns by its own angle, converted from radians to degrees, so that one
            // side faces the ring's centre.
            o.Transform.LocalEulerAngles = new Vector3(0, 0, a * 180f / MathF.PI);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
        }
        return ring;
    }

    // Dunes in three layers between the sky and the course, nearer ones darker, as in the login pictures, and a low sun
    // behind the far dune: the course floats over a landscape rather than a flat fill. They ride with the camera.
    private static void Skyline(Transform camera, Materials materials)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.SetParent(camera, false);
        // Z 296 lies behind the farthest dunes at 292. At x = 58 their edge is at about 33.6,
        // close to the sun's centre at 34, so roughly its lower half is hidden.
        sun.Transform.LocalPosition = new Vector3(58, 34, 296);
        var sunRenderer = sun.AddComponent<MeshRenderer>();
        sunRenderer.Mesh = Disc("Sun", 17, 64);
        sunRenderer.SharedMaterial = materials.SkySun;
        (float Z, float Top, float Wave, float Phase)[] layers = [(292, 22, 14, 0.4f), (286, -30, 18, 2.1f), (280, -95, 16, 4.2f)];
        // The index ties a layer to its material, and ApplyColors darkens by the same index, so
        // both arrays must run from far to near and be equally long. The top edges drop from 22 to
        // -30 to -95, which keeps the farther dunes visible above the nearer ones.
        for (int i = 0; i < layers.Length; i++)
        {
            var (z, top, wave, phase) = layers[i];
            var o = new SceneObject("Dunes" + i);
            o.Transform.SetParent(camera, false);
            o.Transform.LocalPosition = new Vector3(0, 0, z);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Dunes("Dunes" + i, top, wave, phase);
            r.SharedMaterial = materials.Skyline[i];
        }
    }

    // A band from a wavy top edge down past the bottom of the view, facing the camera.
    private static Mesh Dunes(string name, float top, float wave, float phase)
    {
        const int steps = 64;
        // Seen from about 290 units away, 450 to either side covers some 57 degrees each way.
        const float width = 900, bottom = -400;
        var v = new Vector3[(steps + 1) * 2];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        var idx = new ushort[steps * 6];
        for (int i = 0; i <= steps; i++)
        {
            float x = -width / 2 + width * i / steps;
            // The two weights add up to 1, so the edge stays within top plus or minus wave: 8 to
            // 36 for the far layer. Waves of different length keep the crest from looking regular,
            // and phase shifts it per layer.
            float y = top + wave * (MathF.Sin(x / 70f + phase) * 0.7f + MathF.Sin(x / 31f + phase * 1.7f) * 0.3f);
            // Even indices hold the top edge and odd ones the bottom; the triangles below rely on
            // this order.
            v[i * 2] = new Vector3(x, y, 0);
            v[i * 2 + 1] = new Vector3(x, bottom, 0);
            n[i * 2] = n[i * 2 + 1] = -Vector3.UnitZ;
            uv[i * 2] = new Vector2((float)i / steps, 0);
            uv[i * 2 + 1] = new Vector2((float)i / steps, 1);
        }
        for (int i = 0; i < steps; i++)
        {
            // Two triangles fill the strip between neighbouring columns and share a diagonal. For
            // i = 1 they are 2, 4, 3 and 3, 4, 5.
            ushort a = (ushort)(i * 2);
            idx[i * 6] = a; idx[i * 6 + 1] = (ushort)(a + 2); idx[i * 6 + 2] = (ushort)(a + 1);
            idx[i * 6 + 3] = (ushort)(a + 1); idx[i * 6 + 4] = (ushort)(a + 2); idx[i * 6 + 5] = (ushort)(a + 3);
        }
        return new Mesh(name, v, idx, n, uv);
    }

    /// <summary>
    /// Builds a fan around vertex 0, which keeps its default position at the origin as the centre.
    /// Texture coordinates stay at zero, so the disc suits a plain colour rather than a picture.
    /// </summary>
    private static Mesh Disc(string name, float radius, int segments)
    {
        var v = new Vector3[segments + 1];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        var idx = new ushort[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            v[i + 1] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
            // Rim vertices start at 1, and the last triangle returns to the first of them: with 64
            // segments it is 0, 64, 1.
            idx[i * 3] = 0; idx[i * 3 + 1] = (ushort)(i + 1); idx[i * 3 + 2] = (ushort)(i == segments - 1 ? 1 : i + 2);
        }
        Array.Fill(n, -Vector3.UnitZ);
        return new Mesh(name, v, idx, n, uv);
    }

    private static ParticleSystem ComboTrail()
    {
        var o = new SceneObject("ComboTrail");
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = true;
        // 40 particles a second living half a second make about 20 at a time, well below the limit
        // of 64.
        ps.RateOverTime = 40;
        ps.StartLifetime = 0.5f;
        ps.StartSpeed = 0.6f;
        ps.StartSize = 0.14f;
        ps.StartColor = Palette.Primary;
        ps.EndColor = Palette.Brand.WithAlpha(0);
        ps.MaxParticles = 64;
        // Created playing (its start hook ran before the settings above); the tenth PERFECT in a row starts it.
        ps.Stop(true, clear: true);
        return ps;
    }

    /// <summary>The scene's shared materials and their colour palettes, all drawn from the theme.</summary>
    private sealed class Materials
    {
        /// <summary>
        /// Not readonly, like Rim, because Adopt may replace it with a model's material.
        /// </summary>
        public Material Block = new("block_02") { ColorProperty = "_Color1_B", TopColorProperty = "_Color1_T" };
        public readonly Material Core = new("block_03") { ColorProperty = "_Color1_L", TopColorProperty = "_Color2_L" };
        public readonly Material Sky = SceneKit.SkyMaterial();
        public Material Rim = new("polySolidRim") { ColorProperty = "_InnerColor", TopColorProperty = "_RimColor" };
        /// <summary>
        /// Not handed to the game, so the sun keeps its colour while the sky cycles.
        /// </summary>
        public readonly Material SkySun = new("bg_sun") { Color = Palette.Primary, Lit = false };
        public readonly Material[] Skyline = [new("bg_dunes_far") { Lit = false }, new("bg_dunes_mid") { Lit = false }, new("bg_dunes_near") { Lit = false }];
        /// <summary>
        /// Block and Rim are filled from the start, so a null check could not tell an adopted
        /// material from the default. The flags last across Adopt calls, so a later file cannot
        /// replace an earlier one's material.
        /// </summary>
        private bool _blockAdopted;
        private bool _rimAdopted;

        /// <summary>Takes a model file's shared tile and rim materials as the ones the colours cycle (the first of each kind).</summary>
        public void Adopt(IEnumerable<Material> materials)
        {
            foreach (var m in materials)
            {
                if (m.Name == "block_02" && !_blockAdopted)
                {
                    Block = m;
                    _blockAdopted = true;
                }
                else if (m.Name == "polySolidRim" && !_rimAdopted)
                {
                    Rim = m;
                    _rimAdopted = true;
                }
            }
        }

        /// <summary>
        /// The four palettes are read by the same index with a count taken from Tops, so they must
        /// be at least as long; a shorter one would throw in Install.
        /// </summary>
        private static readonly Color[] Tops = [Palette.Accent, Palette.Primary, Palette.Danger];
        private static readonly Color[] Bottoms = [Palette.Secondary, Palette.Brand, Palette.Outline];
        private static readonly Color[] SkyTops = [Palette.BackgroundTop, Palette.SecondaryShade, Palette.Surface];
        private static readonly Color[] SkyBottoms = [Palette.BackgroundBottom, Palette.SplashBackground, Palette.SurfaceSunken];

        public void Install(Game game)
        {
            var n = Tops.Length;
            game.enableColorChanged = true;
            game.block_02 = Block;
            // The length of this array sets the number of steps in the game's colour cycle. Other
            // palettes are skipped for indices they do not cover.
            game.b02_ColorPacks = [.. Enumerable.Range(0, n).Select(i => new ColorPack_01(Tops[i], Tops[i], Bottoms[i], Bottoms[i], Palette.SurfaceSunken))];
            game.block_03 = Core;
            // The second left colour is the one that varies, taken from the next tile colour; the
            // rest stay fixed through the cycle.
            game.b03_ColorPacks = [.. Enumerable.Range(0, n).Select(i => new ColorPack_02(Palette.TextPrimary, Palette.TextPrimary, Palette.TextPrimary, Tops[(i + 1) % n], Palette.TextPrimary, Palette.TextPrimary))];
            game.bg_01 = Sky;
            game.skyline = Skyline;
            game.bgColors = [.. Enumerable.Range(0, n).Select(i => new ColorPack_03(SkyTops[i], SkyBottoms[i]))];
            game.polySolidRim = Rim;
            // The offsets keep the rings from matching the tiles of the same step: at i = 2 they
            // take Bottoms[0] inside and Tops[1] on the rim, while the tiles use entry 2 of both.
            game.polyRimColors = [.. Enumerable.Range(0, n).Select(i => new ColorPack_PolyRIM(Bottoms[(i + 1) % n], Tops[(i + 2) % n]))];
            game.charShadowColors = [Palette.SurfaceSunken, Palette.SecondaryShade, Palette.SurfaceSunken];
            // Has to come last, since it returns early until the cycle is enabled and the first
            // packs are set. It paints entry 0 unblended, so the scene has its colours before the
            // first frame step; the character's material follows later, once BeginGame has
            // requested it.
            game.ResetColors();
        }
    }
}
