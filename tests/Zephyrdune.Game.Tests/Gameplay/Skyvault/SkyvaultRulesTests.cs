/*
 * Checks Skyvault's rules as plain calculations, calling static methods of Character and SkyGame
 * without a scene, host or music. They cover the clip chosen for a hop, the course clock and
 * volume around loop seams, the approach to a target speed, the maximum star score and the
 * steering reach. ChooseClip is the one that remembers earlier calls, through static counters, so
 * its tests set those to -1 first.
 */
using System.Numerics;
using Zephyrdune.Game.Gameplay.Skyvault;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;

namespace Zephyrdune.Game.Tests.Gameplay.Skyvault;

public sealed class SkyvaultRulesTests
{
    [Theory]
    [InlineData(2f, "SpRun_L", 0.45f)]
    [InlineData(4.5f, "Run_L", 0.65f)]
    [InlineData(6.9f, "jump_L", 1f)]
    [InlineData(7f, "LJump_L", 1f)]
    [InlineData(9f, "LJump_L", 1f)]
    [InlineData(9.1f, "FrontFlip", 1f)]
    [InlineData(16f, "FrontFlip", 1f)]
    [InlineData(16.1f, "CannonBall", 1f)]
    [InlineData(0f, "SpRun_L", 0.45f)]
    public void A_hops_length_chooses_its_clip_family_and_height(float length, string clip, float height)
    {
        // After the reset each case gets the first clip of its family, so only the length decides.
        // The cases pin the borders: 7 already belongs to LJump, 9 still does, and 16 is still
        // FrontFlip.
        Character.smallJumpID = Character.normalJumpID = Character.longJumpID = -1;
        Assert.Equal((clip, height), Character.ChooseClip(length, false));
    }

