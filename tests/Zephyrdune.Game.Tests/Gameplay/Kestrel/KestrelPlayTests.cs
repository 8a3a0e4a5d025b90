using Zephyrdune.Game.Sdk.Ads;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Kestrel;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.Game.Tests.Gameplay.EndToEnd;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;
using GameData;
using GameData.Scoring;
using KsGame = Zephyrdune.Game.Gameplay.Kestrel.Game;
using GameView = Zephyrdune.Game.Gameplay.GameView;
using TouchDriver = Zephyrdune.Game.Tests.Support.TouchDriver;

namespace Zephyrdune.Game.Tests.Gameplay.Kestrel;

/// <summary>
/// A player plays a built-in song in Kestrel from the game view: taps to start, slides one finger lane by lane onto every
/// block and clear of every obstacle, and sees the result, which reaches LocalCloud; another runs into an obstacle on
/// purpose and takes the revive offer's video.
/// </summary>
public sealed class KestrelPlayTests : RunSceneTest
{
    public const string Song = "Emberline";

    private readonly string _uid;
    private readonly GameView _view;
    private readonly TouchDriver _touch;

    public KestrelPlayTests()
    {
        var ui = CreateScene();
        GameViewTemplate.Register();
        KestrelScene.Register();
        Templates.Register(GameView.SONGS_VIEW, TestSongsView.Create);
        Templates.Register(GameView.RESULT_VIEW, TestResultView.Create);

        LoadDatabase();
        Hub.EnablePWU = true;
        _uid = SignInAnonymously();
        // The game's own ads: the ad network stand-in with its server half on this test's LocalCloud.
        AdsInstaller.AD_NETWORK_URL = Server.BaseAddress.AbsoluteUri;
        var ads = AdsInstaller.Install(Zephyrdune.Game.Tests.Sdk.SdkCloud.GameInfo());
        ads.Initialize(Zephyrdune.Game.Tests.Sdk.SdkCloud.AdNetworkKey);
        Hub.gameMode = GameMode.KESTREL;
        Hub.gameDifficulty = GameDifficulty.NORMAL;
        Hub.selectedIndex = Hub.FindLevelSelectedIndex(GameMode.KESTREL, Song);
        Hub.activeCharacterId = 1;

        GameView? view = null;
        ui.PushView(GameView.PATH, UILayer.FOREGROUND, v => view = v as GameView);
        Assert.True(Host.RunUntil(() => view is not null, 60));
        _view = view!;
        _view.SetReady();
        _view.PushSongList();
        Assert.True(Host.RunUntil(() => ui.IsReady() && EngineLoop.FindObjectOfType<TestSongsView>() is not null, 120));
        _touch = new TouchDriver(Host, c => RunUntilReal(c));
    }

    private KsGame StartSong()
    {
        _touch.Tap("PlayButton");
        Assert.True(RunUntilReal(() => EngineLoop.FindObjectOfType<KsGame>() is { state: KsGame.STATE.TAP_TO_PLAY }, 30),
            $"the run did not reach tap to play: {EngineLoop.FindObjectOfType<KsGame>()?.state} " + string.Join(" | ", Errors.TakeLast(5)));
        var game = EngineLoop.FindObjectOfType<KsGame>()!;
        Assert.Same(game, Hub.currentGame);
        Assert.True(TouchDriver.IsShown("TapToPlay"));
        Assert.True(Host.RunUntil(() => game.character!.display is not null, 60));
        return game;
    }

