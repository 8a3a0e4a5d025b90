/*
 * Plays short hand-written beatmaps frame by frame and checks how each row is judged. A typical
 * test builds the rows, calls StartRun, starts play with TapScreen, sets the runner's sideways
 * place with PlaceModel and lets RunPast carry it over a row, then reads the state, combo and row
 * flags. Settings on HubFake and Services have to be in place before StartRun. Some rules are
 * tested on a lone Character, Point or ring set without a run. The last class plays a longer map
 * and measures the memory that its frames allocate.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Buffs;
using Zephyrdune.Game.Gameplay.Kestrel;
using KsGame = Zephyrdune.Game.Gameplay.Kestrel.Game;
using L = GameData.Beatmaps.KestrelLanes;

namespace Zephyrdune.Game.Tests.Gameplay.Kestrel;

/// <summary>The judging of a Kestrel run: reach, late cuts, obstacles and lives, combo breaks, the breath, colours and the course pieces.</summary>
public sealed class KestrelRulesTests : KestrelRunFixture
{
    public enum Reach { Normal, LongSplash, Invincible, Breath }

    // A block in the right lane (x = 1): the blade reaches 0.9, 1.8 with a long splash, while invincible and in the breath.
    [Theory]
    [InlineData(Reach.Normal, 0.2f, true)]
    [InlineData(Reach.Normal, 0f, false)]
    [InlineData(Reach.LongSplash, -0.7f, true)]
    [InlineData(Reach.LongSplash, -0.9f, false)]
    [InlineData(Reach.Invincible, -0.7f, true)]
    [InlineData(Reach.Breath, -0.7f, true)]
    [InlineData(Reach.Breath, -0.9f, false)]
    public void A_block_is_cut_within_the_reach_of_the_blade(Reach reach, float x, bool cut)
    {
        StartRun(Beatmap([new Row(0.5f, Blocks: L.RIGHT), new Row(1.5f, Blocks: L.CENTER)]));
        TapScreen();
        // The block is at x = 1, so the distance is 1 - x: 0.2 leaves 0.8, inside 0.9, and 0
        // leaves 1. For the long reach -0.7 leaves 1.7, inside 1.8, and -0.9 leaves 1.9.
        PlaceModel(x);
        switch (reach)
        {
            case Reach.LongSplash:
                Runner.isLongSplash = true;
                break;
            case Reach.Invincible:
                Runner.invincibleTicker = 5;
                break;
            case Reach.Breath:
                Runner.ActivateRainbowBreath();
                // The breath is started on the runner here, not by a rainbow block, so the game's
                // own countdown is set by hand to a value that outlasts the row at 0.5 seconds.
                Game.rainbowTicker = 5;
                break;
        }
        // Hold the runner where it was put: the game does not move it sideways.
        RunPast(0);
        Assert.Equal(cut, Game.points[0].hasHitPlatform);
        Assert.Equal(KsGame.STATE.PLAYING, Game.state);
    }

    // A passed row stays open for late cuts 1.75 units on (3.5 in the breath, where explosions take their place).
    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(1.5f, true)]
    [InlineData(2.0f, false)]
    public void A_missed_block_can_still_be_cut_shortly_after_the_row(float past, bool cut)
    {
        StartRun(Beatmap([new Row(0.5f, Blocks: L.RIGHT), new Row(1.5f, Blocks: L.CENTER)]));
        TapScreen();
        PlaceModel(-1);
        RunPast(0);
        Assert.False(Game.points[0].hasHitPlatform);
        var rowZ = Game.points[0].GetZ();
        // The runner covers half a unit a frame: the move lands in the frame that brings it <paramref name="past"/> on.
        Assert.True(Host.RunUntil(() => Runner.Transform.Position.Z - rowZ >= past - 0.51f, 200));
        // For 1.5 the wait ends 1.0 past the row and the next frame reaches 1.5, still inside
        // 1.75; for 2.0 it ends at 1.5 and the frame lands outside. The extra 0.01 in the wait
        // absorbs rounding.
        PlaceModel(1);
        Host.RunFrame();
        Assert.Equal(cut, Game.points[0].hasHitPlatform);
        Assert.Equal(cut ? 1 : 0, Game.comboCount);
    }

    [Fact]
    public void A_row_left_with_uncut_blocks_breaks_the_combo_and_records_no_star_score_but_costs_no_life()
    {
        // The runner stays in the centre, so it cuts rows 0 and 1, while the block of row 2 at x =
        // 2 is out of reach. The row at 2 seconds keeps the run from finishing before the combo is
        // checked.
        StartRun(Beatmap([new Row(0.5f, Blocks: L.CENTER), new Row(0.8f, Blocks: L.CENTER), new Row(1.1f, Blocks: L.FAR_RIGHT), new Row(2f, Blocks: L.CENTER)]));
        TapScreen();
        RunPast(1);
        Assert.Equal(2, Game.comboCount);
        RunPast(2);
        Assert.Equal(2, Game.comboCount);
        // The row closes once the runner is 1.75 on: then the combo goes.
        var rowZ = Game.points[2].GetZ();
        Assert.True(Host.RunUntil(() => Runner.Transform.Position.Z - rowZ > Character.LAST_POINT_DISTANCE_CHECK, 200));
        Assert.Equal(0, Game.comboCount);
        Assert.Equal(KsGame.STATE.PLAYING, Game.state);
    }

    public enum Saver { None, Shield, Rewind }

    // An obstacle within 0.5 costs a life: a shield absorbs it, else a rewind charge rewinds, else the revive offer.
    [Theory]
    [InlineData(Saver.None, 0.4f, KsGame.STATE.WATCH_AD)]
    [InlineData(Saver.None, 0.6f, KsGame.STATE.PLAYING)]
    [InlineData(Saver.Shield, 0.4f, KsGame.STATE.PLAYING)]
    [InlineData(Saver.Rewind, 0.4f, KsGame.STATE.PLAYING)]
    public void An_obstacle_in_reach_costs_a_life_unless_a_shield_or_a_rewind_takes_it(Saver saver, float x, KsGame.STATE after)
    {
        StartRun(Beatmap([new Row(1f, Obstacles: L.CENTER, Blocks: L.LEFT), new Row(3f, Blocks: L.CENTER)]));
        if (saver == Saver.Shield)
            Game.buffManager.AddShield(1);
        if (saver == Saver.Rewind)
            Game.buffManager.rewindList.Add(new GameBuffManager.RewindInfo(0.5f, 1));
        TapScreen();
        // The obstacle is at x = 0, so the model's x is the distance to it: 0.4 is a hit and 0.6
        // passes.
        PlaceModel(x);
        var rewound = false;
        // Stops at whichever comes first: the row is passed, or the run leaves PLAYING. An unsaved
        // hit leaves it for the revive offer and a rewind for REWIND, both with currentPoint still
        // 0.
        Host.RunUntil(() =>
        {
            rewound |= Game.state == KsGame.STATE.REWIND;
            return Game.currentPoint > 0 || Game.state != KsGame.STATE.PLAYING;
        }, 2000);
        if (saver == Saver.Rewind)
        {
            // Rewound half a second before the row, running at it again; the rewind lasted one frame.
            Host.RunFrame();
            Assert.Equal(0, Game.currentPoint);
            // Half a second is about 15 units at half a unit a frame, so a gap above 10 can only
            // come from the rewind.
            Assert.True(Game.points[0].GetZ() - Runner.Transform.Position.Z > 10, $"not rewound: {Runner.Transform.Position.Z}");
            Assert.Empty(Game.buffManager.rewindList);
        }
        Assert.Equal(after, Game.state);
        // The block in the left lane is 1.4 from the model, past the normal reach of 0.9, yet the
        // shielded row is marked as cut too.
        if (saver == Saver.Shield)
            Assert.True(Game.points[0].isHit && Game.points[0].hasHitPlatform);
    }

    [Fact]
    public void The_revive_offer_comes_one_and_a_half_seconds_after_the_hit_and_without_a_video_the_run_is_lost()
    {
        StartRun(Beatmap([new Row(1f, Obstacles: L.CENTER), new Row(3f, Blocks: L.CENTER)]));
        TapScreen();
        RunPast(0);
        Assert.Equal(KsGame.STATE.WATCH_AD, Game.state);
        // One and a half seconds are 90 frames: after 80 the offer is still pending, after 100 it
        // has been decided.
        Host.RunFrames(80);
        Assert.Equal(KsGame.STATE.WATCH_AD, Game.state);
        Host.RunFrames(20);
        Assert.Equal(KsGame.STATE.LOSE, Game.state);
        Assert.True(Game.HasLost());
    }

    [Fact]
    public void A_revive_puts_the_runner_in_the_centre_lane_at_the_row_and_invincibility_counts_down_only_while_playing()
    {
        StartRun(Beatmap([new Row(1f, Obstacles: L.RIGHT), new Row(3f, Blocks: L.CENTER)]));
        TapScreen();
        PlaceModel(1);
        RunPast(0);
        Assert.Equal(KsGame.STATE.WATCH_AD, Game.state);
        // Called directly in place of a watched video; true stands for a granted revive.
        Game.OnReviveResume(true);
        Assert.Equal(KsGame.STATE.TAP_TO_PLAY, Game.state);
        Assert.Equal(Vector3.Zero, Model.LocalPosition);
        Assert.Equal(Game.points[0].GetZ(), Runner.Transform.Position.Z, 3);
        // Two seconds of waiting for the tap must leave the timer at its full value, or a player
        // slow to tap would lose the protection.
        Host.RunFrames(120);
        Assert.Equal(Character.INVINCIBLE_TIMER, Runner.invincibleTicker);
        TapScreen();
        // The revive moved the model to the centre, so it goes back to the right lane to meet the
        // same obstacle again.
        PlaceModel(1);
        RunPast(0);
        // Invincible, the runner goes through the obstacle, which explodes.
        Assert.Equal(KsGame.STATE.PLAYING, Game.state);
        Assert.True(Runner.invincibleTicker < Character.INVINCIBLE_TIMER);
    }

    // The music cannot seek past its clip's end (2 s here); the runner's clock still follows the row it is put on.
    [Fact]
    public void A_revive_sets_the_runners_clock_from_the_rows_time_not_from_where_the_music_could_seek()
    {
        StartRun(Beatmap([new Row(0.5f, Blocks: L.CENTER), new Row(1.5f, Blocks: L.CENTER), new Row(3.5f, Blocks: L.CENTER)]), clipSeconds: 2);
        // Jumps straight to the row at 3.5 seconds, which lies beyond the 2 second clip: a clock
        // taken from the music could not show 3.5.
        Game.currentPoint = 2;
        Game.OnReviveResume(true);
        Assert.Equal(KsGame.STATE.TAP_TO_PLAY, Game.state);
        Assert.Equal(3.5f, Runner.lastTime, 4);
        // The runner's clock, the game's last timer and the position divided by GAME_SPEED have to
        // name the same moment.
        Assert.Equal(Runner.lastTime, Game.lastTimer);
        Assert.Equal(Runner.Transform.Position.Z / Game.GAME_SPEED, Runner.lastTime, 4);
    }

    [Fact]
    public void A_rainbow_block_starts_a_three_second_breath_that_ends_without_a_hud()
    {
        // The last row, at 8 seconds, keeps the run going well past the end of the breath, due
        // about 3.5 seconds in.
        StartRun(Beatmap([new Row(0.5f, Rainbow: L.CENTER), new Row(1f, Obstacles: L.CENTER), new Row(8f, Blocks: L.CENTER)]));
        Assert.Null(Game.hud);
        TapScreen();
        RunPast(0);
        Assert.True(Runner.isRainbowActive);
        Assert.Equal(KestrelScene.EffectCameraPosition, Game.nextCamPosition);
        // The obstacle of the next row explodes and counts as a cut instead of costing a life.
        RunPast(1);
        Assert.Equal(KsGame.STATE.PLAYING, Game.state);
        Assert.Equal(2, Game.comboCount);
        Host.RunUntil(() => !Runner.isRainbowActive, 400);
        Assert.False(Runner.isRainbowActive);
        Assert.InRange(Game.GetAudioTime(), 0.5f + Game.RAINBOW_TIMER - 0.1f, 0.5f + Game.RAINBOW_TIMER + 0.1f);
        Assert.Equal(KestrelScene.CameraPosition, Game.nextCamPosition);
    }

    /// <summary>
    /// Only a single lane bit has a place of its own. No bit, two bits together or a bit outside
    /// the five lanes all give 0, the same as the centre, so a caller must pick one bit out of a
    /// mask first.
    /// </summary>
    [Theory]
    [InlineData(L.LEFT, -1f)]
    [InlineData(L.CENTER, 0f)]
    [InlineData(L.RIGHT, 1f)]
    [InlineData(L.FAR_LEFT, -2f)]
    [InlineData(L.FAR_RIGHT, 2f)]
    [InlineData(0, 0f)]
    [InlineData(L.LEFT | L.RIGHT, 0f)]
    [InlineData(32, 0f)]
    public void A_lane_bit_gives_its_sideways_position(int lane, float x) => Assert.Equal(x, Point.GetPosition(lane));

    // A lane holds one object: a rainbow block over a block over an obstacle; with rainbow blocks off it is a plain block.
    [Theory]
    [InlineData(L.CENTER, L.CENTER, 0, true, 0f, false, 0)]
    [InlineData(0, 0, L.FAR_RIGHT, true, 2f, true, 0)]
    [InlineData(0, 0, L.FAR_RIGHT, false, 2f, false, 0)]
    [InlineData(L.LEFT, L.RIGHT, 0, true, 1f, false, 1)]
    public void A_row_shows_one_object_per_lane(int obstacles, int blocks, int rainbow, bool pwu, float blockX, bool isRainbow, int obstacleCount)
    {
        // Has to be set before StartRun, as the row's objects already exist when it returns.
        HubFake.EnablePWU = pwu;
        StartRun(Beatmap([new Row(1f, obstacles, blocks, rainbow), new Row(3f, Blocks: L.CENTER)]));
        var row = Game.points[0];
        Assert.True(row.IsVisible());
        var block = Assert.Single(row.platforms);
        Assert.Equal(blockX, block.Transform.Position.X);
        Assert.Equal(isRainbow, block.IsRainbowPlatform);
        Assert.Equal(obstacleCount, row.obstacles.Count);
    }

    [Fact]
    public void Colours_follow_the_order_and_a_switch_row_changes_them_when_reached()
    {
        StartRun(Beatmap([new Row(0.5f, Blocks: L.CENTER, ColorSwitch: 1), new Row(1f, Blocks: L.CENTER), new Row(1.5f, Blocks: L.CENTER, ColorSwitch: 1), new Row(3f, Blocks: L.CENTER)]));
        var seen = new List<int>();
        // Subscribed after the start, so the first colour is not in the list: only the switches of
        // rows 0 and 2 are.
        Game.ColorChangedEvent += seen.Add;
        Assert.Equal(Game.colorOrder[0], Game.colorID);
        TapScreen();
        RunPast(2);
        Assert.Equal([Game.colorOrder[1], Game.colorOrder[2]], seen);
        // Two switches have reached the third colour, and one more returns to the first, so the
        // order wraps.
        Game.TriggerColorChange();
        Assert.Equal(Game.colorOrder[0], seen[^1]);
    }

    [Theory]
    [InlineData(32f, true, 2)]
    [InlineData(50f, true, 0)]
    [InlineData(20f, false, -1)]
    [InlineData(15f, false, -1)]
    public void A_long_gap_plans_the_longest_long_splash_shorter_than_it(float gap, bool planned, int index)
    {
        var runner = new SceneObject("Runner").AddComponent<Character>();
        // Ids run from the longest splash, 0, to the shortest, 3. A gap of 32 is too short for 0
        // and 1 and takes 2; a gap of 20 is too short even for 3. The id is compared only where a
        // splash is planned.
        Assert.Equal(planned, runner.CheckLongSplash(gap));
        if (planned)
            Assert.Equal(index, runner.longSplashId);
    }

    [Fact]
    public void The_same_long_splash_never_plays_twice_in_a_row()
    {
        var runner = new SceneObject("Runner").AddComponent<Character>();
        Assert.True(runner.CheckLongSplash(50f));
        // The gap has room for splash 0 again, but that was the last one played, so the next
        // shorter is taken.
        Assert.True(runner.CheckLongSplash(50f));
        Assert.Equal(1, runner.longSplashId);
        // The repeat of the shortest has nothing shorter to fall back to.
        Assert.True(runner.CheckLongSplash(25f));
        Assert.Equal(3, runner.longSplashId);
        Assert.False(runner.CheckLongSplash(25f));
        // A refused plan also clears the remembered id.
        Assert.Equal(-1, runner.lastLongSplashId);
    }

    [Fact]
    public void Rows_at_the_same_time_are_all_judged_and_nothing_turns_into_nan()
    {
        // The first two rows have no distance between them, so any division by that gap would give
        // NaN or infinity. Three blocks cut up to row 2 show that neither was skipped.
        StartRun(Beatmap([new Row(0.5f, Blocks: L.CENTER), new Row(0.5f, Blocks: L.CENTER), new Row(1f, Blocks: L.CENTER), new Row(2f, Blocks: L.CENTER)]));
        TapScreen();
        RunPast(2);
        Assert.Equal(3, Game.comboCount);
        Assert.False(float.IsNaN(Model.Position.X) || float.IsNaN(Model.Position.Y) || float.IsNaN(Runner.Transform.Position.Z));
    }

    [Fact]
    public void An_endless_run_repeats_its_rows_a_pass_further_on_speeds_up_and_a_loss_after_a_pass_counts_as_won()
    {
        HubFake.isEndlessRun = true;
        // The second pass takes the second entry, which is the 1.2 expected below.
        Services.Speeds = [1f, 1.2f];
        StartRun(Beatmap([new Row(0.5f, Blocks: L.CENTER), new Row(1f, Blocks: L.CENTER), new Row(1.5f, Blocks: L.CENTER)]), clipSeconds: 4);
        Assert.Equal(Game.numPoints, Game.points.Count);
        var firstZ = Game.points[0].GetZ();
        TapScreen();
        Assert.True(Host.RunUntil(() => Game.loopCount == 1, 400), $"no second pass: {Game.state} {Game.currentPoint}");
        Assert.False(Game.HasWon() && Game.HasEnd());
        Assert.Equal(1.2f, Game.musicTargetSpeed);
        // The same Point objects serve each pass. Row 0 is moved on by the loop offset some frames
        // after the game's own count rises, hence the second wait, and its hit flag must be
        // cleared or it would not be judged again.
        Assert.True(Host.RunUntil(() => Game.points[0].loopCount == 1, 200));
        Assert.Equal(firstZ + Game.GetLoopOffset(), Game.points[0].GetZ(), 3);
        Assert.False(Game.points[0].isHit);
        Assert.True(Host.RunUntil(() => Game.currentPoint == 1 && Game.loopCount == 1 && Game.points[0].isHit, 400), "the second pass was not judged");
        // The loss is forced; with one full pass behind it the run still counts as won.
        Game.SetState(KsGame.STATE.LOSE);
        Assert.True(Game.HasWon());
    }

    [Fact]
    public void An_unreadable_beatmap_ends_the_run_with_its_error()
    {
        // The x in the row is not a number, so the run ends while loading and never reaches the
        // tap prompt; waiting for that would fail.
        StartRun("[General]\nAudioSpeed: 1\n[Kestrel]\n1,x,2\n", waitForTap: false);
        Assert.True(Host.RunUntil(() => Game.HasEnd(), 200));
        Assert.True(Game.HasLost());
        Assert.Contains(Errors, e => e.Contains("not an integer", StringComparison.Ordinal));
    }

    [Fact]
    public void The_ground_scrolls_by_the_distance_run_and_wraps()
    {
        StartRun(Beatmap([new Row(1f, Blocks: L.CENTER), new Row(2f, Blocks: L.CENTER)]));
        var ground = Game.ground!;
        ground.scroll = 0;
        // Equal steps take the scroll from 0 to 0.75 and then to 0.5, so it wraps within 0 to 1.
        // The texture offset is its negative.
        ground.Forward(0.5f);
        Assert.Equal(0.75f, ground.scroll, 5);
        ground.Forward(0.5f);
        Assert.Equal(0.5f, ground.scroll, 5);
        Assert.Equal(new Vector2(0, -0.5f), ground.material!.GetTextureOffset(GroundScroller.MAIN_TEX));
        // While the run plays the game scrolls it with the runner.
        var before = ground.scroll;
        TapScreen();
        Host.RunFrames(3);
        Assert.NotEqual(before, ground.scroll);
    }

    [Fact]
    public void A_ring_the_runner_reaches_moves_right_behind_the_last()
    {
        var rings = new SceneObject("Rings").AddComponent<CircleHandlers>();
        rings.ListObjects = [new EnvionmentInfo([() => new SceneObject("Ring")], 30f, 10, null)];
        rings.Build();
        var first = rings.circlesQueue.Peek();
        Assert.Equal(30f, first.Position.Z);
        // Ten rings 30 apart stand at 30 to 300, nearest first in the queue. At 29 nothing moves;
        // at 30 the first goes to 300 + 30 = 330 and the ring at 60 becomes the front.
        rings.Recycle(29f);
        Assert.Same(first, rings.circlesQueue.Peek());
        rings.Recycle(30f);
        Assert.Equal(330f, first.Position.Z);
        Assert.Equal(60f, rings.circlesQueue.Peek().Position.Z);
    }

    [Fact]
    public void A_row_hidden_after_a_miss_shows_the_markers_of_its_missed_lanes_and_its_objects_return_after_their_hide_clip()
    {
        StartRun(Beatmap([new Row(0.5f, Blocks: L.FAR_LEFT | L.FAR_RIGHT), new Row(0.9f, Blocks: L.CENTER | L.RIGHT), new Row(3f, Blocks: L.CENTER)]));
        var shown = new HashSet<int>();
        // A trigger is used up when the animator enters its state, so either sign counts as shown.
        // Looking after each frame and collecting into a set keeps markers that have already gone
        // by the end.
        void Look()
        {
            for (var i = 0; i < Game.missAnimators.Length; i++)
            {
                if (Game.missAnimators[i] is { } a && (a.IsTriggerSet("show") || a.GetCurrentStateInfo(0).IsName("Show")))
                    shown.Add(i);
            }
        }
        var pooled = Game.platformPool!.InactiveCount;
        // A copy, so the two objects can still be checked after the row has let go of them.
        var objects = Game.points[0].platforms.ToList();
        Assert.Equal(2, objects.Count);
        TapScreen();
        RunPast(1);
        Host.RunUntil(() =>
        {
            Look();
            return !Game.points[1].IsVisible();
        }, 200);
        Look();
        // Row 0 was missed in both outer lanes; row 1 had its centre block cut, so its uncut one shows nothing.
        Assert.Equal([0, 4], shown.Order());
        Assert.True(Host.RunUntil(() => Game.platformPool.InactiveCount >= pooled, 60), "the objects did not return");
        Assert.All(objects, o => Assert.False(o.SceneObject.ActiveSelf));
    }
}

/// <summary>The steady state of a Kestrel run on the headless host.</summary>
public sealed class KestrelSteadyFrameTests : KestrelRunFixture
{
    [Fact]
    public void Once_the_pools_are_warm_a_steered_frame_of_play_allocates_nothing()
    {
        // Neighbouring rows are at most one lane apart, and the obstacles stay in the far left
        // lane, which the runner never enters: even in the left lane it is 1 away, beyond the hit
        // distance of 0.5.
        int[] lanes = [L.LEFT, L.CENTER, L.RIGHT, L.CENTER];
        // The last row is at 1 + 79 * 0.4 = 32.6 seconds, inside the 40 second clip. That is about
        // 1956 frames, well within the 4000 allowed.
        StartRun(Beatmap(Enumerable.Range(0, 80).Select(i => new Row(1f + i * 0.4f, Obstacles: i % 3 == 0 ? L.FAR_LEFT : 0, Blocks: lanes[i % 4]))), clipSeconds: 40);
        TapScreen();
        long steadyBytes = 0, steadyFrames = 0;
        for (var frame = 0; frame < 4000 && Game.state == KsGame.STATE.PLAYING; frame++)
        {
            // Each row holds one block, so its mask is a single lane bit as GetPosition needs.
            // Steering comes before the counter is read, which keeps its own cost out of the
            // measurement.
            if (Runner.nextPoint is { } target)
                PlaceModel(Point.GetPosition(target.positionStatus));
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.RunFrame();
            // Leaves out the first rows, while the pools still fill, and the finish. Rows 31 to 69
            // at 24 frames each give about 936 frames, comfortably above the 500 required.
            if (Game.currentPoint is > 30 and < 70)
            {
                steadyBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                steadyFrames++;
            }
        }
        Assert.Equal(KsGame.STATE.WIN, Game.state);
        // Guards the measurement: without cuts, the frames would allocate nothing simply because
        // little happened in them.
        Assert.True(Game.comboCount > 70, $"combo {Game.comboCount}");
        Assert.True(steadyFrames > 500, $"{steadyFrames} steady frames");
        Assert.Equal(0, steadyBytes);
    }
}
