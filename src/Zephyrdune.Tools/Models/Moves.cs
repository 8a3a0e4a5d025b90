using static Zephyrdune.Tools.Models.Rig;

namespace Zephyrdune.Tools.Models;

/// <summary>Body poses the clips are made of. Angles: +X swings a limb back (and leans the spine forward), −X swings it
/// forward; +Z raises the right arm or leg sideways, −Z the left; the figure faces +z.</summary>
public static class Moves
{
    public static Pose Stand() => new Pose()
        .Set(UpperArmL, 0, 0, -6).Set(UpperArmR, 0, 0, 6)
        .Set(LowerArmL, -8).Set(LowerArmR, -8);

    /// <summary>Knees bent, arms back: the landing and take-off pose of every hop.</summary>
    public static Pose Crouch() => Stand().Lift(0, -0.14f)
        .Set(Spine, 18).Set(Head, -12)
        .Set(UpperLegL, -45).Set(UpperLegR, -45).Set(LowerLegL, 80).Set(LowerLegR, 80).Set(FootL, -35).Set(FootR, -35)
        .Set(UpperArmL, 30, 0, -12).Set(UpperArmR, 30, 0, 12).Set(LowerArmL, -25).Set(LowerArmR, -25);

    /// <summary>Stretched upwards just after leaving the ground.</summary>
    public static Pose TakeOff() => Stand().Lift(0, 0.04f)
        .Set(Spine, -6).Set(Head, -8)
        .Set(UpperLegL, 8).Set(UpperLegR, 14).Set(LowerLegL, 14).Set(LowerLegR, 20).Set(FootL, 30).Set(FootR, 30)
        .Set(UpperArmL, -150, 0, -10).Set(UpperArmR, -150, 0, 10).Set(LowerArmL, -10).Set(LowerArmR, -10);

    /// <summary>Knees to the chest, arms around them.</summary>
    public static Pose Tuck() => Stand().Lift(0, 0.1f)
        .Set(Spine, 25).Set(Head, 10)
        .Set(UpperLegL, -110).Set(UpperLegR, -110).Set(LowerLegL, 120).Set(LowerLegR, 120)
        .Set(UpperArmL, -70, 0, -10).Set(UpperArmR, -70, 0, 10).Set(LowerArmL, -70).Set(LowerArmR, -70);

    /// <summary>Legs reaching forward for the landing.</summary>
    public static Pose Reach() => Stand().Lift(0, 0.02f)
        .Set(Spine, 8)
        .Set(UpperLegL, -30).Set(UpperLegR, -20).Set(LowerLegL, 30).Set(LowerLegR, 25)
        .Set(UpperArmL, -60, 0, -35).Set(UpperArmR, -60, 0, 35);

    /// <summary>Arms and legs spread wide.</summary>
    public static Pose StarShape() => Stand().Lift(0, 0.05f)
        .Set(UpperArmL, 0, 0, -150).Set(UpperArmR, 0, 0, 150)
        .Set(UpperLegL, 0, 0, -35).Set(UpperLegR, 0, 0, 35).Set(Head, -15);

    /// <summary>A running stride with the left leg forward (mirror for the right).</summary>
    public static Pose Stride(float reach = 1f) => Stand()
        .Set(Spine, 12 * reach)
        .Set(UpperLegL, -45 * reach).Set(LowerLegL, 25 * reach).Set(FootL, -10)
        .Set(UpperLegR, 35 * reach).Set(LowerLegR, 70 * reach).Set(FootR, 20)
        .Set(UpperArmL, 40 * reach, 0, -8).Set(LowerArmL, -50)
        .Set(UpperArmR, -50 * reach, 0, 8).Set(LowerArmR, -70);

    /// <summary>A hop: crouch, take-off, the family's air poses in order, reach, crouch.</summary>
    public static (float, Pose)[] Hop(params (float At, Pose Pose)[] air)
    {
        var keys = new List<(float, Pose)> { (0f, Crouch()), (0.12f, TakeOff()) };
        keys.AddRange(air);
        // Land with the hips on the whole turn nearest the last air pose: a flip finishes its circle instead of unwinding.
        var turn = air.Length > 0 ? air[^1].Pose[Rig.Hips] : System.Numerics.Vector3.Zero;
        static float Whole(float a) => MathF.Round(a / 360f) * 360f;
        var landed = new System.Numerics.Vector3(Whole(turn.X), Whole(turn.Y), Whole(turn.Z));
        keys.Add((0.86f, Reach().Set(Rig.Hips, landed.X, landed.Y, landed.Z)));
        keys.Add((1f, Crouch().Set(Rig.Hips, landed.X, landed.Y, landed.Z)));
        return keys.ToArray();
    }

    /// <summary>The pose with the hips turned by the given angles.</summary>
    public static Pose Turn(this Pose p, float x, float y = 0, float z = 0) => p.Copy().Set(Hips, x, y, z);
}
