/*
 * Turns a FigureStyle and a set of clips into a finished ModelAsset. Build lays out the joint
 * nodes from the Rig tables first, then hangs meshes on them by joint name, and adds the materials
 * last. Each mesh refers to its material by number, so the constants and the order of the material
 * list have to agree. Face and Hat draw on one scaled head node, while Torso, Collar and Mantle
 * only return meshes for Build to place. The front of the figure is +Z, and left is negative X.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Models;
using Zephyrdune.Engine.Rendering;
using static Zephyrdune.Tools.Models.Rig;

namespace Zephyrdune.Tools.Models;

/// <summary>Builds a jointed figure in a style: the shared rig with the style's rounded, smooth-shaded meshes and colours,
/// a face (eyes with a catch-light, a smile), mitten hands, a flat shadow, the hand's blade point and the spine's effect
/// point, and the given clips.</summary>
public static class FigureBuilder
{
    /// <summary>
    /// Positions in asset.Materials, which Build fills in this same order: the body is added first
    /// and is 0, the trim is added tenth and is 9. Moving or leaving out one Add shifts the numbers
    /// after it, and meshes would take the wrong colours.
    /// </summary>
    private const int Body = 0, Limbs = 1, Skin = 2, Accent = 3, Eyes = 4, ShadowMat = 5, White = 6, Shine = 7, Cheek = 8, Trim = 9;

    /// <summary>
    /// Turns about X, given in degrees. A positive angle tips +Z, the figure's front, downwards and
    /// a negative one raises it, so the cap's Pitch(-8) lifts the front edge of the brim.
    /// </summary>
    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180);

    private static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);

    public static ModelAsset Build(FigureStyle style, IEnumerable<AnimationClip> clips)
    {
        var root = new ModelNode(style.Name);
        // The style's scale sits on the rig node, so the joints and the meshes drawn on them grow
        // together.
        var rig = root.Add(Rig.Root, scale: new Vector3(style.Scale));
        // Joints are looked up by name, starting from the rig root. Each parent has to come before
        // its children in Joints, or nodes[parent] throws for a key not yet added.
        var nodes = new Dictionary<string, ModelNode> { [Rig.Root] = rig };
        foreach (var (name, parent, offset) in Joints)
            nodes[name] = nodes[parent].Add(name, offset);

        float t = style.LimbThickness;
        // Hips, belly and chest overlap, so the body bends as one form rather than a stack of beads.
        nodes[Hips].Draw(Shapes.Ball("Pelvis", 0.2f, 0.15f, 0.16f, new Vector3(0, 0.01f, 0)), Limbs);
        nodes[Hips].Draw(Shapes.Placed("Belt", Shapes.Torus("Belt", 0.185f, 0.022f, 40, 10), new Vector3(1, 1, 0.84f), new Vector3(0, 0.09f, 0), Pitch(90)), Trim);
        nodes[Spine].Draw(Shapes.Ball("Belly", 0.19f, 0.19f, 0.155f, new Vector3(0, 0.1f, 0)), Body);
        nodes[Chest].Draw(Torso(style.Torso), Body);
        if (style.Mantle)
            nodes[Chest].Draw(Mantle(style.Torso), Accent);
        nodes[Chest].Draw(Collar(style.Torso), Trim);
        nodes[Neck].Draw(Shapes.Placed("Neck", Shapes.Tube("Neck", 0.075f, 0.065f, 0.14f, 20), Vector3.One, new Vector3(0, 0.02f, 0)), Skin);

        // An extra node under the Head joint carries HeadSize, so head, face and hat scale as one
        // while the joint itself is left unscaled.
        var head = nodes[Head].Add("Face", Vector3.Zero, scale: new Vector3(style.HeadSize));
        // Depth at which Face puts the features. The ball head reaches further forward than the
        // box, 0.185 against 0.17, but curves away from its foremost point, so its features sit
        // further back, at 0.158 instead of 0.166.
        float face;
        if (style.BoxHead)
        {
            head.Draw(Shapes.Rounded("Head", new Vector3(0.18f, 0.17f, 0.17f), 4f, new Vector3(0, 0.17f, 0)), Skin);
            face = 0.166f;
        }
        else
        {
            head.Draw(Shapes.Ball("Head", 0.195f, 0.2f, 0.185f, new Vector3(0, 0.18f, 0)), Skin);
            face = 0.158f;
        }
        Face(head, face, style.BoxHead, style.Blush);
        Hat(head, style.Headgear);

        foreach (var side in new[] { "_L", "_R" })
        {
            float s = side == "_L" ? -1 : 1;
            nodes["UpperArm" + side].Draw(Shapes.Limb("UpperArm", 0.28f, 0.078f * t, 0.066f * t), Body);
            nodes["LowerArm" + side].Draw(Shapes.Limb("LowerArm", 0.24f, 0.064f * t, 0.056f * t), Skin);
            // A mitten: the palm, and a thumb turned towards the front.
            nodes["Hand" + side].Draw(Shapes.Merge("Hand",
                Shapes.Ball("Palm", 0.062f, 0.078f, 0.05f, new Vector3(0, -0.055f, 0)),
                Shapes.Ball("Thumb", 0.026f, 0.045f, 0.026f, new Vector3(-s * 0.035f, -0.035f, 0.04f), Roll(s * 30))), Skin);
            nodes["UpperLeg" + side].Draw(Shapes.Limb("UpperLeg", 0.43f, 0.098f * t, 0.082f * t), Limbs);
            nodes["LowerLeg" + side].Draw(Shapes.Limb("LowerLeg", 0.4f, 0.08f * t, 0.066f * t), Limbs);
            // A rounded shoe with a sole of the trim colour.
            nodes["Foot" + side].Draw(Shapes.Rounded("Shoe", new Vector3(0.075f, 0.055f, 0.135f), 3f, new Vector3(0, -0.005f, 0.05f)), Accent);
            nodes["Foot" + side].Draw(Shapes.Rounded("Sole", new Vector3(0.078f, 0.018f, 0.14f), 4f, new Vector3(0, -0.048f, 0.05f)), Trim);
        }
        // The weapon's grip sits in the right hand with its blade pointing forward and a little down when the arm hangs, so
        // a held weapon rests in front of its owner rather than across a neighbour.
        nodes[HandR].Add(BladePoint, new Vector3(0, -0.07f, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 2 / 3));
        nodes[Spine].Add(EffectPoint, new Vector3(0, 0.2f, -0.15f));
        // Hung from root rather than the rig, so the shadow stays put when a clip lifts or bends
        // the joints. The rig's scale does not reach it, so the radius applies the scale itself:
        // 0.86 gives 0.42 * 0.86, about 0.36.
        root.Add(Rig.Shadow, new Vector3(0, 0.01f, 0)).Draw(Shapes.Disc("Shadow", 0.42f * style.Scale, 0.01f), ShadowMat);

        var asset = new ModelAsset(style.Name, root);
        var body = new Material(style.Name + "_Body") { Color = style.Body, TopColorProperty = "_ColorTop" };
        body.SetColor("_ColorTop", style.BodyTop);
        body.SetColor("_SColor", Color.Lerp(style.Body, Color.Black, 0.5f));
        asset.Materials.Add(body);
        asset.Materials.Add(new Material(style.Name + "_Limbs") { Color = style.Limbs });
        asset.Materials.Add(new Material(style.Name + "_Skin") { Color = style.Skin });
        asset.Materials.Add(new Material(style.Name + "_Accent") { Color = style.Accent });
        asset.Materials.Add(new Material(style.Name + "_Eyes") { Color = new Color(0.1f, 0.08f, 0.16f) });
        asset.Materials.Add(new Material(style.Name + "_Shadow") { Color = new Color(0, 0, 0, 0.35f), RenderMode = RenderMode.Transparent, Lit = false });
        asset.Materials.Add(new Material(style.Name + "_White") { Color = new Color(0.97f, 0.97f, 1f) });
        asset.Materials.Add(new Material(style.Name + "_Shine") { Color = Color.White, Lit = false });
        // Added even when the style has no blush, because leaving it out would move Trim from 9 to
        // 8.
        asset.Materials.Add(new Material(style.Name + "_Cheek") { Color = Color.Lerp(style.Skin, new Color(1f, 0.45f, 0.5f), 0.55f) });
        // A lighter accent, 35 per cent of the way to white: a channel of 0.12 becomes 0.12 + 0.35
        // * 0.88, about 0.43.
        asset.Materials.Add(new Material(style.Name + "_Trim") { Color = Color.Lerp(style.Accent, Color.White, 0.35f) });
        asset.Clips.AddRange(clips);
        return asset;
    }

    // Eyes (white, a dark iris, a catch-light), brows and a smile on the front of the head at depth z.
    private static void Face(ModelNode head, float z, bool box, bool blush)
    {
        float eyeY = 0.2f, eyeX = 0.072f;
        var whites = new List<Mesh>();
        var irises = new List<Mesh>();
        var lights = new List<Mesh>();
        foreach (var s in new[] { -1f, 1f })
        {
            // The three layers step forward so that each shows in front of the last: the white
            // ends at z + 0.030, the iris at z + 0.036 and the catch-light at z + 0.040. Keep that
            // order when changing a size or an offset.
            whites.Add(Shapes.Ball("EyeWhite", 0.046f, 0.056f, 0.024f, new Vector3(s * eyeX, eyeY, z + 0.006f)));
            irises.Add(Shapes.Ball("Iris", 0.029f, 0.037f, 0.014f, new Vector3(s * eyeX, eyeY - 0.006f, z + 0.022f)));
            // The sideways shift of 0.011 is not multiplied by s, so both glints sit on the same
            // side of their iris, as one light source would put them.
            lights.Add(Shapes.Ball("CatchLight", 0.011f, 0.011f, 0.006f, new Vector3(s * eyeX + 0.011f, eyeY + 0.008f, z + 0.034f)));
            // Brows join the irises list because they share the dark eye material. On the ball
            // head they are set back 0.004, since the surface recedes above the eyes, while the
            // flatter box head has them 0.008 forward.
            irises.Add(Shapes.Arc("Brow", 0.05f, 0.009f, MathF.PI * 0.32f, MathF.PI * 0.68f, new Vector3(s * eyeX, eyeY + 0.03f, z + (box ? 0.008f : -0.004f)), Roll(s * -6)));
        }
        head.Draw(Shapes.Merge("EyeWhites", whites.ToArray()), White);
        irises.Add(Shapes.Arc("Smile", 0.05f, 0.013f, MathF.PI * 1.18f, MathF.PI * 1.82f, new Vector3(0, 0.135f, z + (box ? 0.006f : -0.006f))));
        head.Draw(Shapes.Merge("Eyes", irises.ToArray()), Eyes);
        head.Draw(Shapes.Merge("CatchLights", lights.ToArray()), Shine);
        if (blush)
            head.Draw(Shapes.Merge("Cheeks",
                Shapes.Ball("CheekL", 0.034f, 0.022f, 0.01f, new Vector3(-0.115f, 0.125f, z - 0.02f)),
                Shapes.Ball("CheekR", 0.034f, 0.022f, 0.01f, new Vector3(0.115f, 0.125f, z - 0.02f))), Cheek);
    }

    /// <summary>
    /// Broad has no arm of its own and takes the last one, as would a shape added later. Collar has
    /// its own heights per shape, so a change to a torso's top has to be carried over there.
    /// </summary>
    private static Mesh Torso(TorsoShape shape) => shape switch
    {
        TorsoShape.Round => Shapes.Ball("Torso", 0.26f, 0.25f, 0.21f, new Vector3(0, 0.1f, 0)),
        TorsoShape.Boxy => Shapes.Rounded("Torso", new Vector3(0.24f, 0.21f, 0.14f), 3.6f, new Vector3(0, 0.1f, 0)),
        TorsoShape.Column => Shapes.Rounded("Torso", new Vector3(0.18f, 0.23f, 0.15f), 2.6f, new Vector3(0, 0.09f, 0)),
        // Broad shoulders over a narrower waist: a wide rounded top on a tapering body.
        _ => Shapes.Merge("Torso",
            Shapes.Rounded("Shoulders", new Vector3(0.28f, 0.12f, 0.16f), 3f, new Vector3(0, 0.19f, 0)),
            Shapes.Placed("Waist", Shapes.Tube("Waist", 0.16f, 0.25f, 0.26f, 28), new Vector3(1, 1, 0.64f), new Vector3(0, 0.04f, 0))),
    };

    private static Mesh Collar(TorsoShape shape)
    {
        // Just below the top of each torso, so the ring sinks in slightly: the boxy torso ends at
        // 0.1 + 0.21 = 0.31 and its collar sits at 0.30.
        float top = shape switch { TorsoShape.Round => 0.33f, TorsoShape.Boxy => 0.3f, TorsoShape.Column => 0.31f, _ => 0.3f };
        return Shapes.Placed("Collar", Shapes.Torus("Collar", 0.09f, 0.028f, 32, 10), Vector3.One, new Vector3(0, top, 0), Pitch(90));
    }

    // A short cape from the shoulders to the small of the back, curved round the body.
    private static Mesh Mantle(TorsoShape shape) => Shapes.Sweep("Mantle", 16, u =>
    {
        float drop = 0.42f * u;
        float width = 0.24f + 0.1f * u;
        return (new Vector3(0, 0.3f - drop, -0.18f - 0.06f * u), Vector3.UnitX, width, 0.018f);
    });

    private static void Hat(ModelNode head, Headgear gear)
    {
        switch (gear)
        {
            case Headgear.Cap:
                head.Draw(Shapes.Merge("Cap",
                    Shapes.Ball("Crown", 0.205f, 0.13f, 0.195f, new Vector3(0, 0.3f, -0.005f)),
                    Shapes.Rounded("Brim", new Vector3(0.15f, 0.016f, 0.1f), 3f, new Vector3(0, 0.3f, 0.2f), Pitch(-8))), Accent);
                head.Draw(Shapes.Ball("Button", 0.03f, 0.02f, 0.03f, new Vector3(0, 0.43f, 0)), Trim);
                break;
            case Headgear.TopHat:
                head.Draw(Shapes.Merge("TopHat",
                    Shapes.Placed("Brim", Shapes.Rounded("Brim", new Vector3(0.27f, 0.02f, 0.25f), 2.2f), Vector3.One, new Vector3(0, 0.35f, 0)),
                    Shapes.Placed("Tall", Primitives.Frustum("Tall", 0.15f, 0.165f, 0.3f, 40), Vector3.One, new Vector3(0, 0.51f, 0))), Accent);
                head.Draw(Shapes.Placed("Band", Shapes.Tube("Band", 0.153f, 0.155f, 0.06f, 40), Vector3.One, new Vector3(0, 0.4f, 0)), Trim);
                break;
            case Headgear.Ears:
                // Long ears leaning outwards, each with an inner lining.
                foreach (var s in new[] { -1f, 1f })
                {
                    head.Draw(Shapes.Ball("Ear", 0.055f, 0.16f, 0.035f, new Vector3(s * 0.1f, 0.47f, -0.02f), Roll(-s * 14)), Accent);
                    head.Draw(Shapes.Ball("EarLining", 0.032f, 0.12f, 0.02f, new Vector3(s * 0.1f + s * 0.004f, 0.47f, 0.005f), Roll(-s * 14)), Trim);
                }
                break;
            case Headgear.Crown:
                var spikes = new List<Mesh> { Shapes.Placed("Band", Shapes.Tube("Band", 0.165f, 0.17f, 0.08f, 40), Vector3.One, new Vector3(0, 0.37f, 0)) };
                for (int i = 0; i < 5; i++)
                {
                    // Five spikes 72 degrees apart, starting at the front: i = 0 gives x 0 and z
                    // 0.15, i = 1 gives about x 0.143 and z 0.046.
                    float a = i * MathF.PI * 2 / 5;
                    var at = new Vector3(MathF.Sin(a) * 0.15f, 0.46f, MathF.Cos(a) * 0.15f);
                    spikes.Add(Shapes.Cone("Spike", 0.045f, 0.14f, at));
                    spikes.Add(Shapes.Ball("Tip", 0.022f, 0.022f, 0.022f, at + new Vector3(0, 0.075f, 0)));
                }
                head.Draw(Shapes.Merge("Crown", spikes.ToArray()), Accent);
                head.Draw(Shapes.Ball("Gem", 0.03f, 0.035f, 0.015f, new Vector3(0, 0.37f, 0.172f)), Trim);
                break;
            default:
                // Headphones: a band over the crown and a cup on each ear.
                head.Draw(Shapes.Arc("Headband", 0.215f, 0.022f, MathF.PI * 0.04f, MathF.PI * 0.96f, new Vector3(0, 0.18f, -0.01f)), Accent);
                foreach (var s in new[] { -1f, 1f })
                {
                    // A quarter turn about Z lays the cup's upright axis along X, so its flat
                    // faces point at the ear and away from it.
                    var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                    head.Draw(Shapes.Placed("Cup", Primitives.Frustum("Cup", 0.085f, 0.075f, 0.06f, 32), Vector3.One, new Vector3(s * 0.2f, 0.17f, 0), q), Trim);
                    head.Draw(Shapes.Ball("CupLight", 0.03f, 0.045f, 0.045f, new Vector3(s * 0.232f, 0.17f, 0)), Accent);
                }
                break;
        }
    }
}
