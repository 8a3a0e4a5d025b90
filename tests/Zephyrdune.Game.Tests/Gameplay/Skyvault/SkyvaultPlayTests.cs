/*
 * Plays complete Skyvault runs frame by frame with one simulated finger and checks the outcome in
 * the game, on the result view and on the test's server. The constructor prepares the scene,
 * account, ads and static Hub selection, then opens the game view at the song list. From there a
 * test calls StartSong, then Steer, then Result, in that order, since each needs the state the one
 * before leaves. Steer does not judge how a run ended; the tests check the game's state after it
 * returns.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Skyvault;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk.Ads;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.Game.Tests.Account;
using Zephyrdune.Game.Tests.Gameplay.EndToEnd;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;
using GameData.Scoring;
using SkyGame = Zephyrdune.Game.Gameplay.Skyvault.Game;
using GameView = Zephyrdune.Game.Gameplay.GameView;
using TouchDriver = Zephyrdune.Game.Tests.Support.TouchDriver;

namespace Zephyrdune.Game.Tests.Gameplay.Skyvault;

/// <summary>
/// A player plays a built-in song in Skyvault from the game view: taps to start, steers with one finger under every
/// tile, and sees the result, which reaches LocalCloud; another misses on purpose and takes the revive offer's video.
/// </summary>
public sealed class SkyvaultPlayTests : RunSceneTest
{
    /// <summary>
    /// The name selects the level and also ends the key of the server record, SKYVAULT_Glasswing,
    /// so both follow a change made here.
    /// </summary>
    public const string Song = "Glasswing";

    private readonly string _uid;
    private readonly GameView _view;
    private readonly TouchDriver _touch;

    public SkyvaultPlayTests()
    {
        // These counters are static and keep their values between tests; -1 makes the next hop
        // take the first clip of its family again.
        Character.smallJumpID = Character.normalJumpID = Character.longJumpID = -1;

        var ui = CreateScene();

        // The templates have to be registered before PushView below asks for the game view and
        // before that view opens the others.
        GameViewTemplate.Register();
        SkyvaultScene.Register();
        // The song list and result screen are test views here, which is why the waits look for
        // TestSongsView and TestResultView.
        Templates.Register(GameView.SONGS_VIEW, TestSongsView.Create);
        Templates.Register(GameView.RESULT_VIEW, TestResultView.Create);

        LoadDatabase();
        _uid = SignInAnonymously();
        // The game's own ads: the ad network stand-in with its server half on this test's LocalCloud.
        AdsInstaller.AD_NETWORK_URL = Server.BaseAddress.AbsoluteUri;
        var ads = AdsInstaller.Install(Zephyrdune.Game.Tests.Sdk.SdkCloud.GameInfo());
        ads.Initialize(Zephyrdune.Game.Tests.Sdk.SdkCloud.AdNetworkKey);
        Hub.gameMode = GameMode.SKYVAULT;
        Hub.gameDifficulty = GameDifficulty.NORMAL;
        Hub.selectedIndex = Hub.FindLevelSelectedIndex(GameMode.SKYVAULT, Song);
        Hub.activeCharacterId = 1;

        GameView? view = null;
        // The view arrives through a callback, so frames run until it is set. A view of another
        // type would leave the variable null and fail the wait.
        ui.PushView(GameView.PATH, UILayer.FOREGROUND, v => view = v as GameView);
        Assert.True(Host.RunUntil(() => view is not null, 60));
        _view = view!;
        _view.SetReady();
        _view.PushSongList();
        Assert.True(Host.RunUntil(() => ui.IsReady() && EngineLoop.FindObjectOfType<TestSongsView>() is not null, 120));
        _touch = new TouchDriver(Host, c => RunUntilReal(c));
    }

    /// <summary>From the song list to the run's tap to play, the character standing on the first tile.</summary>
    private SkyGame StartSong()
    {
        _touch.Tap("PlayButton");
        Assert.True(RunUntilReal(() => EngineLoop.FindObjectOfType<SkyGame>() is { state: SkyGame.STATE.TAP_TO_PLAY }, 30),
            $"the run did not reach tap to play: {EngineLoop.FindObjectOfType<SkyGame>()?.state} " + string.Join(" | ", Errors.TakeLast(5)));
        var game = EngineLoop.FindObjectOfType<SkyGame>()!;
        // The game found in the scene and the one the hub holds must be the same object, or the
        // checks would follow a different run.
        Assert.Same(game, Hub.currentGame);
        Assert.True(TouchDriver.IsShown("TapToPlay"));
        Assert.Equal(0f, game.character!.Transform.Position.Z);
        return game;
    }

    /// <summary>
    /// Plays with one finger: it goes down on the tap hint (which starts the run) and then slides sideways each frame so
    /// the character stands over the tile it hops to; <paramref name="offset"/> may push it off a chosen tile.
    /// </summary>
    private void Steer(SkyGame game, Func<SkyGame, Point, float>? offset = null, Func<bool>? until = null, int maxFrames = 60 * 60 * 6)
    {
        // The hint's position is read while it is still shown, and this one finger is then moved
        // from there for the whole run.
        var finger = TouchDriver.CentreOf("TapToPlay");
        Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Began));
        // The queued touch takes effect in a frame, so one has to run before the state can be
        // checked.
        Host.RunFrame();
        Assert.Equal(SkyGame.STATE.PLAYING, game.state);
        var cam = game.mCamera!;
        // The default limit is 21600 frames, six minutes at 60 frames a second. Reaching it raises
        // no failure here, so callers must check the state afterwards.
        for (var frame = 0; frame < maxFrames && !game.HasEnd() && !(until?.Invoke() ?? false); frame++)
        {
            // Without a target tile or model the finger rests, but the frame below still runs so
            // the game can move on.
            if (game.state == SkyGame.STATE.PLAYING && game.character is { nextPoint: { } target, display: { } model })
            {
                var want = target.GetX() + (offset?.Invoke(game, target) ?? 0f);
                // Measures how far one pixel of finger travel reaches in the world at the touch
                // depth. It is measured anew each frame, so it stays right if the camera moves.
                var unit = cam.ScreenToWorldPoint(new Vector3(finger + Vector2.UnitX, SkyGame.TOUCH_DEPTH)).X - cam.ScreenToWorldPoint(new Vector3(finger, SkyGame.TOUCH_DEPTH)).X;
                // Turns the gap into pixels: 0.5 units at 0.02 per pixel is 25 pixels. A gap of 3
                // units at 0.01 would need 300, so the limit of 90 spreads it over several frames.
                var dx = Math.Clamp((want - model.Position.X) / unit, -90f, 90f);
                if (MathF.Abs(dx) > 0.01f)
                {
                    finger += new Vector2(dx, 0);
                    // The delta matches the distance the finger just moved, keeping position and
                    // movement of the touch consistent.
                    Input.QueueTouch(new Touch(0, finger, new Vector2(dx, 0), TouchPhase.Moved));
                }
            }
            Host.RunFrame();
        }
        // The finger is lifted however the loop ended, so a later Steer can put finger 0 down
        // again, as the revive test does.
        Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Ended));
        Host.RunFrame();
    }

    private ResultInitializeData Result()
    {
        // Waits for the initialized flag as well as the view, because the data read next is taken
        // to be non-null.
        Assert.True(Host.RunUntil(() => EngineLoop.FindObjectOfType<TestResultView>() is { initialized: true }, 900), "no result screen");
        return EngineLoop.FindObjectOfType<TestResultView>()!.data!;
    }

    [Fact]
    public void A_whole_built_in_song_is_steered_tile_by_tile_to_the_win_and_the_result_reaches_the_server()
    {
        var game = StartSong();
        var tiles = game.numPoints;
        Assert.True(tiles > 20);
        // The banner holds still while a run plays and refreshes again from the result on.
        var network = MaxMediation.Instance!.Network!;
        Assert.False(network.BannerAutoRefresh);
        var perfects = 0;
        var lastCombo = 0;
        // The condition serves as a per-frame observer and returns false so that it never stops
        // the run. A combo going from 3 to 4 counts once; a drop from 4 to 0 counts nothing but
        // resets the comparison.
        Steer(game, until: () =>
        {
            if (game.comboCount > lastCombo)
                perfects++;
            lastCombo = game.comboCount;
            return false;
        });
        Assert.True(game.state == SkyGame.STATE.WIN, $"{game.state} point {game.currentPoint}/{game.numPoints} audio {game.audioSource?.Time} playing {game.audioSource?.IsPlaying} clock {game.GetAudioTime()} z {game.character!.Transform.Position.Z} last {game.character.lastTime} max {game.maxTimer} combo {game.comboCount} " + string.Join(" | ", Errors.TakeLast(5)));
        Assert.True(game.HasWon());
        // One rise more than there are tiles is expected, so 40 tiles need 41.
        // SkyGame.MaxStarScore counts the same extra one for the finish.
        Assert.Equal(tiles + 1, perfects);
        // Y and Z must match the fixed end position, while X is taken from the model, so the
        // camera has to end in line with the character.
        Assert.Equal(SkyvaultScene.EndCameraPosition with { X = game.character!.display!.LocalPosition.X }, game.mainCamera!.LocalPosition);

        var parameters = GameplayHub.Current!.GetScoreParameters();
        var result = Result();
        Assert.True(RunUntilReal(() => network.BannerAutoRefresh), "the banner's refresh did not restart at the result");
        // With every landing perfect, the score must equal the highest one the limits allow for
        // this tile count and the active character's buffs.
        var expected = RunScoreLimits.MaxSkyvaultScore(tiles, parameters, ScoreBuffs.FromBuffIds(Hub.GetActiveCharacterData()?.BuffIds, Hub.database!));
        Assert.Equal((expected, true), (result.score, result.isCompleted));
        Assert.Equal(GameView.GameResult.WIN, _view.gameResult);
        var record = "users-data/" + _uid + "/song-results/SKYVAULT_" + Song;
        // The record may not exist yet when first read; null then differs from the expected score
        // and the polling goes on.
        Assert.True(RunUntilReal(() => ServerRead(record + "/score")?.ToObject<int>() == expected), "the result did not reach the server");
    }

    [Fact]
    public void A_miss_on_purpose_opens_the_revive_offer_whose_video_revives_onto_the_missed_tile_and_the_song_is_finished()
    {
        var game = StartSong();
        const int missAt = 6;
        var missed = false;
        // While tile 6 is the current point the finger aims 1.8 units beside the target; at other
        // tiles it aims straight at it. Steering stops once the offer is up.
        Steer(game, (g, target) => !missed && g.currentPoint == missAt ? 1.8f : 0f, until: () => game.state == SkyGame.STATE.WATCH_AD);
        missed = true;
        Assert.Equal(SkyGame.STATE.WATCH_AD, game.state);
        // A miss does not advance the current point, which is what lets the revive return to this
        // tile.
        Assert.Equal(missAt, game.currentPoint);
        Assert.True(RunUntilReal(() => Hub.IsRewardedVideoReady()), "no video was ready");
        Assert.True(_touch.TapWhenShown("ReviveButton"));
        // The video plays over the run to its end; closed, its confirmed reward pays the revive on the server.
        Assert.True(RunUntilReal(() => TouchDriver.IsShown("AdCloseButton")), "the video did not run to its close button");
        // The end of the video alone must not revive the run; the state changes only after the
        // close button is tapped.
        Assert.Equal(SkyGame.STATE.WATCH_AD, game.state);
        _touch.Tap("AdCloseButton");
        Assert.True(RunUntilReal(() => game.state == SkyGame.STATE.TAP_TO_PLAY), "the run was not revived: " + game.state);
        Assert.Equal(1, MaxMediation.Instance!.rvCount);
        Assert.Equal(1, _view.reviveCount);
        // The character must stand at the depth of the missed tile, to three decimals, and not
        // back at the start.
        Assert.Equal(game.points[missAt].GetZ(), game.character!.Transform.Position.Z, 3);

        // The revived run waits at the tap hint again, so steering starts over with a new touch,
        // this time without an offset.
        Steer(game);
        Assert.Equal(SkyGame.STATE.WIN, game.state);
        var result = Result();
        Assert.True(result.isCompleted);
        var record = "users-data/" + _uid + "/song-results/SKYVAULT_" + Song;
        // The server is compared with the score the result view received, not with the maximum,
        // since this run contained a miss.
        Assert.True(RunUntilReal(() => ServerRead(record + "/score")?.ToObject<int>() == result.score), "the result did not reach the server");
    }
}
