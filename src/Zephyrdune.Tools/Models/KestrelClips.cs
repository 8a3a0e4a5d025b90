/*
 * Authors the runner's animations as keyed poses. All is an iterator: each enumeration builds the
 * clips afresh, so a caller that needs one shared set has to store the result, as ModelCatalog
 * does. Base clips go straight through Figure; attack clips go through the Upper overloads, which
 * take out the hips channel so they can play over a base clip. The local poses stride and guard
 * are reused across several clips, and their variants are made from copies or mirrors so the
 * shared pose stays as it was.
 */
using Zephyrdune.Engine.Animation;
using static Zephyrdune.Tools.Models.ClipAuthor;
using static Zephyrdune.Tools.Models.Moves;
using static Zephyrdune.Tools.Models.Rig;

namespace Zephyrdune.Tools.Models;

/// <summary>The runner's clips: the base layer (waiting dance, run, lane leans, finish jump, idle, lose, win) and the attack
/// layer, which moves only the upper body (two alternating cuts, four long splashes, the rainbow breath).</summary>
public static class KestrelClips
{
    /// <summary>
    /// Equals the number of Special_ clips that All yields, Special_0 to Special_3; change both
    /// together.
    /// </summary>
    public const int LongSplashes = 4;

    public static IEnumerable<AnimationClip> All()
    {
        var stride = Stride(1.1f).Lift(0, -0.03f).Set(Spine, 18);
        var passing = Stand().Lift(0, 0.05f).Set(Spine, 16).Set(UpperLegL, -10).Set(LowerLegL, 80).Set(UpperArmL, -10, 0, -8).Set(UpperArmR, -10, 0, 8)
            .Set(LowerArmL, -80).Set(LowerArmR, -80);
        // Key times run from 0 to 1 as fractions of the length: the key at 0.25 of this 0.6 long
        // clip falls at 0.15. The second half mirrors the first, and the last key repeats the
        // first so the loop closes without a jump.
        yield return Figure("Run", 0.6f, true,
            (0f, stride), (0.25f, passing), (0.5f, stride.Mirror()), (0.75f, passing.Mirror()), (1f, stride));
        // Starts and ends on the stride, so it fits in with the run. The spine's 18 is stated
        // again to keep the forward bend beside the sideways 10; Lean_R has the sideways signs
        // reversed.
        yield return Figure("Lean_L", 0.3f, false, (0f, stride), (0.5f, stride.Copy().Set(Hips, 0, 0, 14).Set(Spine, 18, 0, 10)), (1f, stride));
        yield return Figure("Lean_R", 0.3f, false, (0f, stride), (0.5f, stride.Copy().Set(Hips, 0, 0, -14).Set(Spine, 18, 0, -10)), (1f, stride));
        var sway = Stand().Set(UpperArmL, -40, 0, -60).Set(UpperArmR, -40, 0, 60).Set(LowerArmL, -60).Set(LowerArmR, -60);
        yield return Figure("Dance", 1.6f, true,
            (0f, sway.Turn(0, 0, 8).Lift(0.05f, 0)),
            (0.25f, Crouch().Set(UpperArmL, 0, 0, -150).Set(UpperArmR, 0, 0, 150)),
            (0.5f, sway.Turn(0, 0, -8).Lift(-0.05f, 0)),
            (0.75f, Crouch().Set(UpperArmL, 0, 0, -150).Set(UpperArmR, 0, 0, 150)),
            (1f, sway.Turn(0, 0, 8).Lift(0.05f, 0)));
        yield return Figure("Idle", 2f, true,
            (0f, Stand()), (0.5f, Stand().Lift(0, -0.02f).Set(Spine, 4).Set(Head, 5)), (1f, Stand()));
        // Starts from the running stride but ends in a crouch, so the pose it leaves behind is not
        // the one it began with.
        yield return Figure("Jump", 0.8f, false,
            (0f, stride), (0.2f, Crouch()), (0.45f, StarShape().Lift(0, 0.35f)), (0.7f, Tuck().Lift(0, 0.3f)), (1f, Crouch()));
        yield return Figure("Lose", 1f, false,
            (0f, Stand()), (0.3f, Stand().Set(Spine, -35).Set(UpperArmL, -160, 0, -30).Set(UpperArmR, -160, 0, 30)),
            (1f, Stand().Lift(0, -0.55f).Set(Spine, -20).Set(Head, 15)
                .Set(UpperLegL, -90).Set(UpperLegR, -90).Set(LowerLegL, 10).Set(LowerLegR, 10)
                .Set(UpperArmL, 40, 0, -30).Set(UpperArmR, 40, 0, 30)));
        yield return Figure("Win", 1.2f, true,
            (0f, Stand().Set(UpperArmR, -175, 0, 10).Set(LowerArmR, 0)),
            (0.5f, Crouch().Set(UpperArmR, -175, 0, 10).Set(LowerArmR, 0).Set(UpperArmL, -175, 0, -10)),
            (1f, Stand().Set(UpperArmR, -175, 0, 10).Set(LowerArmR, 0)));

        // The attack layer: chest and arms only, so the legs keep running beneath it.
        var guard = new Pose().Set(Spine, 0).Set(Chest, 0).Set(UpperArmR, -40, 0, 20).Set(LowerArmR, -60).Set(UpperArmL, -30, 0, -20).Set(LowerArmL, -70);
        // Winds up by 0.25, cuts through by 0.55, then goes back to guard. The chest turns from 35
        // to -35; Cut_1 turns the other way, from -40 to 40.
        yield return Upper("Cut_0", 0.45f,
            (0f, guard),
            (0.25f, guard.Copy().Set(Chest, 0, 35).Set(UpperArmR, -150, 0, 60).Set(LowerArmR, -20)),
            (0.55f, guard.Copy().Set(Chest, 0, -35).Set(UpperArmR, -70, 0, -40).Set(LowerArmR, -10)),
            (1f, guard));
        yield return Upper("Cut_1", 0.45f,
            (0f, guard),
            (0.25f, guard.Copy().Set(Chest, 0, -40).Set(UpperArmR, -90, 0, -50).Set(LowerArmR, -35)),
            (0.55f, guard.Copy().Set(Chest, 0, 40).Set(UpperArmR, -100, 0, 90).Set(LowerArmR, 0)),
            (1f, guard));
        // The turn is keyed in steps of 120 degrees, because 360 is the same facing as 0 and a
        // single key there could show no turn. For the same reason the last key, at 360, faces as
        // guard does.
        yield return Upper("Special_0", 0.7f, // spinning slash
            (0f, guard), (0.2f, guard.Copy().Set(Spine, 0, 120).Set(UpperArmR, -90, 0, 90)),
            (0.5f, guard.Copy().Set(Spine, 0, 240).Set(UpperArmR, -90, 0, 90)), (0.75f, guard.Copy().Set(Spine, 0, 360).Set(UpperArmR, -90, 0, 90)),
            (1f, guard.Copy().Set(Spine, 0, 360)));
        yield return Upper("Special_1", 0.7f, // overhead chop
            (0f, guard), (0.35f, guard.Copy().Set(Spine, -20).Set(UpperArmR, -190, 0, 10).Set(UpperArmL, -190, 0, -10).Set(LowerArmR, 0).Set(LowerArmL, 0)),
            (0.6f, guard.Copy().Set(Spine, 40).Set(UpperArmR, -60, 0, 5).Set(UpperArmL, -60, 0, -5).Set(LowerArmR, 0).Set(LowerArmL, 0)), (1f, guard));
        yield return Upper("Special_2", 0.8f, // double slash
            (0f, guard), (0.2f, guard.Copy().Set(Chest, 0, 40).Set(UpperArmR, -140, 0, 70)), (0.4f, guard.Copy().Set(Chest, 0, -40).Set(UpperArmR, -70, 0, -40)),
            (0.6f, guard.Copy().Set(Chest, 0, -40).Set(UpperArmR, -90, 0, -50).Set(LowerArmR, -30)), (0.8f, guard.Copy().Set(Chest, 0, 40).Set(UpperArmR, -100, 0, 90)), (1f, guard));
        yield return Upper("Special_3", 0.7f, // rising cut
            (0f, guard), (0.3f, guard.Copy().Set(Spine, 30).Set(UpperArmR, 40, 0, 30)),
            (0.6f, guard.Copy().Set(Spine, -25).Set(UpperArmR, -200, 0, 20).Set(LowerArmR, 0)), (1f, guard));
        yield return Upper("StartBreath", 0.4f,
            (0f, guard), (1f, guard.Copy().Set(Spine, -25).Set(Head, -20).Set(UpperArmL, 30, 0, -50).Set(UpperArmR, 30, 0, 50)));
        var breathe = guard.Copy().Set(Spine, 15).Set(Head, 10).Set(UpperArmL, -90, 0, -10).Set(UpperArmR, -90, 0, 10).Set(LowerArmL, 0).Set(LowerArmR, 0);
        yield return Upper("Breath", 0.8f, (0f, breathe), (0.5f, breathe.Copy().Set(Spine, 18).Set(Head, 14)), (1f, breathe), loop: true);
    }

    private static AnimationClip Upper(string name, float length, params (float, Pose)[] keys) => Upper(name, length, keys, false);

    private static AnimationClip Upper(string name, float length, (float, Pose)[] keys, bool loop)
    {
        var clip = Figure(name, length, loop, keys);
        // Drop the hips channel the figure author adds, so the layer leaves the base layer's hips alone.
        return new AnimationClip(name, clip.Channels.Where(c => c.Path != Rig.PathOf(Rig.Hips)), length, loop);
    }

    /// <summary>
    /// Needed because loop cannot follow a params list, which must come last. It takes exactly
    /// three keys, as Breath has; a looping clip with another count can pass an array to the
    /// overload above.
    /// </summary>
    private static AnimationClip Upper(string name, float length, (float, Pose) a, (float, Pose) b, (float, Pose) c, bool loop) =>
        Upper(name, length, [a, b, c], loop);
}
