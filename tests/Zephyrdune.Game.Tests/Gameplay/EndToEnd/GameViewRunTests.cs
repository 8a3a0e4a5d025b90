/*
 * Takes a song through the real GameView, from the play button to the result and back home, with
 * simple test screens for the song list, the mode and the result. The constructor registers the
 * templates, signs in, selects the song and waits for the song list, so each test starts at the
 * play button. One test follows a win through to the server record; the other picks a difficulty
 * whose beatmap cannot be read. Each wait has to finish before the next tap or check, because
 * views, scenes and saves complete over later frames.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk.Songs;
using Zephyrdune.Game.Tests.Account;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;
using GameData.Scoring;

namespace Zephyrdune.Game.Tests.Gameplay.EndToEnd;

/// <summary>A player starts a built-in song from the game view, plays it to the end, sees the result and goes home; the result reaches LocalCloud.</summary>
public sealed class GameViewRunTests : RunSceneTest
{
    private readonly string _uid;
    private readonly GameView _view;

    public GameViewRunTests()
    {
        var ui = CreateScene();

        // Views are pushed by path, so every template has to be registered before the first
        // PushView.
        GameViewTemplate.Register();
        TestRunGame.Register();
        Templates.Register(GameView.SONGS_VIEW, TestSongsView.Create);
        Templates.Register(GameView.RESULT_VIEW, TestResultView.Create);

        LoadDatabase();
        _uid = SignInAnonymously();
        Hub.gameMode = GameMode.SKYVAULT;
        Hub.gameDifficulty = GameDifficulty.NORMAL;
        Hub.selectedIndex = Hub.FindLevelSelectedIndex(GameMode.SKYVAULT, "Glasswing");
        // Guards the rest of the setup: the record path and the expected error text both rely on
        // this song being selected.
        Assert.Equal("Glasswing", Hub.GetSelectedSongName());

        // The view arrives through a callback, possibly frames later. A view of another type would
        // leave this null and fail the wait.
        GameView? view = null;
        ui.PushView(GameView.PATH, UILayer.FOREGROUND, v => view = v as GameView);
        Assert.True(Host.RunUntil(() => view is not null, 60));
        _view = view!;
        _view.SetReady();
        _view.PushSongList();
        // A list that exists is not enough: the UI manager must also be ready before a test taps.
        Assert.True(Host.RunUntil(() => ui.IsReady() && EngineLoop.FindObjectOfType<TestSongsView>() is not null, 120));
    }

    public override void Dispose()
    {
        // The test's stand-in screens must not outlive it: later tests boot the real game's templates.
        Templates.Clear();
        base.Dispose();
    }

    [Fact]
    public void A_built_in_song_is_played_to_the_end_submitted_and_the_player_returns_home()
    {
        Assert.True(TouchDriver.Tap(Host, "PlayButton"));
        // TestRunGame sets prepared only after the beatmap is loaded and the clip started, so the
        // music can be checked straight away. Its HUD is pushed after that, which is why the
        // finish button is tapped with TapWhenShown.
        Assert.True(RunUntilReal(() => EngineLoop.FindObjectOfType<TestRunGame>() is { prepared: true }),
            $"the run did not start: {_view.state} '{_view.loadingLevelName}' op={_view.delayLevelLoadOperation?.IsDone} scenes={SceneManager.SceneCount} game={Hub.currentGame} found={EngineLoop.FindObjectOfType<TestRunGame>()} "
            + string.Join(" | ", Lines.Lines.Select(l => l.Message).TakeLast(8)));
        // Kept in a local because the hub lets go of the game before the result is checked, while
        // the node count and buffs are still needed.
        var game = EngineLoop.FindObjectOfType<TestRunGame>()!;
        Assert.Same(game, Hub.currentGame);
        Assert.Equal(GameView.State.RUN, _view.state);
        Assert.Null(EngineLoop.FindObjectOfType<TestSongsView>());
        Assert.True(MusicHelper.Instance!.IsPlayingClip());

        Assert.True(TouchDriver.TapWhenShown(Host, "FinishButton"));
        // Finish scores each node plus one landing for the finish, then wins the run. The wait is
        // for initialized, which Init sets, and not just for the view to exist.
        Assert.True(Host.RunUntil(() => EngineLoop.FindObjectOfType<TestResultView>() is { initialized: true }, 600), "no result screen");

        var parameters = GameplayHub.Current!.GetScoreParameters();
        var result = EngineLoop.FindObjectOfType<TestResultView>()!.data!;
        // Worked out from the loaded nodes, the score parameters and the active character's buffs,
        // so the expectation follows the song's data. A perfect run earns every level star plus
        // the buffs' extra ones.
        var expectedScore = RunScoreLimits.MaxSkyvaultScore(game.reader.nodes.Count, parameters, ScoreBuffs.FromBuffIds(Hub.GetActiveCharacterData()?.BuffIds, Hub.database!));
        Assert.Equal((expectedScore, parameters.LevelStarPcts.Count + game.buffManager.GetExtraStar(), true), (result.score, result.starCount, result.isCompleted));
        Assert.Equal(1f, result.starProgress);
        Assert.Null(Hub.currentGame);
        Assert.Equal(GameView.GameResult.WIN, _view.gameResult);
        var sounds = SoundSystem.Instance!;
        // The song-select sound has ended and its source now plays the win.
        Assert.Contains(sounds.sfxPool!, source => source.Clip == sounds.clips[(int)ExSoundIDs.SFX_LEVEL_COMPLETED]);

        var record = "users-data/" + _uid + "/song-results/SKYVAULT_Glasswing";
        // Until the record exists the read gives null, which does not equal the score, so the wait
        // simply goes on.
        Assert.True(RunUntilReal(() => ServerRead(record + "/score")?.ToObject<int>() == expectedScore), "the result did not reach the server");
        // The run's scene unloads while the result is showing. Both the scene and the unload
        // routine must be gone before the player heads home.
        Assert.True(Host.RunUntil(() => SceneManager.GetSceneByName(GameView.SKYVAULT_SCENE) is null && _view.unloadRoutine is null, 120), "the run's scene stayed");

        Assert.True(TouchDriver.Tap(Host, "HomeButton"));
        Assert.True(Host.RunUntil(() => EngineLoop.FindObjectOfType<TestSongsView>() is not null && UIManager.Instance!.IsReady(), 300), "not back home");
        Assert.Null(EngineLoop.FindObjectOfType<TestResultView>());
        Assert.Same(EngineLoop.FindObjectOfType<TestSongsView>(), UIManager.Instance!.GetActiveView(UILayer.FOREGROUND));
        Assert.False(MusicHelper.Instance.HasClip());
    }

    [Fact]
    public void A_song_whose_beatmap_cannot_be_read_goes_home_with_an_error_naming_the_song()
    {
        Hub.gameDifficulty = GameDifficulty.HARD;
        // Remembered so that the wait below accepts only a new list; the old one would satisfy it
        // before the run had even failed.
        var songList = EngineLoop.FindObjectOfType<TestSongsView>();

        Assert.True(TouchDriver.Tap(Host, "PlayButton"));
        // The loader's error callback passes the song and the message to FailRun, and the logged
        // error must name both the song and the file.
        Assert.True(RunUntilReal(() => Errors.Any(e => e.Contains("\"Glasswing\"", StringComparison.Ordinal) && e.Contains("skyvault_hard.txt", StringComparison.Ordinal))),
            "no error names the song and its beatmap");
        Assert.True(Host.RunUntil(() => EngineLoop.FindObjectOfType<TestSongsView>() is { } list && list != songList && UIManager.Instance!.IsReady(), 600),
            "the failed run did not go home");

        Assert.Null(Hub.currentGame);
        Assert.Equal(GameView.State.PREPARE, _view.state);
        Assert.Null(EngineLoop.FindObjectOfType<TestResultView>());
        Assert.True(Host.RunUntil(() => SceneManager.GetSceneByName(GameView.SKYVAULT_SCENE) is null, 120));
    }
}