    [Fact]
    public void Short_hops_alternate_sides_across_families_and_long_ones_cycle_in_order_the_final_hop_always_flips()
    {
        Character.smallJumpID = Character.normalJumpID = Character.longJumpID = -1;
        // ToArray makes all eight picks here, once and in order; a lazy sequence would advance the
        // counters whenever it was read.
        var clips = new[] { 1f, 5f, 3f, 8f, 12f, 12f, 20f, 20f }.Select(d => Character.ChooseClip(d, false).Clip).ToArray();
        Assert.Equal(["SpRun_L", "jump_R", "Run_L", "LJump_R", "FrontFlip", "jumpSpin", "CannonBall", "TwistFlip"], clips);
        // The final flag overrides the length, as 3 would otherwise give a Run clip.
        Assert.Equal(("FrontFlip", 1f), Character.ChooseClip(3f, true));
        // Four short hops went left, right, left, right, so the fifth is left again. This also
        // shows that the final hop did not use up a turn.
        Assert.Equal("SpRun_L", Character.ChooseClip(1f, false).Clip);
        // With the two picks above these ten make twelve, and the next must be FrontFlip again,
        // which fits a cycle whose length divides twelve.
        for (var i = 0; i < 10; i++)
            Character.ChooseClip(12f, false);
        Assert.Equal("FrontFlip", Character.ChooseClip(12f, false).Clip);
    }

    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(2f, 10f)]
    [InlineData(0.5f, 40f)]
    public void The_course_clock_runs_on_through_each_loop_seam_and_faster_music_covers_more_course(float speed, float maxTimer)
    {
        // A pass's music lasts the course's length at that speed; the next pass starts where the last one ended.
        var pass = maxTimer / speed;
        for (var loops = 0; loops < 3; loops++)
        {
            // At speed 2 and length 10 the music of a pass lasts 5 seconds, while the passes start
            // at 0, 10 and 20 on the course clock.
            var start = SkyGame.CourseClock(0f, speed, maxTimer, loops);
            Assert.Equal(loops * maxTimer, start, 3);
            Assert.Equal(SkyGame.CourseClock(pass, speed, maxTimer, loops), SkyGame.CourseClock(0f, speed, maxTimer, loops + 1), 3);
            // Starting at negative infinity lets the first sample pass whatever its value.
            var previous = float.NegativeInfinity;
            // Nine samples run from the start to the end of the pass, and since the comparison is
            // strict, a clock that stands still fails too.
            for (var t = 0f; t <= pass; t += pass / 8)
            {
                var clock = SkyGame.CourseClock(t, speed, maxTimer, loops);
                Assert.True(clock > previous, $"the clock went back at {t} s of pass {loops}");
                previous = clock;
            }
        }
        // Twice the speed: the same music time covers twice the course.
        Assert.Equal(2 * SkyGame.CourseClock(1.5f, speed, maxTimer, 0), SkyGame.CourseClock(1.5f, 2 * speed, maxTimer, 0), 3);
    }

    [Theory]
    // Last second before the seam fades out; a pass's first second fades in only from the third pass on.
    [InlineData(5f, 0, null)]
    [InlineData(9.5f, 0, 0.5f)]
    [InlineData(10f, 0, 0f)]
    [InlineData(0.5f, 1, null)]
    [InlineData(0.5f, 2, 0.5f)]
    [InlineData(0.25f, 3, 0.15625f)]
    [InlineData(1.5f, 3, null)]
    public void The_seam_volume_dips_around_each_loop(float a, int loops, float? volume)
    {
        var v = SkyGame.SeamVolume(a, 10f, 1f, loops);
        // Null means that no seam volume applies, as at 5 seconds, and must stay distinct from 0,
        // which is silence at the seam itself.
        Assert.Equal(volume.HasValue, v.HasValue);
        // The fade in is eased, not linear: a quarter of the way in, 3 × 0.25² − 2 × 0.25³ gives
        // 0.15625 instead of 0.25.
        if (volume is { } expected)
            Assert.Equal(expected, v!.Value, 4);
    }

    [Fact]
    public void The_endless_speed_moves_towards_its_target_at_two_tenths_per_second()
    {
        var speed = 1f;
        // Thirty steps of 0.02 would add 0.6, so this shows that the speed stops at 1.2 and does
        // not overshoot.
        for (var i = 0; i < 30; i++)
            speed = SkyGame.MoveTowards(speed, 1.2f, SkyGame.PITCH_CHANGE_SPEED * 0.1f);
        Assert.Equal(1.2f, speed, 4);
        speed = 1f;
        // Five steps of a tenth of a second are half a second, which at 0.2 per second adds 0.1.
        for (var i = 0; i < 5; i++)
            speed = SkyGame.MoveTowards(speed, 1.2f, SkyGame.PITCH_CHANGE_SPEED * 0.1f);
        Assert.Equal(1.1f, speed, 4);
    }

    /// <summary>
    /// A normal run of 10 nodes scores 10 × 100 plus 100 for the finish, 1100. Endless runs leave
    /// the finish out: 10 × 100 × 2.5 is 2500 and 7 × 30 × 1.5 is 315.
    /// </summary>
    [Theory]
    [InlineData(10, 100, false, 0f, 1100)]
    [InlineData(10, 100, true, 2.5f, 2500)]
    [InlineData(7, 30, true, 1.5f, 315)]
    public void The_maximum_star_score_counts_the_finish_in_a_normal_run_and_a_multiple_of_one_pass_in_an_endless_one(int nodes, int perfect, bool endless, float multiplier, int expected) =>
        Assert.Equal(expected, SkyGame.MaxStarScore(nodes, perfect, endless, multiplier));

    [Fact]
    public void Steering_keeps_the_whole_offset_within_reach_so_the_sideways_reach_shrinks_high_in_a_hop()
    {
        Assert.Equal(new Vector3(2, 0, 0), Character.ClampOffset(new Vector3(3, 0, 0)));
        // This offset is about 3.16 long and has to come down to 2. As part of that length is
        // height, less than 2 remains for X.
        var high = Character.ClampOffset(new Vector3(3, 1, 0));
        Assert.Equal(2f, high.Length(), 4);
        Assert.True(high.X < 2f);
        // An offset already within reach comes back unchanged, with its sign.
        Assert.Equal(new Vector3(-1.5f, 0, 0), Character.ClampOffset(new Vector3(-1.5f, 0, 0)));
    }
}
