using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Models;
using Zephyrdune.Engine.Particles;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Game.Gameplay.Effects;
using Zephyrdune.Game.Gameplay.Hud;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.Gameplay.Kestrel;

/// <summary>
/// Builds the Kestrel gameplay scene in code: the game with its object templates and colour packages, the runner with
/// its following camera, the five-lane ground, the miss markers, the finish arch, the rings and the sky.
/// </summary>
public static class KestrelScene
{
    public const string GroundTexturePath = "Textures/KestrelGround";

    /// <summary>Ground length and width in world units; the texture repeats every 20 units, the distance one scroll covers.</summary>
    public const float GROUND_LENGTH = 120f;
    public const float GROUND_WIDTH = 6f;

    // High and far enough back that all five lanes stay in a portrait view beside the runner.
    public static readonly Vector3 CameraPosition = new(0, 4.8f, -7.6f);
    public static readonly Vector3 CameraAngles = new(24, 0, 0);
    // The win shot frames the runner under the finish arch: the camera stands back far enough that the arch's pillars and
    // beam stay inside a portrait frame, with the beam just over the runner's head instead of across the top of the screen.
    public static readonly Vector3 EndCameraPosition = new(0, 2.4f, -9.5f);
    public static readonly Vector3 EndCameraAngles = new(4, 0, 0);

    /// <summary>The finish arch's size against its model: it spans the middle lanes, where the runner finishes.</summary>
    public const float FinishScale = 0.75f;

    /// <summary>How far beyond the last row the arch stands: the runner stops just past the row, so the arch is behind
    /// them as the win shot's backdrop rather than between them and the camera.</summary>
    public const float FinishAhead = 3f;
    public static readonly Vector3 EffectCameraPosition = new(0, 6.2f, -10f);
    public static readonly Vector3 EffectCameraAngles = new(28, 0, 0);

    public static void Register()
    {
        SceneManager.Register(GameView.KESTREL_SCENE, _ => Build());
        GeneralHUD.RegisterKestrel();
    }

    public static Game Build()
    {
        SceneKit.EnsureCharacterController();
        var gameObject = new SceneObject("KestrelGame");
        var game = gameObject.AddComponent<Game>();
        var course = new SceneObject("Course");
        game.musicPlatformParent = course.Transform;
        game.pointPrefab = () => new SceneObject("Point").AddComponent<Point>().SceneObject;

        var objectController = ModelLibrary.LoadController("Controllers/KestrelObject");
        game.platformPrefabs = () => Item("Block", objectController, false, false).SceneObject;
        game.rainbowPlatformPrefabs = () => Item("RainbowBlock", objectController, false, true).SceneObject;
        game.obstaclePrefabs = () => Item("Obstacle", objectController, false, false).SceneObject;
        var finish = Item("Finish", objectController, true, false);
        foreach (var part in finish.Transform.Children)
        {
            part.LocalScale = new Vector3(FinishScale);
            part.LocalPosition += new Vector3(0, 0, FinishAhead);
        }
        finish.SceneObject.SetActive(false);
        game.lastPlatform = finish;

        var characterObject = new SceneObject("Character");
        var character = characterObject.AddComponent<Character>();
        var model = new SceneObject("CharacterParent");
        model.Transform.SetParent(characterObject.Transform, false);
        character.characterParent = model.Transform;
        character.petParent = model.Transform;
        var runner = characterObject.Transform;
        character.splashFX =
        [
            Splash(runner, "Splash0", Palette.Accent, 18), Splash(runner, "Splash1", Palette.Primary, 18),
            Splash(runner, "FinishSplash", Palette.Brand, 40), Splash(runner, "UltimateSplash", Palette.TextPrimary, 30),
        ];
        character.longSplashFX = [.. Enumerable.Range(0, 4).Select(i => Splash(runner, "LongSplash" + i, Palette.Secondary, 24 + 4 * i))];
        game.character = character;

        var camera = SceneKit.CameraRig(characterObject.Transform, CameraPosition, CameraAngles);
        game.mainCamera = camera;
        game.endCameraPosition = EndCameraPosition;
        game.endCameraRotation = EndCameraAngles;
        game.effectCameraPosition = EffectCameraPosition;
        game.effectCameraRotation = EffectCameraAngles;
        var sky = SceneKit.SkyMaterial();
        SceneKit.Sky(camera, sky);

        game.ground = Ground(characterObject.Transform);
        game.missAnimators = MissMarkers(characterObject.Transform);

        SceneKit.Sun();

        var fx = new SceneObject("Effects");
        game.fxParent = fx.Transform;
        game.perfectFX_pref = () => SceneKit.Burst("PerfectFX", Palette.Primary, 20);

        var rings = new SceneObject("Rings").AddComponent<CircleHandlers>();
        var ringPackage = Package("rings", SharedMaterials("Ring", "ks_ring"), [Palette.Secondary, Palette.Accent, Palette.Brand], [Palette.TextSecondary, Palette.TextPrimary, Palette.Primary]);
        rings.ListObjects =
        [
            new EnvionmentInfo([Ring], 30f, 10, ringPackage),
            new EnvionmentInfo([Ring], 24f, 12, ringPackage),
        ];
        rings.Build();

        game.colorOrder = [0, 1, 2];
        game.colorChangePacks =
        [
            Package("blocks", SharedMaterials("Block", "ks_block"), [Palette.SecondaryShade, Palette.Brand, Palette.PrimaryShade], [Palette.Accent, Palette.Primary, Palette.Danger]),
            SkyPackage(sky),
        ];
        return game;
    }

