using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Models;
using Zephyrdune.Engine.Rendering;
using static Zephyrdune.Tools.Models.Rig;

namespace Zephyrdune.Tools.Models;

/// <summary>Builds a jointed figure in a style: the shared rig with the style's meshes and colours, a flat shadow, the
/// hand's blade point and the spine's effect point, and the given clips.</summary>
public static class FigureBuilder
{
    private const int Body = 0, Limbs = 1, Skin = 2, Accent = 3, Eyes = 4, ShadowMat = 5;

    public static ModelAsset Build(FigureStyle style, IEnumerable<AnimationClip> clips)
    {
        var root = new ModelNode(style.Name);
        var rig = root.Add(Rig.Root, scale: new Vector3(style.Scale));
        var nodes = new Dictionary<string, ModelNode> { [Rig.Root] = rig };
        foreach (var (name, parent, offset) in Joints)
            nodes[name] = nodes[parent].Add(name, offset);

        float t = style.LimbThickness;
        nodes[Hips].Draw(Shapes.Ball("Pelvis", 0.19f, 0.13f, 0.15f), Body);
        nodes[Spine].Draw(Shapes.Ball("Belly", 0.17f, 0.16f, 0.14f, new Vector3(0, 0.08f, 0)), Body);
        nodes[Chest].Draw(Torso(style.Torso), Body);
        nodes[Neck].Draw(Shapes.Placed("Neck", Primitives.Cylinder("Neck", 0.07f, 0.12f, 10), Vector3.One, Vector3.Zero), Skin);
        var head = nodes[Head];
        head.Draw(style.BoxHead ? Shapes.Box("Head", 0.34f, 0.32f, 0.32f, new Vector3(0, 0.17f, 0)) : Shapes.Ball("Head", 0.19f, 0.2f, 0.18f, new Vector3(0, 0.18f, 0)), Skin);
        float face = style.BoxHead ? 0.165f : 0.165f;
        head.Draw(Shapes.Merge("Eyes", Shapes.Ball("EyeL", 0.035f, 0.045f, 0.02f, new Vector3(-0.07f, 0.2f, face)),
            Shapes.Ball("EyeR", 0.035f, 0.045f, 0.02f, new Vector3(0.07f, 0.2f, face))), Eyes);
        head.Draw(Hat(style.Headgear), Accent);

        foreach (var side in new[] { "_L", "_R" })
        {
            nodes["UpperArm" + side].Draw(Shapes.Limb("UpperArm", 0.28f, 0.075f * t, 0.065f * t), Limbs);
            nodes["LowerArm" + side].Draw(Shapes.Limb("LowerArm", 0.26f, 0.062f * t, 0.055f * t), Skin);
            nodes["Hand" + side].Draw(Shapes.Ball("Hand", 0.07f, 0.08f, 0.06f, new Vector3(0, -0.05f, 0)), Skin);
            nodes["UpperLeg" + side].Draw(Shapes.Limb("UpperLeg", 0.43f, 0.095f * t, 0.08f * t), Limbs);
            nodes["LowerLeg" + side].Draw(Shapes.Limb("LowerLeg", 0.43f, 0.08f * t, 0.065f * t), Limbs);
            nodes["Foot" + side].Draw(Shapes.Box("Foot", 0.13f, 0.08f, 0.24f, new Vector3(0, -0.02f, 0.05f)), Accent);
        }
        // The weapon's grip sits in the right hand with its blade pointing forward when the arm hangs.
        nodes[HandR].Add(BladePoint, new Vector3(0, -0.07f, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        nodes[Spine].Add(EffectPoint, new Vector3(0, 0.2f, -0.15f));
        root.Add(Rig.Shadow, new Vector3(0, 0.01f, 0)).Draw(Shapes.Disc("Shadow", 0.42f * style.Scale, 0.01f), ShadowMat);

        var asset = new ModelAsset(style.Name, root);
        var body = new Material(style.Name + "_Body") { Color = style.Body, TopColorProperty = "_ColorTop" };
        body.SetColor("_ColorTop", style.BodyTop);
        body.SetColor("_SColor", Color.Lerp(style.Body, Color.Black, 0.5f));
        asset.Materials.Add(body);
        asset.Materials.Add(new Material(style.Name + "_Limbs") { Color = style.Limbs });
        asset.Materials.Add(new Material(style.Name + "_Skin") { Color = style.Skin });
        asset.Materials.Add(new Material(style.Name + "_Accent") { Color = style.Accent });
        asset.Materials.Add(new Material(style.Name + "_Eyes") { Color = new Color(0.08f, 0.08f, 0.12f) });
        asset.Materials.Add(new Material(style.Name + "_Shadow") { Color = new Color(0, 0, 0, 0.35f), RenderMode = RenderMode.Transparent, Lit = false });
        asset.Clips.AddRange(clips);
        return asset;
    }

    private static Mesh Torso(TorsoShape shape) => shape switch
    {
        TorsoShape.Round => Shapes.Ball("Torso", 0.27f, 0.24f, 0.21f, new Vector3(0, 0.1f, 0)),
        TorsoShape.Boxy => Shapes.Box("Torso", 0.46f, 0.4f, 0.26f, new Vector3(0, 0.1f, 0)),
        TorsoShape.Column => Shapes.Placed("Torso", Primitives.Cylinder("Torso", 0.19f, 0.42f, 16), Vector3.One, new Vector3(0, 0.09f, 0)),
        _ => Shapes.Placed("Torso", Primitives.Frustum("Torso", 0.15f, 0.3f, 0.42f, 16), Vector3.One, new Vector3(0, 0.09f, 0)),
    };

    private static Mesh Hat(Headgear gear) => gear switch
    {
        Headgear.Cap => Shapes.Merge("Cap",
            Shapes.Ball("Crown", 0.2f, 0.11f, 0.19f, new Vector3(0, 0.3f, 0)),
            Shapes.Box("Brim", 0.3f, 0.025f, 0.16f, new Vector3(0, 0.3f, 0.17f))),
        Headgear.TopHat => Shapes.Merge("TopHat",
            Shapes.Disc("Brim", 0.26f, 0.03f, new Vector3(0, 0.34f, 0)),
            Shapes.Placed("Tall", Primitives.Cylinder("Tall", 0.15f, 0.3f, 16), Vector3.One, new Vector3(0, 0.5f, 0))),
        Headgear.Ears => Shapes.Merge("Ears",
            Shapes.Ball("EarL", 0.06f, 0.13f, 0.04f, new Vector3(-0.13f, 0.4f, 0)),
            Shapes.Ball("EarR", 0.06f, 0.13f, 0.04f, new Vector3(0.13f, 0.4f, 0))),
        _ => Shapes.Merge("Crown", Enumerable.Range(0, 5).Select(i =>
        {
            float a = i * MathF.PI * 2 / 5;
            return Shapes.Cone("Spike", 0.05f, 0.16f, new Vector3(MathF.Sin(a) * 0.13f, 0.42f, MathF.Cos(a) * 0.13f));
        }).Append(Shapes.Disc("Band", 0.16f, 0.06f, new Vector3(0, 0.35f, 0))).ToArray()),
    };
}
