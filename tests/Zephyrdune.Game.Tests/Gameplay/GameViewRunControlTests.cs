/*
 * Runs the game view against a fake hub and a bare game, from loading a level to submitting its
 * result, and checks the state, scenes and hub calls that each ending leaves behind. The
 * constructor sets the static hub and score cache, registers a run scene and makes a ready view.
 * Tests of a run mostly call StartRun, end the run, and then step frames until a condition holds,
 * because the view changes state over several frames. Dispose clears the hub, the score cache and
 * the templates again.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Tests.Sdk;

namespace Zephyrdune.Game.Tests.Gameplay;

public sealed class GameViewRunControlTests : EngineTest
{
    private readonly FakeHub _hub = new();
    private readonly GameView _view;
    private readonly Tournaments _tournaments = new();
    /// <summary>
    /// Read when the run scene is built, so a test must change it before it loads the level.
    /// </summary>
    private bool _withGame = true;

    public sealed class PlainGame : BaseGame
    {
        public int ended;

        /// <summary>
        /// Counts calls so that a test can check that the end of a run reaches the game exactly
        /// once.
        /// </summary>
        public override void EndGame(bool isRefresh) => ended++;

        public void Win()
        {
            // SetWin leaves a run that is not running as it is, so the state is set first.
            runState = RunState.RUNNING;
            SetWin();
        }
    }

    private sealed class Tournaments : ITournamentScoreCache
    {
        public List<string> Cleared { get; } = [];

        public void ClearTournamentUserScore(int id, int seasonIndex) => Cleared.Add($"user {id}/{seasonIndex}");

        public void ClearTournamentTopScores(int id, int seasonIndex) => Cleared.Add($"top {id}/{seasonIndex}");
    }

    public GameViewRunControlTests()
    {
        GameplayHub.Current = _hub;
        GameView.TournamentScores = _tournaments;
        SceneManager.Register(GameView.SKYVAULT_SCENE, _ =>
        {
            if (_withGame)
            {
                new SceneObject("game").AddComponent<PlainGame>();
            }
        });
        _view = GameViewTemplate.Create().GetComponent<GameView>()!;
        // The view is made straight from its template, without a view manager to push it, so the
        // test calls the loading steps itself.
        _view.OnLoaded(null);
        _view.SetReady();
    }

    public override void Dispose()
    {
        // These references are static and would carry this test's fakes into the next one.
        GameplayHub.Current = null;
        GameView.TournamentScores = null;
        // The test's stand-in screens must not outlive it: later tests boot the real game's templates.
        Templates.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Loads a level and returns its game once the view reaches RUN, at most 120 frames later. By
    /// then the hub holds the current game, and the cast relies on the scene having been built with
    /// a PlainGame.
    /// </summary>
    private PlainGame StartRun()
    {
        _view.LoadLevel("Glasswing");
        Assert.True(Host.RunUntil(() => _view.state == GameView.State.RUN, 120));
        return (PlainGame)_hub.currentGame!;
    }

    [Fact]
    public void ViewManager_FinishesAPushOrPopWithoutAnimationInsideTheCall_SoTheEndOfARunNeverWaitsForItToTurnBusy()
    {
        var canvas = new SceneObject("Canvas", new Engine.UI.RectTransform());
        canvas.AddComponent<Engine.UI.Canvas>();
        var ui = Game.UI.Views.UIManager.Create(canvas);
        GameViewTemplate.Register();

        ui.PushView(GameView.PATH, Game.UI.Views.UILayer.FOREGROUND);
        // No frame has run since the push, so being ready here shows that the push finished inside
        // the call.
        Assert.True(ui.IsReady());
        Assert.Equal(1, ui.GetLayerViewCount(Game.UI.Views.UILayer.FOREGROUND));

        // A run whose HUD pop leaves the manager idle still reaches its result screen and unloads.
        var game = StartRun();
        game.Win();
        // Both conditions are needed: the state turns to RESULT while the unload routine is still
        // at work, and only a null routine marks the end.
        Assert.True(Host.RunUntil(() => _view.state == GameView.State.RESULT && _view.unloadRoutine is null, 300));
        Assert.Single(_hub.Submissions);
    }

    [Fact]
    public void TutorialRun_LostWithNoStars_SubmitsOneStarAsCompleted_AndEndsWithTheResultScreen()
    {
        var canvas = new SceneObject("Canvas", new Engine.UI.RectTransform());
        canvas.AddComponent<Engine.UI.Canvas>();
        Game.UI.Views.UIManager.Create(canvas);
        // A test screen takes the place of the result view, so the test can wait for it to be
        // created and initialized.
        Templates.Register(GameView.RESULT_VIEW, EndToEnd.TestResultView.Create);
        _view.BeginTutorialPlay();
        Assert.True(Host.RunUntil(() => _view.state == GameView.State.RUN, 120));
        // Sets up the star bar without recording any score, so the run earns zero stars and the
        // one submitted comes from the tutorial's minimum.
        _view.SetupStars(1000, 0);

        ((PlainGame)_hub.currentGame!).runState = BaseGame.RunState.LOSE;
        Assert.True(Host.RunUntil(() => EngineLoop.FindObjectOfType<EndToEnd.TestResultView>() is { initialized: true }, 300));

        Assert.Equal((1, true, true), (_hub.Submissions.Single().Star, _hub.Submissions.Single().Completed, _hub.TutorialSubmissions.Single()));
        Assert.False(_view.IsTutorialPlay());
        Assert.Contains("CheckShowRequest", _hub.Calls);
    }

    [Fact]
    public void Analytics_DescribeTheRunAndWhatItEarned()
    {
        var events = new List<(string Name, Game.Sdk.TrackBaseData? Data)>();
        Game.Sdk.TrackingManager.Instance.SetGameInfo(new Game.Sdk.GameInfo());
        // Subscribed before StartRun because the attempt and start events are sent while the level
        // loads.
        Game.Sdk.TrackingManager.Instance.OnSendEvent += (name, data) => events.Add((name, data));
        _hub.star = 4;
        var game = StartRun();
        Host.RunFrames(3);
        _view.SetupStars(1000, 0);
        // The score equals the maximum of 1000, which fills all three stars.
        _view.RecordStarScore(1000);
        _view.songDuration = 42f;
        _view.IncReviveCount();

        game.Win();
        Assert.True(Host.RunUntil(() => _hub.Submissions.Count == 1, 300));

        Assert.Equal(["vtsdk_level_attempt", "song_start", "vtsdk_level_complete", "song_end"], events.Select(e => e.Name));
        var start = Assert.IsType<GameView.TrackSongStartData>(events[1].Data);
        Assert.Equal((1, 0, "SKYVAULT_Glasswing", -1, 0), (start.level_id, start.game_mode, start.song_id, start.weapon_id, start.play_count));
        var end = Assert.IsType<GameView.TrackSongEndData>(events[3].Data);
        // The run earns 3 stars on top of the 4 set on the hub, which gives the total of 7.
        Assert.Equal((3, 3, 7, 11, 25, true, true), (end.star, end.star_new, end.star_total, end.gem_total, end.coin_total, end.is_completed, end.trophy_road_level_up));
        Assert.Equal((42f, 1), (end.duration, end.revive_used));
    }

    private sealed class Screens : ITournamentScreens
    {
        public List<string> Shown { get; } = [];

        public System.Collections.IEnumerator ShowTournamentView(global::GameData.TournamentSeasonData season, int seasonIndex)
        {
            yield return null;
            Shown.Add($"{season.TournamentSeasonId}/{seasonIndex}");
        }
    }

    /// <summary>
    /// The season holds two tournaments, so index 1 is valid and 5 is past the end. The view
    /// returns to the tournament only when the season is active and the index is in range;
    /// otherwise nothing is shown and the expected text is empty.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "7/1")]
    [InlineData(false, 1, "")]
    [InlineData(true, 5, "")]
    public void HomeAfterATournamentRun_ReturnsToTheTournamentWhileItsSeasonRuns(bool active, int seasonIndex, string expected)
    {
        var screens = new Screens();
        GameView.TournamentScreens = screens;
        _hub.Tournament = (7, seasonIndex);
        _hub.SeasonActive = active;
        _hub.Season = new global::GameData.TournamentSeasonData { TournamentSeasonId = 7, Tournaments = [new(), new()] };
        try
        {
            _view.GoToHome();
            Assert.True(Host.RunUntil(() => _hub.Calls.Contains("ClearTournamentCacheData"), 60));
            // The fake screen yields once before it records itself, so a few more frames must pass
            // after the cache is cleared.
            Host.RunFrames(5);
        }
        finally
        {
            // Dispose does not reset this static, so it is cleared here even when an assertion
            // fails.
            GameView.TournamentScreens = null;
        }

        Assert.Equal(expected, string.Join(",", screens.Shown));
        // The tournament is forgotten in all three cases, also when its screen is not shown.
        Assert.Null(_hub.Tournament);
    }

    [Fact]
    public void SecondLoadInTheSameFrame_IsRefusedWithALogLine()
    {
        _view.LoadLevel("Glasswing");
        // No frame runs between the two calls, so the first load is still pending. The second is
        // refused, not queued, and the level name stays "Glasswing".
        _view.LoadLevel("Saltlight");
        Host.RunUntil(() => _view.state == GameView.State.RUN, 120);

        Assert.Contains(Lines.Lines, l => l.Message.Contains("VANTORO_DEBUG: LoadLevel: Saltlight error. currently load: Glasswing", StringComparison.Ordinal));
        // One scene exists apart from the run, so a count of 2 means that a single run scene was
        // loaded.
        Assert.Equal(1, SceneManager.SceneCount - 1);
        Assert.Equal("Glasswing", _view.levelName);
    }

    [Fact]
    public void WonRun_UnlocksTheNextSong_ShowsTheIcon_ThenSubmitsAndUnloads()
    {
        var game = StartRun();

        game.Win();
        Host.RunFrame();
        // One frame after the win the view only shows the icon; the result is submitted later, in
        // the RESULT state.
        Assert.Equal((GameView.State.SHOW_ICON, GameView.GameResult.WIN), (_view.state, _view.gameResult));
        Assert.Contains("UnlockNextSelectedSong", _hub.Calls);
        Assert.True(_view.resultIcon!.SceneObject.ActiveSelf);

        Assert.True(Host.RunUntil(() => _view.state == GameView.State.RESULT && _view.unloadRoutine is null, 300));
        Assert.Equal(1, game.ended);
        Assert.Null(_hub.currentGame);
        Assert.False(_view.resultIcon.SceneObject.ActiveSelf);
        Assert.True(_hub.Submissions.Single().Completed);
        // Back to the one scene that existed before the run, which shows that the run scene was
        // unloaded.
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Equal(["FixActiveCharacter", "FixActiveWeapon", "ShowBanner"], _hub.Calls.Take(3));
        Assert.Single(_hub.Calls, c => c == "IncreasePlayCount");
    }

    [Theory]
    [InlineData(true, "Completed Level Glasswing")]
    [InlineData(false, "Failed Level Glasswing")]
    public void TheEndOfARun_IsLoggedAsWhatHappened(bool won, string line)
    {
        var game = StartRun();

        // The lost case only writes the run state. The view picks up the end from that, without a
        // further call from the game.
        if (won)
            game.Win();
        else
            game.runState = BaseGame.RunState.LOSE;
        Assert.True(Host.RunUntil(() => _view.state == GameView.State.RESULT, 300));

        Assert.Single(Lines.Lines, l => l.Message.EndsWith(line, StringComparison.Ordinal));
        // Looks for the opposite wording, so a run logged as both won and lost fails.
        Assert.DoesNotContain(Lines.Lines, l => l.Message.Contains(won ? "Failed Level" : "Completed Level", StringComparison.Ordinal));
        Assert.False(_hub.TutorialSubmissions.Single());
    }

    [Fact]
    public void WonTournamentRun_DropsTheCachedScoresInsteadOfUnlocking()
    {
        _hub.Tournament = (7, 2);
        var game = StartRun();

        game.Win();
        Host.RunFrame();

        Assert.DoesNotContain("UnlockNextSelectedSong", _hub.Calls);
        // Both caches are cleared with the id and season index held by the hub, here 7 and 2.
        Assert.Equal(["user 7/2", "top 7/2"], _tournaments.Cleared);
    }

    [Fact]
    public void DestroyedGame_EndsTheRunAsLost()
    {
        var game = StartRun();

        // The game disappears without ever setting a result, and the view must take that as a loss
        // instead of waiting for one.
        EngineObject.Destroy(game.SceneObject);
        Host.RunFrames(2);

        Assert.Equal(GameView.GameResult.LOSE, _view.gameResult);
        Assert.True(Host.RunUntil(() => _hub.Submissions.Count == 1, 300));
        Assert.False(_hub.Submissions[0].Completed);
    }

    [Fact]
    public void SceneWithoutAGame_BeginsNothingButCountsThePlay()
    {
        _withGame = false;

        _view.LoadLevel("Glasswing");
        // Waits for the play count because a scene without a game never brings the view to RUN.
        Assert.True(Host.RunUntil(() => _hub.Calls.Contains("IncreasePlayCount"), 120));

        Assert.Equal((GameView.State.PREPARE, (BaseGame?)null), (_view.state, _hub.currentGame));
    }

    [Fact]
    public void ResultStateTwice_RunsOneEndOfRunRoutine()
    {
        var game = StartRun();
        game.Win();
        Host.RunFrame();

        _view.SetState(GameView.State.RESULT);
        // Kept to compare by identity: going back to SHOW_ICON and entering RESULT again must not
        // replace the routine, or the score would be submitted twice.
        var routine = _view.unloadRoutine;
        _view.SetState(GameView.State.SHOW_ICON);
        _view.SetState(GameView.State.RESULT);

        Assert.Same(routine, _view.unloadRoutine);
        Assert.True(Host.RunUntil(() => _view.unloadRoutine is null, 300));
        Assert.Single(_hub.Submissions);
    }

    [Fact]
    public void NextLevel_WaitsForThePreviousSceneToUnload()
    {
        var game = StartRun();
        game.Win();
        Host.RunFrame();
        _view.SetState(GameView.State.RESULT);

        _view.LoadLevel("Glasswing");
        Host.RunFrames(3);
        // Three frames after the request the view is still not in RUN, because the old scene has
        // to unload first.
        Assert.NotEqual(GameView.State.RUN, _view.state);

        Assert.True(Host.RunUntil(() => _view.state == GameView.State.RUN, 300));
        // A different, living game shows that the level was really loaded again and the finished
        // one was not reused.
        Assert.NotSame(game, _hub.currentGame);
        Assert.True(_hub.currentGame.IsAlive());
    }
}