    /// <summary>A pooled object (or the finish arch) from its model file, driven by the objects' controller.</summary>
    private static MusicPlatform Item(string name, AnimatorController? controller, bool isLast, bool isRainbow)
    {
        var root = new SceneObject(name);
        var item = root.AddComponent<MusicPlatform>();
        item.IsLastPlatform = isLast;
        item.IsRainbowPlatform = isRainbow;
        if (ModelLibrary.Load("Models/Kestrel/" + name) is { } asset)
        {
            var model = asset.Instantiate(root.Transform);
            if (controller is not null && model.GetComponent<Animator>() is { } animator)
            {
                animator.Controller = controller;
                animator.SetEventHandler("OnEndAnimationHide", _ => item.OnEndAnimationHide());
                item.animator = animator;
            }
            item.flash = SceneKit.Flash(root);
        }
        return item;
    }

    private static SceneObject Ring() => ModelLibrary.Load("Models/Kestrel/Ring")?.Instantiate() ?? new SceneObject("Ring");

    /// <summary>A model file's material of that name, which every copy of the model shares.</summary>
    private static Material[] SharedMaterials(string model, string material) =>
        ModelLibrary.Load("Models/Kestrel/" + model) is { } asset ? [.. asset.Materials.Where(m => m.Name == material)] : [];

    /// <summary>The lanes' ground, travelling with the runner; its texture scrolls by the distance run.</summary>
    private static GroundScroller Ground(Transform runner)
    {
        var o = new SceneObject("Ground");
        o.Transform.SetParent(runner, false);
        o.Transform.LocalPosition = new Vector3(0, 0, GROUND_LENGTH / 2 - 12);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Plane("Ground", GROUND_WIDTH, GROUND_LENGTH);
        var material = new Material("ks_ground") { Color = Color.White };
        material.MainTexture = GroundTexture();
        material.MainTextureScale = new Vector2(1, GROUND_LENGTH * GroundScroller.adjustment);
        r.SharedMaterial = material;
        var scroller = o.AddComponent<GroundScroller>();
        scroller.meshRenderer = r;
        return scroller;
    }

    private static Texture2D? _groundTexture;

    /// <summary>The generated ground picture; without it the ground is a plain surface.</summary>
    public static Texture2D? GroundTexture()
    {
        if (_groundTexture is not null)
            return _groundTexture;
        try
        {
            var png = Resources.LoadBytes(GroundTexturePath) ?? throw new InvalidDataException("the ground texture is missing");
            _groundTexture = PngDecoder.Decode(png);
            _groundTexture.Name = "ks_ground";
        }
        catch (InvalidDataException e)
        {
            Log.Error("Ground texture not loaded: " + e.Message);
        }
        return _groundTexture;
    }

    /// <summary>One miss marker per lane just ahead of the runner, left to right.</summary>
    private static Animator?[] MissMarkers(Transform runner)
    {
        var controller = ModelLibrary.LoadController("Controllers/MissMarker");
        var markers = new Animator?[Point.MAX_POSITION];
        if (ModelLibrary.Load("Models/Kestrel/MissMarker") is not { } asset)
            return markers;
        for (var i = 0; i < markers.Length; i++)
        {
            var marker = asset.Instantiate(runner);
            marker.Name = "MissMarker" + i;
            marker.Transform.LocalPosition = new Vector3(i - 2, 0.02f, 1.5f);
            if (marker.GetComponent<Animator>() is { } animator)
            {
                animator.Controller = controller;
                markers[i] = animator;
            }
        }
        return markers;
    }

    /// <summary>A colour package over shared materials: one gradient per colour index.</summary>
    private static ColorDefination Package(string name, Material[] materials, Color[] bottoms, Color[] tops) => new()
    {
        groups =
        [
            new ColorChangeGroup
            {
                name = name,
                materials = materials,
                variation = [.. bottoms.Select((b, i) => new ColorParams([new ColorParam(COLOR_PARAM._Color, b), new ColorParam(COLOR_PARAM._ColorTop, tops[i])]))],
            },
        ],
    };

    private static ColorDefination SkyPackage(Material sky) => new()
    {
        groups =
        [
            new ColorChangeGroup
            {
                name = "sky",
                materials = [sky],
                variation =
                [
                    new ColorParams([new ColorParam(COLOR_PARAM._Color1, Palette.BackgroundTop), new ColorParam(COLOR_PARAM._Color2, Palette.BackgroundBottom), new ColorParam(COLOR_PARAM._Fog_Color, Palette.BackgroundBottom)]),
                    new ColorParams([new ColorParam(COLOR_PARAM._Color1, Palette.SecondaryShade), new ColorParam(COLOR_PARAM._Color2, Palette.SplashBackground), new ColorParam(COLOR_PARAM._Fog_Color, Palette.SplashBackground)]),
                    new ColorParams([new ColorParam(COLOR_PARAM._Color1, Palette.Surface), new ColorParam(COLOR_PARAM._Color2, Palette.SurfaceSunken), new ColorParam(COLOR_PARAM._Fog_Color, Palette.SurfaceSunken)]),
                ],
            },
        ],
    };

    /// <summary>A cut effect beside the runner, moved to its lane when played.</summary>
    private static ParticleSystem Splash(Transform runner, string name, Color color, int count)
    {
        var o = SceneKit.Burst(name, color, count);
        o.Transform.SetParent(runner, false);
        o.Transform.LocalPosition = new Vector3(0, 0.8f, 0.9f);
        o.SetActive(true);
        return o.GetComponent<ParticleSystem>()!;
    }
}
