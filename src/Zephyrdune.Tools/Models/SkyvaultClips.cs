/*
 * Builds each animation clip by taking a base pose, adjusting joints with chained calls, and
 * pairing the poses with key times given as fractions from 0 to 1. All() is the entry point and
 * streams the clips of ShortHops, Normal and Long before adding idle and win itself. Poses are
 * passed through Hop to become a key list, then through Figure to become a named clip; idle and
 * win skip Hop and give their own end keys. A pose used for several keys is changed through Copy,
 * Turn or Mirror, so a new variation should follow the same pattern.
 */
using Zephyrdune.Engine.Animation;
using static Zephyrdune.Tools.Models.ClipAuthor;
using static Zephyrdune.Tools.Models.Moves;
using static Zephyrdune.Tools.Models.Rig;

namespace Zephyrdune.Tools.Models;

/// <summary>The hop figure's clips: short hops left and right, the normal and long jump families, the final flip, idle and win.
/// Hop clips run from landing to landing and are scrubbed by the hop's progress, so their length only sets the key density.</summary>
public static class SkyvaultClips
{
    /// <summary>
    /// Lists the same names, in the same order, as the Figure calls in Normal(). Nothing here links
    /// the two, so adding or renaming a clip means editing both places.
    /// </summary>
    public static readonly string[] NormalJumps =
        ["FrontFlip", "jumpSpin", "Spin", "Angel", "Ballerina_Frontflip", "Chill", "Happy", "Hero_Push", "Kungfu", "Leg_Stretch", "Meditation", "MrDune"];

    /// <summary>
    /// Pairs with Long() as NormalJumps does with Normal(): ten names, ten clips, same order and
    /// spelling.
    /// </summary>
    public static readonly string[] LongJumps =
        ["CannonBall", "TwistFlip", "Paparazzi", "Princess", "Selfie", "Spiderdune", "Star", "Superdune", "Upside_down_windmill", "Whatever"];

    /// <summary>
    /// Runs lazily, so a clip is built only when the caller asks for it, and enumerating twice
    /// builds them all twice. A full pass gives 32 clips: 8 short, 12 normal, 10 long, idle and
    /// win.
    /// </summary>
    public static IEnumerable<AnimationClip> All()
    {
        foreach (var c in ShortHops())
            yield return c;
        foreach (var c in Normal())
            yield return c;
        foreach (var c in Long())
            yield return c;
        // The first and last keys are the same pose, so a repeat from 1 back to 0 shows no jump.
        // Keep them equal when changing either one; win follows the same rule.
        yield return Figure("idle", 2f, true,
            (0f, Stand()),
            (0.5f, Stand().Lift(0, -0.02f).Set(Spine, 3).Set(Head, 4).Set(UpperArmL, 4, 0, -9).Set(UpperArmR, 4, 0, 9)),
            (1f, Stand()));
        // Times are symmetric around the leap at 0.5: the crouch at 0.25 prepares it and the same
        // crouch at 0.75 absorbs it.
        yield return Figure("win", 1.2f, true,
            (0f, Stand().Set(UpperArmL, 0, 0, -160).Set(UpperArmR, 0, 0, 160)),
            (0.25f, Crouch().Set(UpperArmL, 0, 0, -120).Set(UpperArmR, 0, 0, 120)),
            (0.5f, StarShape().Lift(0, 0.18f).Set(Head, -25)),
            (0.75f, Crouch().Set(UpperArmL, 0, 0, -120).Set(UpperArmR, 0, 0, 120)),
            (1f, Stand().Set(UpperArmL, 0, 0, -160).Set(UpperArmR, 0, 0, 160)));
    }

