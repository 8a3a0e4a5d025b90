using System.Numerics;

namespace Zephyrdune.Tools.Models;

/// <summary>The joints every figure shares (names, parents and rest offsets), so clips play on any figure.</summary>
public static class Rig
{
    public const string Root = "Rig";
    public const string Hips = "Hips", Spine = "Spine", Chest = "Chest", Neck = "Neck", Head = "Head";
    public const string UpperArmL = "UpperArm_L", LowerArmL = "LowerArm_L", HandL = "Hand_L";
    public const string UpperArmR = "UpperArm_R", LowerArmR = "LowerArm_R", HandR = "Hand_R";
    public const string UpperLegL = "UpperLeg_L", LowerLegL = "LowerLeg_L", FootL = "Foot_L";
    public const string UpperLegR = "UpperLeg_R", LowerLegR = "LowerLeg_R", FootR = "Foot_R";
    public const string BladePoint = "bladePoint", EffectPoint = "effectPoint", Shadow = "Shadow";

    /// <summary>Height of the hips above the feet at rest.</summary>
    public const float HipsHeight = 0.92f;

    /// <summary>Each joint with its parent and its offset from it.</summary>
    public static readonly (string Name, string Parent, Vector3 Offset)[] Joints =
    [
        (Hips, Root, new(0, HipsHeight, 0)),
        (Spine, Hips, new(0, 0.1f, 0)),
        (Chest, Spine, new(0, 0.22f, 0)),
        (Neck, Chest, new(0, 0.26f, 0)),
        (Head, Neck, new(0, 0.08f, 0)),
        (UpperArmL, Chest, new(-0.24f, 0.2f, 0)),
        (LowerArmL, UpperArmL, new(0, -0.28f, 0)),
        (HandL, LowerArmL, new(0, -0.26f, 0)),
        (UpperArmR, Chest, new(0.24f, 0.2f, 0)),
        (LowerArmR, UpperArmR, new(0, -0.28f, 0)),
        (HandR, LowerArmR, new(0, -0.26f, 0)),
        (UpperLegL, Hips, new(-0.11f, -0.04f, 0)),
        (LowerLegL, UpperLegL, new(0, -0.43f, 0)),
        (FootL, LowerLegL, new(0, -0.43f, 0)),
        (UpperLegR, Hips, new(0.11f, -0.04f, 0)),
        (LowerLegR, UpperLegR, new(0, -0.43f, 0)),
        (FootR, LowerLegR, new(0, -0.43f, 0)),
    ];

    /// <summary>Slash path of a joint from the model's root (what clip channels name).</summary>
    public static string PathOf(string joint)
    {
        var parts = new List<string>();
        for (var j = joint; j != Root;)
        {
            parts.Add(j);
            j = Array.Find(Joints, x => x.Name == j).Parent ?? throw new ArgumentException($"Unknown joint '{joint}'.");
        }
        parts.Add(Root);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>Rest offset of the hips.</summary>
    public static Vector3 HipsRest => Joints[0].Offset;
}