    /// <summary>One finger down on the tap hint (which starts the run), then sliding lane by lane each frame.</summary>
    private void Steer(KsGame game, Func<KsGame, float?>? wantX = null, Func<bool>? until = null, int maxFrames = 60 * 60 * 6)
    {
        var finger = TouchDriver.CentreOf("TapToPlay");
        Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Began));
        Host.RunFrame();
        Assert.Equal(KsGame.STATE.PLAYING, game.state);
        for (var frame = 0; frame < maxFrames && !game.HasEnd() && !(until?.Invoke() ?? false); frame++)
        {
            LaneSteering.Steer(game, ref finger, wantX?.Invoke(game));
            Host.RunFrame();
        }
        Input.QueueTouch(new Touch(0, finger, Vector2.Zero, TouchPhase.Ended));
        Host.RunFrame();
    }

    private ResultInitializeData Result()
    {
        Assert.True(Host.RunUntil(() => EngineLoop.FindObjectOfType<TestResultView>() is { initialized: true }, 900), "no result screen");
        return EngineLoop.FindObjectOfType<TestResultView>()!.data!;
    }

    [Fact]
    public void A_whole_built_in_song_is_steered_lane_by_lane_to_the_win_and_the_result_reaches_the_server()
    {
        var game = StartSong();
        var rows = game.numPoints;
        Assert.True(rows > 20);
        // The effects are ducked for the run (the mixer keeps the value only).
        Assert.True(SoundSystem.Instance!.Mixer!.GetFloat(SoundSystem.SFX_DUCK_LEVEL, out var duck) && duck <= -80f, $"duck {duck}");
        var combos = new List<int>();
        Steer(game, until: () =>
        {
            combos.Add(game.comboCount);
            return false;
        });
        Assert.True(game.state == KsGame.STATE.WIN, $"{game.state} row {game.currentPoint}/{game.numPoints} clock {game.GetAudioTime()} z {game.character!.Transform.Position.Z} x {game.character.display!.Position.X} " + string.Join(" | ", Errors.TakeLast(5)));
        Assert.True(game.HasWon());
        // No row was left uncut: the combo only grew, and ended at one cut per block plus the finish.
        Assert.All(combos.Zip(combos.Skip(1)), pair => Assert.True(pair.Second >= pair.First, "the combo broke"));
        var blocks = game.reader.nodes.Sum(n => System.Numerics.BitOperations.PopCount((uint)(n.positionStatus | n.RainbowMask)));
        Assert.True(game.comboCount >= blocks / 2 + 1, $"combo {game.comboCount} of {blocks} blocks");
        // The closing shot ends on the runner, pulled back to the centre for the finish.
        Assert.True(Vector3.Distance(KestrelScene.EndCameraPosition, game.mainCamera!.LocalPosition) < 1e-4f, $"camera at {game.mainCamera.LocalPosition}");

        var result = Result();
        var parameters = GameplayHub.Current!.GetScoreParameters();
        var bound = RunScoreLimits.MaxKestrelScore(game.reader.nodes, parameters, ScoreBuffs.FromBuffIds(Hub.GetActiveCharacterData()?.BuffIds, Hub.database!));
        Assert.True(result.isCompleted);
        Assert.InRange(result.score, 1, bound);
        Assert.Equal(GameView.GameResult.WIN, _view.gameResult);
        var record = "users-data/" + _uid + "/song-results/KESTREL_" + Song;
        Assert.True(RunUntilReal(() => ServerRead(record + "/score")?.ToObject<int>() == result.score), "the result did not reach the server");
        Assert.True(Host.RunUntil(() => !game.IsAlive(), 600), "the run scene stayed");
        Assert.True(SoundSystem.Instance.Mixer.GetFloat(SoundSystem.SFX_DUCK_LEVEL, out duck) && duck == 0f, $"duck {duck} after the run");
    }

    [Fact]
    public void Running_into_an_obstacle_on_purpose_waits_then_offers_the_video_which_revives_in_the_centre_lane_and_the_song_is_finished()
    {
        var game = StartSong();
        var missAt = game.points.FindIndex(p => p.obstacleStatus != 0 && p.GetZ() > 60);
        Assert.True(missAt > 0, "the song has no obstacle to run into");
        var obstacleX = Point.GetPosition(game.points[missAt].obstacleStatus & -game.points[missAt].obstacleStatus);
        var hit = false;
        Steer(game, g => !hit && g.currentPoint == missAt ? obstacleX : null, until: () => game.state == KsGame.STATE.WATCH_AD);
        hit = true;
        Assert.Equal(KsGame.STATE.WATCH_AD, game.state);
        Assert.Equal(missAt, game.currentPoint);
        // The offer waits a second and a half after the hit.
        Host.RunFrames(60);
        Assert.False(TouchDriver.IsShown("ReviveButton"));
        Assert.True(RunUntilReal(() => Hub.IsRewardedVideoReady()), "no video was ready");
        Assert.True(_touch.TapWhenShown("ReviveButton"));
        // The video plays over the run to its end; closed, its confirmed reward pays the revive on the server.
        Assert.True(RunUntilReal(() => TouchDriver.IsShown("AdCloseButton")), "the video did not run to its close button");
        _touch.Tap("AdCloseButton");
        Assert.True(RunUntilReal(() => game.state == KsGame.STATE.TAP_TO_PLAY), "the run was not revived: " + game.state);
        Assert.Equal(1, _view.reviveCount);
        Assert.Equal(game.points[missAt].GetZ(), game.character!.Transform.Position.Z, 3);
        Assert.Equal(0f, game.character.display!.LocalPosition.X);
        Assert.True(game.character.invincibleTicker > 0);

        Steer(game);
        Assert.Equal(KsGame.STATE.WIN, game.state);
        var result = Result();
        Assert.True(result.isCompleted);
        var record = "users-data/" + _uid + "/song-results/KESTREL_" + Song;
        Assert.True(RunUntilReal(() => ServerRead(record + "/score")?.ToObject<int>() == result.score), "the result did not reach the server");
    }
}