    private static IEnumerable<AnimationClip> ShortHops()
    {
        // Each short family leads with the left leg; the right variant is its mirror.
        var sprint = Hop((0.35f, Stride(0.9f).Lift(0, 0.02f)), (0.65f, Stride(0.9f).Mirror().Lift(0, 0.02f)));
        // Unlike the sprint, which swaps legs by mirroring its second key, the run keeps one
        // leading leg and only shortens the stride from 1.2 to 0.6 before landing.
        var run = Hop((0.4f, Stride(1.2f).Lift(0, 0.05f).Set(Head, -8)), (0.7f, Stride(0.6f).Lift(0, 0.03f)));
        var jump = Hop((0.45f, Tuck().Set(UpperArmR, -170, 0, 20).Set(LowerArmR, 0)), (0.7f, Stride(0.5f)));
        // Both keys give the legs identical angles, so the split holds from 0.35 to 0.65 while the
        // arms drift a little and the head tips to -20.
        var leap = Hop((0.35f, Stride(1.5f).Set(UpperLegL, -80).Set(LowerLegL, 0).Set(UpperLegR, 60).Set(LowerLegR, 20)
                                .Set(UpperArmL, -120, 0, -40).Set(UpperArmR, 20, 0, 60)),
                       (0.65f, Stride(1.5f).Set(UpperLegL, -80).Set(LowerLegL, 0).Set(UpperLegR, 60).Set(LowerLegR, 20)
                                .Set(UpperArmL, -130, 0, -45).Set(UpperArmR, 30, 0, 70).Set(Head, -20)));
        // Four families with two sides each make eight clips, named like SpRun_L and SpRun_R.
        foreach (var (name, keys) in new[] { ("SpRun", sprint), ("Run", run), ("jump", jump), ("LJump", leap) })
        {
            string left = name == "jump" ? "jump_L" : name + "_L", right = name == "jump" ? "jump_R" : name + "_R";
            yield return Figure(left, 0.5f, false, keys);
            // Mirrors the pose of each key but keeps its time, so both sides share one timing and
            // an edit to the left keys carries over to the right.
            yield return Figure(right, 0.5f, false, keys.Select(k => (k.Item1, k.Item2.Mirror())).ToArray());
        }
    }

    private static IEnumerable<AnimationClip> Normal()
    {
        // The flip is split into quarter turns because two keys at 0 and 360 would describe the
        // same orientation and show no rotation. The gaps shrink (0.20, 0.17, 0.14), so the flip
        // speeds up towards landing, and ending on 360 brings the figure upright again.
        yield return Figure("FrontFlip", 1f, false, Hop(
            (0.25f, Tuck().Turn(90)), (0.45f, Tuck().Turn(180)), (0.62f, Tuck().Turn(270)), (0.76f, Tuck().Turn(360))));
        yield return Figure("jumpSpin", 1f, false, Hop(
            (0.28f, Tuck().Turn(0, 120)), (0.48f, Tuck().Turn(0, 240)), (0.7f, Tuck().Turn(0, 360))));
        // Zeroing the upper legs turns the star into a T shape, which stays the same through all
        // four quarter turns.
        var spinArms = StarShape().Set(UpperArmL, 0, 0, -90).Set(UpperArmR, 0, 0, 90).Set(UpperLegL, 0).Set(UpperLegR, 0);
        yield return Figure("Spin", 1f, false, Hop(
            (0.25f, spinArms.Turn(0, 90)), (0.4f, spinArms.Turn(0, 180)), (0.55f, spinArms.Turn(0, 270)), (0.72f, spinArms.Turn(0, 360))));
        var angel = Stand().Lift(0, 0.06f).Set(Spine, -20).Set(Head, -25)
            .Set(UpperArmL, 0, 0, -110).Set(UpperArmR, 0, 0, 110).Set(UpperLegL, 25).Set(UpperLegR, 25).Set(LowerLegL, 40).Set(LowerLegR, 40);
        yield return Figure("Angel", 1f, false, Hop((0.35f, angel), (0.65f, angel.Copy().Set(UpperArmL, -20, 0, -130).Set(UpperArmR, -20, 0, 130))));
        var ballerina = Stand().Set(UpperArmL, -175, 0, -15).Set(UpperArmR, -175, 0, 15).Set(LowerArmL, -20).Set(LowerArmR, -20)
            .Set(UpperLegL, -90).Set(UpperLegR, 10).Set(FootR, 40);
        // Steps are 100, 100 and 160 degrees. Keeping each under 180 leaves the direction clear
        // even if keys are blended along the shorter arc.
        yield return Figure("Ballerina_Frontflip", 1f, false, Hop(
            (0.28f, ballerina.Turn(100)), (0.48f, ballerina.Turn(200)), (0.7f, ballerina.Turn(360))));
        // The -85 at the upper legs and 85 at the lower legs cancel out, giving a seated shape
        // with the shins hanging.
        var chill = Stand().Lift(0, 0.05f).Set(Spine, -25)
            .Set(UpperLegL, -85).Set(UpperLegR, -85).Set(LowerLegL, 85).Set(LowerLegR, 85)
            .Set(UpperArmL, -160, 0, -50).Set(UpperArmR, -160, 0, 50).Set(LowerArmL, -130).Set(LowerArmR, -130);
        yield return Figure("Chill", 1f, false, Hop((0.35f, chill), (0.65f, chill.Copy().Set(Head, 15, 20))));
        yield return Figure("Happy", 1f, false, Hop(
            (0.3f, StarShape()), (0.45f, Tuck().Set(UpperArmL, 0, 0, -170).Set(UpperArmR, 0, 0, 170)), (0.62f, StarShape().Set(Head, -25, 0, 15))));
        var hero = Stand().Lift(0, 0.08f).Set(Spine, -10).Set(Head, -30)
            .Set(UpperArmR, -175, 0, 5).Set(LowerArmR, 0).Set(UpperArmL, 30, 0, -20).Set(LowerArmL, -100)
            .Set(UpperLegL, -70).Set(LowerLegL, 90).Set(UpperLegR, 15).Set(LowerLegR, 30);
        yield return Figure("Hero_Push", 1f, false, Hop((0.3f, hero), (0.68f, hero.Copy().Set(Spine, -20))));
        var kick = Stand().Lift(0, 0.04f).Set(Spine, -15).Set(Hips, 0, -30)
            .Set(UpperLegR, -95).Set(LowerLegR, 0).Set(FootR, -20).Set(UpperLegL, 20).Set(LowerLegL, 60)
            .Set(UpperArmL, -80, 0, -20).Set(LowerArmL, -90).Set(UpperArmR, -40, 0, 40).Set(LowerArmR, -110);
        // A tuck turned by -20 winds up for the kick, whose hips are set to -30; the last key then
        // lowers the kicking leg from -95 to -80.
        yield return Figure("Kungfu", 1f, false, Hop((0.3f, Tuck().Turn(0, -20)), (0.5f, kick), (0.7f, kick.Copy().Set(UpperLegR, -80))));
        var split = Stand().Lift(0, 0.06f).Set(UpperLegL, 0, 0, -80).Set(UpperLegR, 0, 0, 80)
            .Set(UpperArmL, 0, 0, -90).Set(UpperArmR, 0, 0, 90).Set(Head, -20);
        yield return Figure("Leg_Stretch", 1f, false, Hop((0.35f, split), (0.65f, split.Copy().Set(Spine, 15))));
        var lotus = Stand().Lift(0, 0.05f)
            .Set(UpperLegL, -80, 0, -45).Set(UpperLegR, -80, 0, 45).Set(LowerLegL, 130, 0, 40).Set(LowerLegR, 130, 0, -40)
            .Set(UpperArmL, -45, 0, -25).Set(UpperArmR, -45, 0, 25).Set(LowerArmL, -90, 0, 40).Set(LowerArmR, -90, 0, -40).Set(Head, 10);
        // The same lotus serves as first and last key, so the extra lift must go on a copy;
        // otherwise the float would not rise and sink around 0.5.
        yield return Figure("Meditation", 1f, false, Hop((0.32f, lotus), (0.5f, lotus.Copy().Lift(0, 0.12f)), (0.68f, lotus)));
        var dab = Stand().Lift(0, 0.05f).Set(Head, 35, 0, -25)
            .Set(UpperArmL, -30, 0, -120).Set(LowerArmL, 0).Set(UpperArmR, -100, 0, -40).Set(LowerArmR, -120)
            .Set(UpperLegL, -20, 0, -25).Set(UpperLegR, 20, 0, 20);
        // Mirroring only the middle key makes the pose switch sides and back again.
        yield return Figure("MrDune", 1f, false, Hop((0.3f, dab), (0.5f, dab.Mirror()), (0.7f, dab)));
    }

