/*
 * Assembles a figure from primitive meshes and computes its animation as rotation keys. Create
 * hangs the parts on named joints under "Body" and gives the animator the shared clip set, which
 * BuildClips fills on first use: HopClip turns each Move into a hop, and Loop makes idle and win.
 * Two sets of names must agree: the joint names with the channel paths in the clips, and
 * HopClipNames with the keys in BuildClips, since SkyvaultController uses each name both as state
 * and as clip.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.Gameplay.Characters;

/// <summary>
/// The built-in figure that stands in for a character whose model file is not shipped: a jointed body (hips, torso, head,
/// arms, legs) with every hop, idle and win clip the run's animator controller names, made in code.
/// </summary>
public static class CharacterFigures
{
    public const string IDLE = "idle";
    public const string WIN = "win";

    private static readonly Color[] BodyColors = [Palette.Primary, Palette.Accent, Palette.Brand, Palette.Secondary, Palette.Danger];
    /// <summary>
    /// Built on the first read of Clips and then shared by every figure, so a change to one clip
    /// would show on all of them.
    /// </summary>
    private static readonly Lazy<Dictionary<string, AnimationClip>> ClipSet = new(BuildClips);

    /// <summary>Every clip of the figure by name.</summary>
    public static IReadOnlyDictionary<string, AnimationClip> Clips => ClipSet.Value;

    /// <summary>The hop clip names in the order the run's lists hold them.</summary>
    public static readonly string[] HopClipNames =
    [
        "SpRun_L", "SpRun_R", "Run_L", "Run_R", "jump_L", "jump_R", "LJump_L", "LJump_R",
        "FrontFlip", "jumpSpin", "Spin", "Angel", "Ballerina_Frontflip", "Chill", "Happy", "Hero_Push", "Kungfu", "Leg_Stretch", "Meditation", "MrDune",
        "CannonBall", "TwistFlip", "Paparazzi", "Princess", "Selfie", "Spiderdune", "Star", "Superdune", "Upside_down_windmill", "Whatever",
    ];

    /// <summary>The run's controller: one state per hop clip (scrubbed by the character), "idle" and "win", each entered by its trigger.</summary>
    public static AnimatorController SkyvaultController()
    {
        var controller = new AnimatorController { Name = "Skyvault" }
            .Parameter(IDLE, AnimatorParameterType.Trigger)
            .Parameter(WIN, AnimatorParameterType.Trigger);
        var layer = controller.AddLayer("Base Layer");
        layer.AddState(IDLE, IDLE, loop: true);
        layer.DefaultState = IDLE;
        // Hop states get no trigger or transition here, unlike idle and win, so setting a
        // parameter does not enter them.
        foreach (var name in HopClipNames)
            layer.AddState(name, name, loop: false);
        layer.AddState(WIN, WIN, loop: true);
        layer.FromAny(IDLE, 0.1f, AnimatorController.If(IDLE));
        layer.FromAny(WIN, 0.2f, AnimatorController.If(WIN));
        return controller;
    }

    /// <summary>A new figure coloured for the character id, with its model controller and an animator holding every clip.</summary>
    public static SceneObject Create(int characterId)
    {
        // The cast to uint keeps the index in range for negative ids: 7 gives colour 2, and -1
        // becomes 4294967295, which gives colour 0.
        var color = BodyColors[(int)((uint)characterId % BodyColors.Length)];
        var skin = new Material("FigureSkin") { Color = Palette.TextPrimary };
        var body = new Material("FigureBody") { Color = color };
        body.SetColor("_SColor", Palette.SurfaceSunken);
        var dark = new Material("FigureDark") { Color = Palette.SurfaceSunken };

        var root = new SceneObject("Figure");
        // Clips turn this joint and its children and leave the root unkeyed, so the root's own
        // placement is not overwritten by them.
        var hips = Joint(root.Transform, "Body", new Vector3(0, 0.5f, 0));
        Part(hips, "Torso", Primitives.Ellipsoid("Torso", new Vector3(0.24f, 0.3f, 0.18f), 8, 12), new Vector3(0, 0.22f, 0), body);
        Part(hips, "Head", Primitives.Get(PrimitiveType.Sphere), new Vector3(0, 0.72f, 0), skin, 0.42f);
        Part(hips, "Eyes", Primitives.Box("Eyes", new Vector3(0.26f, 0.06f, 0.04f)), new Vector3(0, 0.75f, 0.2f), dark);
        foreach (var side in new[] { -1f, 1f })
        {
            // The joint sits at the shoulder and the mesh hangs 0.18 below it, so turning the
            // joint swings the arm from its top. Legs work the same way from the hip. Side -1 is
            // L, at negative x.
            var arm = Joint(hips, side < 0 ? "ArmL" : "ArmR", new Vector3(0.27f * side, 0.42f, 0));
            Part(arm, "Arm", Primitives.Ellipsoid("Arm", new Vector3(0.07f, 0.2f, 0.07f), 6, 8), new Vector3(0, -0.18f, 0), body);
            var leg = Joint(hips, side < 0 ? "LegL" : "LegR", new Vector3(0.11f * side, -0.02f, 0));
            Part(leg, "Leg", Primitives.Ellipsoid("Leg", new Vector3(0.09f, 0.25f, 0.09f), 6, 8), new Vector3(0, -0.24f, 0), dark);
        }
        // A child of the hips, so the effect point follows the body through flips and spins.
        var spine = Joint(hips, "Spine", new Vector3(0, 0.3f, -0.1f));
        var shadow = new SceneObject("Shadow");
        // Parented to the root rather than to the hips, so the shadow stays flat while the body
        // turns.
        shadow.Transform.SetParent(root.Transform, false);
        var shadowRenderer = shadow.AddComponent<MeshRenderer>();
        shadowRenderer.Mesh = Primitives.Cylinder("Shadow", 0.35f, 0.01f, 16);
        shadowRenderer.SharedMaterial = new Material("FigureShadow") { Color = Palette.Backdrop, RenderMode = RenderMode.Transparent, Lit = false };

        var animator = root.AddComponent<Animator>();
        animator.Clips = Clips;
        var model = root.AddComponent<ModelController>();
        model.effectPoint = spine;
        // The right arm's joint, so a weapon parented to it follows that arm's keys. The path has
        // to match the joint names given above.
        model.bladePoint = root.Transform.Find("Body/ArmR");
        model.planeShadowObject = shadow;
        model.animator = animator;
        return root;
    }

    private static Transform Joint(Transform parent, string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        return o.Transform;
    }

    /// <summary>
    /// Only the mesh object is scaled. Parts have no children, so the head's 0.42 reaches nothing
    /// else.
    /// </summary>
    private static void Part(Transform parent, string name, Mesh mesh, Vector3 position, Material material, float scale = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(scale);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }

    // What a hop clip does over its course: whole turns of the body about x (flips), y (spins) and z (cartwheels),
    // and how far arms and legs open, reach forward and tuck at the top of the hop.
    private readonly record struct Move(float Flip = 0, float Spin = 0, float Roll = 0, float ArmsOut = 0, float ArmsUp = 0, float ArmForward = 0,
        float LegsOut = 0, float Tuck = 0, float Lean = 0, float Side = 0, bool Run = false);

    /// <summary>
    /// In a Move, Flip, Spin and Roll count turns, the arm, leg, Tuck and Lean values are degrees,
    /// and Side is only a sign. Run clips read Lean, Side and the turns, and ignore the arm, leg
    /// and tuck values.
    /// </summary>
    private static Dictionary<string, AnimationClip> BuildClips()
    {
        var moves = new Dictionary<string, Move>(StringComparer.Ordinal)
        {
            ["SpRun_L"] = new(Run: true, Lean: 20, Side: -1),
            ["SpRun_R"] = new(Run: true, Lean: 20, Side: 1),
            ["Run_L"] = new(Run: true, Lean: 12, Side: -1),
            ["Run_R"] = new(Run: true, Lean: 12, Side: 1),
            ["jump_L"] = new(ArmsUp: 140, Tuck: 50, Side: -1, Lean: 10),
            ["jump_R"] = new(ArmsUp: 140, Tuck: 50, Side: 1, Lean: 10),
            ["LJump_L"] = new(ArmsOut: 80, LegsOut: 35, Side: -1, Spin: -0.5f),
            ["LJump_R"] = new(ArmsOut: 80, LegsOut: 35, Side: 1, Spin: 0.5f),
            ["FrontFlip"] = new(Flip: 1, Tuck: 80, ArmForward: 60),
            ["jumpSpin"] = new(Spin: 1, ArmsUp: 160),
            ["Spin"] = new(Spin: 2, ArmsOut: 90),
            ["Angel"] = new(ArmsOut: 100, Lean: -20),
            ["Ballerina_Frontflip"] = new(Flip: 1, ArmsUp: 170, LegsOut: 20),
            ["Chill"] = new(Lean: -35, ArmsUp: 120, Tuck: 40),
            ["Happy"] = new(ArmsUp: 170, LegsOut: 25, Spin: 0.25f),
            ["Hero_Push"] = new(ArmForward: 160, Lean: 35, Tuck: 20),
            ["Kungfu"] = new(ArmForward: 90, Tuck: 100, Spin: -0.5f),
            ["Leg_Stretch"] = new(LegsOut: 80, ArmsOut: 90),
            ["Meditation"] = new(Tuck: 90, LegsOut: 40, ArmsOut: 40),
            ["MrDune"] = new(Spin: 1, ArmsOut: 60, Roll: 0.25f),
            ["CannonBall"] = new(Flip: 2, Tuck: 120, ArmForward: 120),
            ["TwistFlip"] = new(Flip: 1, Spin: 1, ArmsOut: 40),
            ["Paparazzi"] = new(ArmForward: 130, Spin: 1, Lean: -10),
            ["Princess"] = new(ArmsUp: 160, Spin: 1.5f, LegsOut: 10),
            ["Selfie"] = new(ArmForward: 170, Lean: -25, Roll: 0.1f),
            ["Spiderdune"] = new(ArmsOut: 120, LegsOut: 60, Flip: 0.5f),
            ["Star"] = new(ArmsOut: 130, LegsOut: 50, Roll: 1),
            ["Superdune"] = new(ArmForward: 175, Lean: 70, Tuck: -20),
            ["Upside_down_windmill"] = new(Roll: 1, ArmsOut: 90, LegsOut: 45),
            ["Whatever"] = new(Spin: 1, Lean: -30, ArmsUp: 60),
        };
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var (name, move) in moves)
            clips[name] = HopClip(name, move);
        // The tuple is sway, arms, bob. A full sine cycle over u makes the first and last key the
        // same pose, so the loop repeats without a jump. Here the arms move between -6 and 6
        // degrees, in win between 130 and 170.
        clips[IDLE] = Loop(IDLE, 2f, u => (0, 6 * MathF.Sin(u * MathF.Tau), 2 * MathF.Sin(u * MathF.Tau)));
        clips[WIN] = Loop(WIN, 0.8f, u => (0, 150 + 20 * MathF.Sin(u * MathF.Tau), 0));
        return clips;
    }

    /// <summary>
    /// Thirteen keys make twelve equal steps, with key 6 exactly at the top of the hop. Quaternions
    /// cannot tell a turn of more than half a circle from the shorter way back, so keys must lie
    /// close: the fastest step of a two-turn clip such as CannonBall is about 111 degrees. Fewer
    /// keys or more turns bring that nearer to 180.
    /// </summary>
    private const int Keys = 13;

    private static AnimationClip HopClip(string name, Move m)
    {
        var times = new float[Keys];
        var body = new Quaternion[Keys];
        var armL = new Quaternion[Keys];
        var armR = new Quaternion[Keys];
        var legL = new Quaternion[Keys];
        var legR = new Quaternion[Keys];
        for (var k = 0; k < Keys; k++)
        {
            var u = k / (float)(Keys - 1);
            // The clip's length is 1, so a key's time is also its fraction of the hop.
            times[k] = u;
            // Turns happen in the air, eased in and out, so the figure leaves and lands upright.
            var e = Smooth(Math.Clamp((u - 0.1f) / 0.8f, 0, 1));
            // Rises from 0 to 1 at mid-hop and falls back to 0, so every pose scaled by it is gone
            // at landing. At key 3 it is about 0.71, which makes a Lean of 20 about 14 degrees.
            var top = MathF.Sin(MathF.PI * u);
            // The argument order is yaw, pitch, roll, hence Spin, Flip, Roll. For FrontFlip, e is
            // about 0.092 at key 3, a pitch of about 33 degrees, and 0.5 at key 6, upside down.
            // Side adds a tilt of up to 6 degrees.
            body[k] = Quaternion.CreateFromYawPitchRoll(m.Spin * MathF.Tau * e, m.Flip * MathF.Tau * e + Deg(m.Lean * top), m.Roll * MathF.Tau * e + Deg(6 * m.Side * top));
            if (m.Run)
            {
                // One full stride per clip: 45 degrees at a quarter, 0 at the middle, -45 at three
                // quarters. Each arm moves with the opposite leg, and the sign of Side makes the
                // _L and _R clips start on opposite limbs.
                var swing = Deg(45) * MathF.Sin(MathF.Tau * u) * (m.Side < 0 ? 1 : -1);
                armL[k] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
                armR[k] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing);
                legL[k] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing);
                legR[k] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
                continue;
            }
            // ArmsUp and ArmsOut turn about the same axis and are added below, so a Move that sets
            // both raises the arms by their sum.
            var up = Deg(m.ArmsUp * top);
            var spread = Deg(m.ArmsOut * top);
            var forward = Deg(m.ArmForward * top);
            // A hanging limb swings towards +z, where the eyes are, under a negative pitch, hence
            // the minus. Outward is a negative roll on the left and a positive one on the right.
            armL[k] = Quaternion.CreateFromYawPitchRoll(0, -forward, -(spread + up));
            armR[k] = Quaternion.CreateFromYawPitchRoll(0, -forward, spread + up);
            // A leg has a single joint, so a tuck swings it forward whole from the hip;
            // Superdune's -20 trails the legs behind.
            var tuck = Deg(m.Tuck * top);
            var legSpread = Deg(m.LegsOut * top);
            legL[k] = Quaternion.CreateFromYawPitchRoll(0, -tuck, -legSpread);
            legR[k] = Quaternion.CreateFromYawPitchRoll(0, -tuck, legSpread);
        }
        // Paths start below the object that holds the animator and must match the joint names in
        // Create. All five channels share one times array, so their keys have to stay aligned.
        return new AnimationClip(name,
        [
            new AnimationChannel("Body", times, body),
            new AnimationChannel("Body/ArmL", times, armL),
            new AnimationChannel("Body/ArmR", times, armR),
            new AnimationChannel("Body/LegL", times, legL),
            new AnimationChannel("Body/LegR", times, legR),
        ], 1f);
    }

    // A looping pose: body sway (degrees about x and z) and how far both arms are raised.
    private static AnimationClip Loop(string name, float length, Func<float, (float Sway, float Arms, float Bob)> pose)
    {
        var times = new float[Keys];
        var body = new Quaternion[Keys];
        var armL = new Quaternion[Keys];
        var armR = new Quaternion[Keys];
        for (var k = 0; k < Keys; k++)
        {
            var u = k / (float)(Keys - 1);
            // Stretches the keys over the clip, so the last one falls exactly on its length, where
            // the loop wraps.
            times[k] = u * length;
            var (sway, arms, bob) = pose(u);
            // Despite its name, bob is a pitch in degrees and not a vertical movement.
            body[k] = Quaternion.CreateFromYawPitchRoll(0, Deg(bob), Deg(sway));
            armL[k] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Deg(arms));
            armR[k] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Deg(arms));
        }
        // There are no leg channels, so these clips carry no pose for the legs.
        return new AnimationClip(name,
        [
            new AnimationChannel("Body", times, body),
            new AnimationChannel("Body/ArmL", times, armL),
            new AnimationChannel("Body/ArmR", times, armR),
        ], length, loop: true);
    }

    /// <summary>
    /// Eases from 0 to 1 with no slope at either end, and 0.5 stays 0.5. The input must already lie
    /// in 0 to 1: 1.2 would give 0.864 and turn the body back.
    /// </summary>
    private static float Smooth(float x) => x * x * (3 - 2 * x);

    private static float Deg(float degrees) => degrees * MathF.PI / 180f;
}
