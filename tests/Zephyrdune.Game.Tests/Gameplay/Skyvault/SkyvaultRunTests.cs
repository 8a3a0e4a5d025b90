/*
 * Drives a whole Skyvault run on a headless host, frame by frame, and checks the state machine,
 * the hop clock, the tiles and the music against each other. StartRun, TapScreen, RunToLanding and
 * PlaceModel come from the fixture: a test builds a beatmap of (seconds, sideways position) pairs,
 * starts the run, taps to play, then moves the model sideways to decide how the next landing is
 * judged. Depth follows from time at 8 units per second, so a node at 3.75 s lies at z 30. Game,
 * Character and Music are shared, live objects, so values needed for a later comparison are copied
 * out before frames run.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay.Hud;
using Zephyrdune.Game.Gameplay.Skyvault;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;

namespace Zephyrdune.Game.Tests.Gameplay.Skyvault;

/// <summary>Runs on the headless host: preparation, the clock-driven hops, the window of tiles, misses, rewinds, revives, focus and the seam.</summary>
public sealed class SkyvaultRunTests : SkyvaultRunFixture
{
    /// <summary>
    /// Nodes down the centre line, node i at first + i * step seconds: Course(5, step: 2f) gives 1,
    /// 3, 5, 7 and 9 s. With the model left at the centre the character lands on them without
    /// steering.
    /// </summary>
    private static string Course(int n, float step = 1f, float first = 1f) =>
        Beatmap(Enumerable.Range(0, n).Select(i => (first + i * step, 0f)));

    [Fact]
    public void Preparation_lays_one_point_per_node_and_the_finish_fifteen_behind_then_waits_for_a_tap()
    {
        StartRun(Course(10));
        // Ten nodes plus the finish. The last node, at 10 s, lies at z 80 and the finish at 95,
        // yet maxTimer stays at the last node's 10 s.
        Assert.Equal(11, Game.points.Count);
        Assert.True(Game.points[^1].isLastPoint);
        Assert.Equal(Game.points[9].GetZ() + 15, Game.points[10].GetZ());
        Assert.Equal(10f, Game.maxTimer);
        Assert.False(Music.IsPlaying);
        // The reveal has swept to 20 units: tiles at z 8 and 16 are shown, 24 is not.
        Assert.Equal([true, true, false], Game.points.Take(3).Select(p => p.IsVisible()));
        Assert.NotNull(Game.character!.display);

        Host.RunFrames(30);
        Assert.Equal(SkyGame.STATE.TAP_TO_PLAY, Game.state);
        TapScreen();
        Assert.Equal(SkyGame.STATE.PLAYING, Game.state);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void A_song_whose_clip_is_missing_ends_the_run_instead_of_waiting_in_preparation()
    {
        StartRun(Course(3), waitForTap: false);
        // Takes away the clip and the nodes that StartRun supplied, then enters PREPARE a second
        // time by hand. The state and runState are reset first so that the game prepares as a
        // running game and not from where the first start left it.
        Game.musicClip = null;
        Game.beatmapData = new TextAsset("beatmap", "[General]\n[Skyvault]\n"u8.ToArray());
        Game.state = SkyGame.STATE.NONE;
        Game.runState = Zephyrdune.Game.Gameplay.BaseGame.RunState.RUNNING;
        Game.SetState(SkyGame.STATE.PREPARE);
        Assert.True(Host.RunUntil(() => Game.HasEnd(), 120), "the run stayed in preparation");
        Assert.True(Game.HasLost());
        Assert.Contains(Errors, e => e.Contains("node", StringComparison.OrdinalIgnoreCase) || e.Contains("clip", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The rows bracket the two limits. Up to 0.35 the landing is PERFECT and the combo goes from 1
    /// to 2; from 0.6 to 0.85 it still holds but the combo drops to 0; at 0.9 it is a miss. A miss
    /// is then settled by the buffs: invincibility moves on with the combo lost, a shield moves on
    /// with the combo kept, a rewind keeps the combo but stays on the same tile, and with none of
    /// them the run is lost.
    /// </summary>
    [Theory]
    // sideways distance, invincible, shield, rewind charge -> state after the landing, combo (1 before), moved on to the next tile
    [InlineData(0.3f, false, false, false, SkyGame.STATE.PLAYING, 2, true)]
    [InlineData(0.35f, false, false, false, SkyGame.STATE.PLAYING, 2, true)]
    [InlineData(0.6f, false, false, false, SkyGame.STATE.PLAYING, 0, true)]
    [InlineData(0.85f, false, false, false, SkyGame.STATE.PLAYING, 0, true)]
    [InlineData(0.9f, true, false, false, SkyGame.STATE.PLAYING, 0, true)]
    [InlineData(0.9f, false, true, false, SkyGame.STATE.PLAYING, 1, true)]
    [InlineData(0.9f, false, false, true, SkyGame.STATE.PLAYING, 1, false)]
    [InlineData(0.9f, false, false, false, SkyGame.STATE.LOSE, 0, false)]
    public void Landings_are_judged_by_the_sideways_distance_and_the_buffs(float distance, bool invincible, bool shield, bool rewind,
        SkyGame.STATE after, int combo, bool movedOn)
    {
        StartRun(Course(6));
        TapScreen();
        RunToLanding(0);
        Assert.Equal(1, Game.comboCount);
        if (shield)
            Game.buffManager.AddShield(1);
        if (rewind)
            Game.buffManager.AddRewind(0.5f, 1);
        // Read before the landing, because a successful landing moves currentPoint on and the
        // later checks need the tile that was judged.
        var target = Game.currentPoint;
        PlaceModel(distance);
        if (invincible)
            Game.character!.invincibleTicker = 5;
        RunToLanding(target);
        Host.RunFrame();
        Assert.Equal(after, Game.state);
        Assert.Equal(combo, Game.comboCount);
        Assert.Equal(movedOn, Game.currentPoint > target);
        // Holds in every row: a charge that was given must have been spent by this one miss, and
        // the others never had one.
        Assert.Equal(0, Game.buffManager.shield);
        Assert.Empty(Game.buffManager.rewindList);
        if (rewind)
        {
            // The rewind puts the character back before the tile it missed, which it is hopping to again.
            Assert.True(Game.character!.Transform.Position.Z < Game.points[target].GetZ());
            Assert.Equal(Game.points[target], Game.character.nextPoint);
        }
    }

    [Fact]
    public void A_rewind_longer_than_the_time_before_the_tile_goes_back_to_the_start_of_the_song()
    {
        StartRun(Beatmap([(1.2f, 0f), (2.4f, 0f), (3.6f, 0f)]));
        TapScreen();
        // Three seconds back from the first tile at 1.2 s would be -1.8 s, so the rewind has to
        // stop at 0.
        Game.buffManager.AddRewind(3f, 1);
        // Waits until the character is past z 4, about half a second in. The rewind can then be
        // told from the start of the run, where the time and position conditions below would
        // already hold.
        Host.RunUntil(() => Game.character!.Transform.Position.Z > 4f);
        PlaceModel(1.5f);
        Assert.True(Host.RunUntil(() => Game.audioSource!.Time < 0.05f && Game.state == SkyGame.STATE.PLAYING && Game.character!.Transform.Position.Z < 1f, 200));
        Assert.Equal(0, Game.currentPoint);
        // Back at the start, the hop begins at z 0 and spans the full way to the first tile, 1.2 s
        // * 8 = 9.6 units.
        Assert.Equal(0f, Game.character!.lastZ, 3);
        Assert.Equal(Game.points[0].GetZ(), Game.character.distanceZ, 3);
    }

    // Put back half a second before the missed tile, the character travels with the music at once and lands on the
    // tile on its beat.
    [Fact]
    public void After_a_rewind_the_character_lands_on_the_missed_tile_on_its_beat()
    {
        StartRun(Beatmap([(1.2f, 0f), (2.4f, 0f), (3.6f, 0f)]));
        TapScreen();
        Game.buffManager.AddRewind(0.5f, 1);
        RunToLanding(0);
        PlaceModel(1.5f);
        Assert.True(Host.RunUntil(() => Game.state == SkyGame.STATE.PLAYING && Game.audioSource!.Time < 2.2f, 200), "no rewind");
        Assert.Equal(1, Game.currentPoint);
        PlaceModel(0);
        RunToLanding(1);
        Assert.Equal(2, Game.currentPoint);
        // The landing is only seen at the end of a frame, so the music may stand slightly past the
        // beat; 0.05 s leaves room for that.
        Assert.Equal(2.4f, Game.audioSource!.Time, 0.05f);
    }

    // Forward is the game's clock step as one call: a landing it carries the character into that ends in a rewind keeps
    // the clock the rewind set, so the character travels with the music from where it was put back.
    [Fact]
    public void Forward_onto_a_missed_tile_that_rewinds_keeps_the_clock_the_rewind_set()
    {
        StartRun(Beatmap([(1.2f, 0f), (2.4f, 0f), (3.6f, 0f)]));
        TapScreen();
        // With the music paused, the Forward call below is the one thing that moves the clock.
        Game.PauseMusic();
        Game.buffManager.AddRewind(0.5f, 1);
        PlaceModel(1.5f);
        // 1.3 s carries the character over the tile at 1.2 s, where the model, 1.5 to the side,
        // misses. The rewind counts from the tile's time, 1.2 - 0.5 = 0.7; keeping the step's own
        // time would leave 1.3, and counting back from it would give 0.8.
        Game.character!.Forward(1.3f);
        Assert.Equal(SkyGame.STATE.REWIND, Game.state);
        Assert.Equal(0.7f, Game.character.lastTime, 3);
        Assert.Equal(Game.character.Transform.Position.Z / Game.GAME_SPEED, Game.character.lastTime, 3);
    }

    [Fact]
    public void A_revive_puts_the_character_on_the_missed_tile_which_it_lands_on_perfectly_and_the_run_goes_on()
    {
        StartRun(Course(14));
        TapScreen();
        RunToLanding(8);
        Assert.Equal(9, Game.comboCount);
        Assert.False(Game.character!.effectX10!.IsPlaying);
        RunToLanding(9);
        // The tenth PERFECT in a row starts the combo effect; the miss below stops it.
        Assert.Equal(10, Game.comboCount);
        Assert.True(Game.character.effectX10.IsPlaying);
        // Tile 10, as tiles 0 to 9 have been landed on. It is kept because the revive must return
        // to this index in both points and timerData.
        var missed = Game.currentPoint;
        PlaceModel(1.8f);
        // The ad must be ready and the HUD in place before the miss is reached, since the miss is
        // expected to lead to WATCH_AD and the HUD's REVIVE state.
        Services.VideoReady = true;
        Game.hud = HudFor(Game);
        Assert.True(Host.RunUntil(() => Game.state == SkyGame.STATE.WATCH_AD, 200));
        Assert.Equal(0, Game.comboCount);
        Assert.False(Game.character.effectX10.IsPlaying);
        Assert.Equal(GeneralHUD.STATE.REVIVE, Game.hud.state);

        Game.hud.OnReviveButton();
        Assert.Equal(1, Services.VideosShown);
        Assert.Equal(SkyGame.STATE.TAP_TO_PLAY, Game.state);
        Assert.Equal(Game.points[missed].GetZ(), Game.character!.Transform.Position.Z, 3);
        Assert.Equal(Game.timerData[missed], Game.audioSource!.Time, 3);

        TapScreen();
        // The character already stands on its target, so the landing comes almost at once; 30
        // frames is far less than the second to the following tile. It counts as PERFECT, which
        // takes the combo from 0 to 1.
        Assert.True(Host.RunUntil(() => Game.currentPoint > missed, 30), "the revive did not land on the missed tile");
        Assert.Equal(SkyGame.STATE.PLAYING, Game.state);
        Assert.Equal(1, Game.comboCount);
        Assert.Equal(missed + 1, Game.currentPoint);
        // A revive starts with no distance left to the tile, and a height worked out over a
        // zero-length hop could be NaN. Both lines check that the character has gone on to a hop
        // with a real length.
        Assert.True(Game.character.distanceZ > 0);
        Assert.False(float.IsNaN(Model.Position.Y));
    }

    // The music cannot seek past its clip's end (2 s here); the character's clock still follows the tile it is put on.
    [Fact]
    public void A_revive_sets_the_characters_clock_from_the_tiles_time_not_from_where_the_music_could_seek()
    {
        StartRun(Beatmap([(0.5f, 0), (1.5f, 0), (3.5f, 0)]), clipSeconds: 2);
        // Selects the tile at 3.5 s directly, with no play, miss or ad before it. The expected
        // position is then 3.5 * 8 = 28, although the clip ends at 2 s.
        Game.currentPoint = 2;
        Game.OnReviveResume(true);
        Assert.Equal(SkyGame.STATE.TAP_TO_PLAY, Game.state);
        Assert.Equal(3.5f, Game.character!.lastTime, 4);
        Assert.Equal(Game.character.lastTime, Game.lastTimer);
        Assert.Equal(Game.character.Transform.Position.Z / Game.GAME_SPEED, Game.character.lastTime, 4);
    }

    [Fact]
    public void Losing_focus_mid_hop_pauses_and_the_next_touch_resumes_the_same_hop_without_judging_again()
    {
        // Two seconds between tiles, so 20 frames after the first landing the character is still
        // well inside the hop to the second.
        StartRun(Course(5, step: 2f));
        TapScreen();
        RunToLanding(0);
        Host.RunFrames(20);
        // These four values identify the hop. If resuming started a new hop or judged the landing
        // again, at least one would differ in the comparison below.
        var hop = (Game.character!.jumpAnimName, Game.character.lastZ, Game.currentPoint, Game.comboCount);
        var z = Game.character.Transform.Position.Z;

        Host.SetWindowState(focused: false);
        Host.RunFrames(3);
        Assert.Equal(SkyGame.STATE.TAP_TO_PLAY, Game.state);
        Assert.False(Music.IsPlaying);
        // Regaining focus alone must not resume: after 30 more frames the state and the position
        // are unchanged, and only the touch starts play again.
        Host.SetWindowState(focused: true);
        Host.RunFrames(30);
        Assert.Equal(SkyGame.STATE.TAP_TO_PLAY, Game.state);
        Assert.Equal(z, Game.character.Transform.Position.Z, 3);

        TapScreen();
        Assert.Equal(SkyGame.STATE.PLAYING, Game.state);
        Assert.False(Game.isPauseGamePlay);
        Assert.Equal(hop, (Game.character.jumpAnimName, Game.character.lastZ, Game.currentPoint, Game.comboCount));
        Host.RunFrames(5);
        Assert.True(Game.character.Transform.Position.Z > z);
    }

    [Fact]
    public void Once_the_pools_and_clips_are_warm_a_steered_frame_of_play_allocates_nothing()
    {
        // Eighty tiles 0.4 s apart, sideways at -1, 0, 1 in turn, the last at 1 + 79 * 0.4 = 32.6
        // s. The 40 s clip outlasts them.
        StartRun(Beatmap(Enumerable.Range(0, 80).Select(i => (1f + i * 0.4f, i % 3 - 1f))), clipSeconds: 40);
        TapScreen();
        long steadyBytes = 0, steadyFrames = 0;
        for (var frame = 0; frame < 4000 && Game.state == SkyGame.STATE.PLAYING; frame++)
        {
            if (Game.character is { nextPoint: { } target })
                PlaceModel(target.GetX());
            // Taken after the steering, so what the test itself does to place the model is not
            // counted. The counter covers this thread only.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.RunFrame();
            // Leaves out the start, where pools and clips are still filling, and the end, where
            // the finish comes into play.
            if (Game.currentPoint is > 30 and < 70)
            {
                steadyBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                steadyFrames++;
            }
        }
        Assert.Equal(SkyGame.STATE.WIN, Game.state);
        // Guards against an empty pass: the zero below means something only if the run was really
        // steered through its tiles and enough frames were measured.
        Assert.True(Game.comboCount > 70, $"combo {Game.comboCount}");
        Assert.True(steadyFrames > 500, $"{steadyFrames} steady frames");
        Assert.Equal(0, steadyBytes);
    }

    [Fact]
    public void Tiles_show_twenty_units_ahead_and_hide_ten_behind_once_landed_on()
    {
        StartRun(Beatmap([(1f, 0f), (3.75f, 0f), (8f, 0f)]));
        var tile = Game.points[1];
        Assert.Equal(30f, tile.GetZ());
        Assert.False(tile.IsVisible());
        // The reveal reaches time * 8 + 20. At 1.2 s that is 29.6, short of the tile at 30; at
        // 1.26 s it is 30.08.
        Game.UpdateVisiblePoints(1.2f);
        Assert.False(tile.IsVisible());
        Game.UpdateVisiblePoints(1.26f);
        Assert.True(tile.IsVisible());
        Host.RunFrames(30);

        // Queued by hand in place of a landing. The tile goes once the clock is more than 10 units
        // past it: 5 s is exactly z 40 and keeps it, 5.01 s is 40.08 and hides it.
        Game.pendingDismissPoints.Enqueue(tile);
        Game.UpdatePendingDismissPoints(5f);
        Assert.True(tile.IsVisible());
        var platform = tile.platform!;
        Game.UpdatePendingDismissPoints(5.01f);
        Assert.False(tile.IsVisible());
        // Hidden, the platform plays its hide move and stays out of the pool until the move ends.
        Assert.True(platform.SceneObject.ActiveSelf);
        Host.RunFrames(30);
        Assert.False(platform.SceneObject.ActiveSelf);
        Assert.DoesNotContain(platform, Game.gameItems!);

        // Shown again, the point takes a free platform (the pool's); one hidden before its show began is free at once.
        var next = Game.points[2];
        next.SetVisible(true);
        var reused = next.platform!;
        Assert.Same(platform, reused);
        next.SetVisible(false);
        Assert.False(reused.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_endless_course_reuses_its_tiles_one_pass_ahead_and_loops_at_the_seam_with_the_speed_table()
    {
        Services.Speeds = [1.0f, 1.1f, 1.2f];
        // An endless course has no finish point, so four nodes give four points. The seam comes at
        // the last node's 4 s, well before the 10 s clip ends, and the speed table is then read
        // one entry further on.
        StartRun(Course(4), clipSeconds: 10, endless: true);
        Assert.Equal(4, Game.points.Count);
        Assert.Equal(4f, Game.maxTimer);
        Assert.Equal(1f, Game.musicTargetSpeed);
        var first = Game.points[0];
        var firstZ = first.GetZ();
        TapScreen();

        Assert.True(Host.RunUntil(() => Game.loopCount == 1, 600), $"no seam: {Game.state} point {Game.currentPoint}");
        Assert.True(Music.Time < 0.1f, $"audio at {Music.Time}");
        Assert.Equal(0, Game.currentPoint);
        Assert.Equal(1.1f, Game.musicTargetSpeed);
        Assert.True(Game.HasWon());
        // The same point object has been moved on by one loop's length, not replaced by a new one.
        Assert.Equal(firstZ + Game.GetLoopOffset(), first.GetZ(), 3);

        // The speed moves towards 1.1 at 0.2 per second: half a second later it stands 0.1 above where it was.
        var before = Game.musicSpeed;
        // Fifteen frames count as 0.25 s, so the expected rise is 0.2 * 0.25 = 0.05, held at the
        // target of 1.1.
        Host.RunFrames(15);
        Assert.Equal(MathF.Min(1.1f, before + 0.2f * 0.25f), Game.musicSpeed, 2);
        Assert.Equal(Game.musicSpeed, Music.Pitch, 3);
        Assert.True(Host.RunUntil(() => Game.loopCount == 2, 900));
        Assert.Equal(1.2f, Game.musicTargetSpeed);
        // After two passes no tile may stand in the list twice, which moving points ahead could
        // otherwise cause.
        Assert.Equal(Game.points.Count, Game.points.Distinct().Count());
    }

    [Fact]
    public void Steering_moves_the_character_by_the_fingers_world_movement_only_while_the_music_plays_and_a_second_finger_is_ignored()
    {
        StartRun(Course(8, step: 1f));
        var centre = new Vector2(Host.ScreenWidth / 2f, Host.ScreenHeight * 0.6f);
        // This touch both starts play and becomes the steering finger; its id, 3, is held until it
        // ends.
        Input.QueueTouch(new Touch(3, centre, Vector2.Zero, TouchPhase.Began));
        Host.RunFrame();
        Assert.Equal(SkyGame.STATE.PLAYING, Game.state);
        Assert.Equal(3, Game.touchId);
        var x0 = Model.LocalPosition.X;

        Input.QueueTouch(new Touch(5, centre, Vector2.Zero, TouchPhase.Began));
        Input.QueueTouch(new Touch(3, centre + new Vector2(60, 0), new Vector2(60, 0), TouchPhase.Moved));
        Host.RunFrame();
        var moved = Model.LocalPosition.X - x0;
        Assert.True(moved > 0.1f, $"moved {moved}");
        // The expected movement is the distance between the two screen points once both are
        // projected into the world at TOUCH_DEPTH, so it follows the camera and not a fixed pixel
        // scale.
        var world = Game.mCamera!.ScreenToWorldPoint(new Vector3(centre + new Vector2(60, 0), SkyGame.TOUCH_DEPTH)).X
            - Game.mCamera.ScreenToWorldPoint(new Vector3(centre, SkyGame.TOUCH_DEPTH)).X;
        Assert.Equal(world, moved, 2);

        Input.QueueTouch(new Touch(5, centre + new Vector2(-200, 0), new Vector2(-200, 0), TouchPhase.Moved));
        Host.RunFrame();
        Assert.Equal(x0 + moved, Model.LocalPosition.X, 3);
        Assert.Equal(3, Game.touchId);
        Input.QueueTouch(new Touch(3, centre, Vector2.Zero, TouchPhase.Ended));
        Host.RunFrame();
        Assert.Equal(SkyGame.INVALID_TOUCH, Game.touchId);
    }

    /// <summary>
    /// Builds the HUD without going through the view loader: it is told that it has loaded first,
    /// and only then handed to the game.
    /// </summary>
    private static GeneralHUD HudFor(SkyGame game)
    {
        var hud = GeneralHUD.Create().GetComponent<GeneralHUD>()!;
        hud.OnLoaded(null);
        game.OnHUDLoaded(hud);
        return hud;
    }
}
