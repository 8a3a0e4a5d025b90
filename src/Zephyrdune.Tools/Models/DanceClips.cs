using Zephyrdune.Engine.Animation;
using static Zephyrdune.Tools.Models.ClipAuthor;
using static Zephyrdune.Tools.Models.Moves;
using static Zephyrdune.Tools.Models.Rig;

namespace Zephyrdune.Tools.Models;

/// <summary>The menu dances, one per dance record, by the record's name (clips that play once and end).</summary>
public static class DanceClips
{
    /// <summary>The dance of that name, or null when none is authored.</summary>
    public static AnimationClip? Make(string name) => name switch
    {
        "Sway" => Figure("Sway", 3f, false,
            (0f, Stand()),
            (0.25f, Stand().Turn(0, 0, 10).Set(UpperArmL, 0, 0, -60).Set(UpperArmR, 0, 0, 120).Set(Head, 0, 0, 12)),
            (0.5f, Stand().Turn(0, 0, -10).Set(UpperArmL, 0, 0, -120).Set(UpperArmR, 0, 0, 60).Set(Head, 0, 0, -12)),
            (0.75f, Stand().Turn(0, 0, 10).Set(UpperArmL, 0, 0, -60).Set(UpperArmR, 0, 0, 120).Set(Head, 0, 0, 12)),
            (1f, Stand())),
        "Twirl" => Figure("Twirl", 3f, false,
            (0f, Stand()),
            (0.2f, StarShape().Set(UpperLegL, 0).Set(UpperLegR, 0).Turn(0, 120)),
            (0.4f, StarShape().Set(UpperLegL, 0).Set(UpperLegR, 0).Turn(0, 240)),
            (0.6f, StarShape().Set(UpperLegL, 0).Set(UpperLegR, 0).Turn(0, 360)),
            (0.8f, Crouch().Set(UpperArmL, 0, 0, -170).Set(UpperArmR, 0, 0, 170).Turn(0, 360)),
            (1f, Stand().Turn(0, 360))),
        "Moonstep" => Figure("Moonstep", 3f, false,
            (0f, Stand()),
            (0.2f, Stride(0.7f).Lift(0, 0, -0.1f).Set(Head, 10, 0, 8)),
            (0.4f, Stride(0.7f).Mirror().Lift(0, 0, -0.2f).Set(Head, -5, 0, -8)),
            (0.6f, Stride(0.7f).Lift(0, 0, -0.1f).Set(Head, 10, 0, 8)),
            (0.8f, Stand().Set(UpperArmR, -175, 0, 10).Set(LowerArmR, 0).Set(Head, -20)),
            (1f, Stand())),
        "Lanehop" => Figure("Lanehop", 3f, false,
            (0f, Stand()),
            (0.15f, Crouch().Lift(-0.15f, -0.14f)),
            (0.3f, TakeOff().Lift(-0.3f, 0.2f).Set(UpperLegL, 0, 0, -25).Set(UpperLegR, 0, 0, 25)),
            (0.45f, Crouch().Lift(-0.3f, -0.14f)),
            (0.6f, TakeOff().Lift(0.3f, 0.2f).Set(UpperLegL, 0, 0, -25).Set(UpperLegR, 0, 0, 25)),
            (0.75f, Crouch().Lift(0.3f, -0.14f)),
            (0.9f, Stand().Lift(0, 0.04f).Set(UpperArmL, 0, 0, -150).Set(UpperArmR, 0, 0, 150)),
            (1f, Stand())),
        "Bladespin" => Figure("Bladespin", 3f, false,
            (0f, Stand()),
            (0.15f, Stand().Set(UpperArmR, -90, 0, 90).Set(LowerArmR, 0).Set(UpperArmL, -30, 0, -40).Set(LowerArmL, -90)),
            (0.35f, Stand().Turn(0, 180).Set(UpperArmR, -90, 0, 90).Set(LowerArmR, 0).Set(UpperLegL, -30).Set(LowerLegL, 60)),
            (0.55f, Stand().Turn(0, 360).Set(UpperArmR, -90, 0, 90).Set(LowerArmR, 0).Set(UpperLegR, -30).Set(LowerLegR, 60)),
            (0.75f, Crouch().Turn(0, 360).Set(UpperArmR, -175, 0, 10).Set(LowerArmR, 0)),
            (1f, Stand().Turn(0, 360))),
        "Eclipse" => Figure("Eclipse", 3f, false,
            (0f, Stand()),
            (0.25f, Stand().Set(Spine, -20).Set(Head, -25).Set(UpperArmL, -160, 0, -40).Set(UpperArmR, -160, 0, 40).Set(LowerArmL, -40).Set(LowerArmR, -40)),
            (0.5f, Crouch().Set(Spine, 40).Set(UpperArmL, -60, 0, -20).Set(UpperArmR, -60, 0, 35).Set(LowerArmL, -110).Set(LowerArmR, -60)),
            (0.75f, StarShape().Lift(0, 0.1f)),
            (1f, Stand())),
        _ => null,
    };
}