    private static IEnumerable<AnimationClip> Long()
    {
        var ball = Tuck().Lift(0, 0.15f).Set(Head, 30).Set(UpperArmL, -100, 0, -5).Set(UpperArmR, -100, 0, 5);
        // The rotation is complete at 0.64, and repeating 360 at 0.76 holds the ball still so that
        // it does not spin into the landing.
        yield return Figure("CannonBall", 1.2f, false, Hop(
            (0.22f, ball.Turn(80)), (0.36f, ball.Turn(170)), (0.5f, ball.Turn(260)), (0.64f, ball.Turn(360)), (0.76f, ball.Turn(360))));
        var straight = Stand().Lift(0, 0.05f).Set(UpperArmL, 0, 0, -20).Set(UpperArmR, 0, 0, 20);
        // Both angles advance together by 90 degrees per key, so one full flip and one full twist
        // end at the same moment.
        yield return Figure("TwistFlip", 1.2f, false, Hop(
            (0.25f, straight.Turn(90, 90)), (0.42f, straight.Turn(180, 180)), (0.6f, straight.Turn(270, 270)), (0.76f, straight.Turn(360, 360))));
        var camera = Stand().Lift(0, 0.06f).Set(Head, 10)
            .Set(UpperArmL, -100, 0, 25).Set(LowerArmL, -70).Set(UpperArmR, -100, 0, -25).Set(LowerArmR, -70)
            .Set(UpperLegL, -40).Set(LowerLegL, 60).Set(UpperLegR, 10).Set(LowerLegR, 60);
        // Each variation starts from its own copy, so the hips swing 0, 25, -25 without adding up,
        // and the -12 lean stays in the middle key.
        yield return Figure("Paparazzi", 1.2f, false, Hop((0.3f, camera), (0.5f, camera.Copy().Set(Spine, -12).Set(Hips, 0, 25)), (0.7f, camera.Copy().Set(Hips, 0, -25))));
        var curtsy = Stand().Lift(0, 0.04f).Set(UpperArmL, 20, 0, -45).Set(UpperArmR, 20, 0, 45).Set(LowerArmL, -30).Set(LowerArmR, -30)
            .Set(UpperLegL, 30).Set(LowerLegL, 60).Set(Head, 10, 0, 12);
        yield return Figure("Princess", 1.2f, false, Hop(
            (0.3f, curtsy.Turn(0, 120)), (0.5f, curtsy.Turn(0, 240)), (0.7f, curtsy.Turn(0, 360))));
        var selfie = Stand().Lift(0, 0.05f).Set(Head, -10, -20, 10)
            .Set(UpperArmR, -130, 0, 30).Set(LowerArmR, -10).Set(UpperArmL, -10, 0, -100).Set(LowerArmL, -90, 0, 0)
            .Set(UpperLegL, -60).Set(LowerLegL, 90);
        yield return Figure("Selfie", 1.2f, false, Hop((0.3f, selfie), (0.7f, selfie.Copy().Set(Head, -10, -30, 20))));
        // The head's -50 offsets the spine's 50, which keeps the face forward while the body bends
        // over.
        var spider = Stand().Lift(0, 0.05f).Set(Spine, 50).Set(Head, -50)
            .Set(UpperArmL, -80, 0, -70).Set(LowerArmL, -60).Set(UpperArmR, -80, 0, 70).Set(LowerArmR, -60)
            .Set(UpperLegL, -60, 0, -50).Set(LowerLegL, 100).Set(UpperLegR, -60, 0, 50).Set(LowerLegR, 100);
        yield return Figure("Spiderdune", 1.2f, false, Hop((0.32f, spider.Turn(20)), (0.68f, spider.Turn(10))));
        var star = StarShape().Lift(0, 0.1f).Set(UpperLegL, 0, 0, -55).Set(UpperLegR, 0, 0, 55).Set(Head, -30);
        // The third angle rocks 0, 15, -15: a tilt to either side rather than a full turn.
        yield return Figure("Star", 1.2f, false, Hop((0.3f, star), (0.5f, star.Turn(0, 0, 15)), (0.7f, star.Turn(0, 0, -15))));
        var flying = Stand().Lift(0, 0.1f).Set(Hips, 75).Set(Head, -60)
            .Set(UpperArmR, -175, 0, 0).Set(LowerArmR, 0).Set(UpperArmL, 20, 0, -30)
            .Set(UpperLegL, 10).Set(UpperLegR, 20).Set(LowerLegR, 40);
        // Dropping the hips from 80 to 50 in the last key starts bringing the body upright before
        // landing.
        yield return Figure("Superdune", 1.2f, false, Hop((0.3f, flying), (0.55f, flying.Copy().Set(Hips, 80, 0, 10)), (0.72f, flying.Copy().Set(Hips, 50))));
        var handstand = Stand().Set(UpperArmL, -175, 0, -20).Set(UpperArmR, -175, 0, 20).Set(LowerArmL, 0).Set(LowerArmR, 0);
        // The flip pauses at 180 between 0.4 and 0.55 while the second angle goes to 90 and the
        // legs trade their 70 and 20 degree spreads, which makes the windmill. The last key uses
        // Stand instead of the handstand, so the arms are already down when the flip reaches 360.
        yield return Figure("Upside_down_windmill", 1.2f, false, Hop(
            (0.25f, handstand.Turn(90)),
            (0.4f, handstand.Turn(180).Set(UpperLegL, 0, 0, -70).Set(UpperLegR, 0, 0, 20)),
            (0.55f, handstand.Turn(180, 90).Set(UpperLegL, 0, 0, -20).Set(UpperLegR, 0, 0, 70)),
            (0.68f, handstand.Turn(270, 90)),
            (0.78f, Stand().Turn(360, 0))));
        var shrug = Stand().Lift(0, 0.04f).Set(Head, 5, 0, 20).Set(Spine, -5)
            .Set(UpperArmL, -20, 0, -55).Set(LowerArmL, -100, 40).Set(UpperArmR, -20, 0, 55).Set(LowerArmR, -100, -40)
            .Set(UpperLegL, -30).Set(LowerLegL, 50);
        // Only the head moves, tilting 20, -20, 20, and the copy keeps the outer keys unchanged.
        yield return Figure("Whatever", 1.2f, false, Hop((0.3f, shrug), (0.5f, shrug.Copy().Set(Head, 5, 0, -20)), (0.7f, shrug)));
    }
}
