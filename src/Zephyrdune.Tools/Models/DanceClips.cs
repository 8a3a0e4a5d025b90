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
        _ => null,
    };
}
