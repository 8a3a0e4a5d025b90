/*
 * Takes one run at a time from song choice to result, using a small state machine and routines. A
 * load routine adds the gameplay scene, closes the views above, gives the scene's game this view
 * and enters RUN. FrameStep then polls the game; its end leads to SHOW_ICON, and the icon's finish
 * event to RESULT, which submits the score and unloads the scene. loadingLevelName and
 * unloadRoutine keep loads and unloads from overlapping. A run that reports an error skips the
 * result and goes back to the song list.
 */
using System.Collections;
using System.Numerics;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.Events;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Gameplay;

/// <summary>
/// The view that hosts every run: loads the mode's gameplay scene, begins its game, watches it until it ends, then
/// submits the result, opens the result screen and unloads the scene; also the routes between the menus and a run.
/// </summary>
public sealed partial class GameView : App.GameViewBase, IGameViewDebugControls
{
    public const string PATH = "UI/Views/GameView";
    public const string SKYVAULT_SCENE = "BundleScene";
    public const string KESTREL_SCENE = "BundleScene_KS";
    public const string SONGS_VIEW = "UI/Views/SongsView";
    public const string RESULT_VIEW = "UI/Views/ResultView";
    public const string ACTION_LOADING_VIEW = "UI/Views/ActionLoadingView";
    public const string DEBUG_VIEW = "UI/Views/Debug";

    private const string Tag = "[Vantoro]";

    /// <summary>
    /// A run goes from RUN to SHOW_ICON to RESULT, and the next load goes straight from RESULT back
    /// to RUN. PREPARE is the state before the first run and after an aborted one.
    /// </summary>
    public enum State
    {
        PREPARE = 0,
        RUN = 1,
        SHOW_ICON = 2,
        RESULT = 3,
    }

    /// <summary>
    /// Decided by FrameStep when the run ends; UNKNOWN is only the value from before any run has
    /// been judged.
    /// </summary>
    public enum GameResult
    {
        UNKNOWN = 1,
        WIN = 2,
        LOSE = 3,
    }

    /// <summary>The "song_start" payload.</summary>
    public class TrackSongStartData : TrackBaseData
    {
        public int level_id;
        public int game_mode;
        public int game_difficulty;
        public bool is_endless;
        public bool is_tutorial;
        public string song_id = "";
        public int character_id;
        /// <summary>
        /// Stays -1 in modes without a weapon; FillTrack gives a real id only for KESTREL.
        /// </summary>
        public int weapon_id = -1;
        public int gem_total;
        public int coin_total;
        public int star_total;
        public int play_count;
    }

    /// <summary>The "song_end" payload.</summary>
    public sealed class TrackSongEndData : TrackBaseData
    {
        public int level_id;
        public int game_mode;
        public int game_difficulty;
        public bool is_endless;
        public bool is_tutorial;
        public string song_id = "";
        public int character_id;
        public int weapon_id = -1;
        public int gem_total;
        public int coin_total;
        public int star_total;
        public int star;
        /// <summary>
        /// Stars gained over the song's best so far, never below 0.
        /// </summary>
        public int star_new;
        public bool is_completed;
        public float duration;
        public int revive_used;
        public bool trophy_road_level_up;
    }

    public ResultIcon? resultIcon;
    public SceneObject? debugButton;
    public CanvasGroup? hudGroup;
    public BoolEvent? loadingEvent;
    public State state;
    public GameResult gameResult = GameResult.UNKNOWN;
    public string levelName = "";
    /// <summary>
    /// Name of the level being loaded. While it is not empty a load is pending, and further load
    /// requests are turned away.
    /// </summary>
    public string loadingLevelName = "";
    /// <summary>
    /// Hands the started load from DelayLoadLevel to DelayLoadLevelEndRoutine. Null means there is
    /// nothing to finish.
    /// </summary>
    public SceneLoadOperation? delayLevelLoadOperation;
    public Transform? comboDummyNode;
    public Transform? statusEffectDummyNode;
    public int reviveCount;
    public float songDuration;
    public bool isTutorialPlay;
    /// <summary>
    /// Set from the entry into RESULT until the old scene is gone; a new load waits for it to
    /// become null.
    /// </summary>
    public Routine? unloadRoutine;
    public bool isHUDVisible = true;

    /// <summary>Set when the running game failed to prepare; the run goes home with an error instead of to the result.</summary>
    private Exception? _runError;

    /// <summary>
    /// Lives on an object of its own, so routines keep running while the view is hidden.
    /// </summary>
    private GameViewDriver? _driver;

    private bool _overlayRaised;

    /// <summary>The tournament score cache, when the tournament screens are present.</summary>
    public static ITournamentScoreCache? TournamentScores { get; set; }

    /// <summary>The tournament screens, when they are present.</summary>
    public static ITournamentScreens? TournamentScreens { get; set; }

    private static IGameplayHub? Hub => GameplayHub.Current;

    private static UIManager? Manager => UIManager.Instance;

    public bool IsHUDVisible => isHUDVisible;

    // ---- boot ------------------------------------------------------------------------------------

    /// <summary>Opens the song list (a build without its template logs that and stays on the game view).</summary>
    public override void PushSongList()
    {
        if (!Templates.Exists(SONGS_VIEW))
        {
            Log.Error("No song list template at " + SONGS_VIEW);
            return;
        }
        // The view is handed over through the callback, so the song event is wired there rather
        // than after the call.
        Manager?.PushView(SONGS_VIEW, UILayer.FOREGROUND, view =>
        {
            if (view is ISongSelectionView songs)
            {
                songs.SelectedSongEvent = GoToAction;
            }
        });
    }

    /// <summary>Runs the selected song as the tutorial play; without the mode's gameplay scene, the song list opens instead.</summary>
    public override void BeginTutorialPlay()
    {
        if (!SceneManager.IsRegistered(GameplaySceneName()))
        {
            PushSongList();
            return;
        }
        // Stays set for the whole run: it makes the run count as completed with at least one star.
        // OnResultViewLoaded clears it, as does an aborted run.
        isTutorialPlay = true;
        // No song row was tapped, so the selected song's difficulty (which names its beatmap) is set here.
        if (App.GameApplication.Instance is { } app && app.GetSelectedLevelData() is { } level)
            app.gameDifficulty = level.GetGameDifficulty(app.gameMode);
        LoadLevel(Hub?.GetSelectedSongName() ?? "");
    }

    public void EnableHUD(bool value)
    {
        if (hudGroup is not null)
        {
            // Only the opacity changes; the HUD's objects stay active.
            hudGroup.Alpha = value ? 1f : 0f;
        }
    }

    public void ShowDebugButton() => debugButton?.SetActive(true);

    // ---- menus -----------------------------------------------------------------------------------

    public void GoToAction() => Run(GoToActionRoutine());

    /// <summary>
    /// The route for a song chosen on the result view. Unlike GoToAction it puts up no action
    /// loading view, so LoadLevel shows the loading circle instead.
    /// </summary>
    public void OnSongSelected()
    {
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.SFX_LEVEL_SELECT);
        LoadLevel(Hub?.GetSelectedSongName() ?? "");
    }

    public void GoToHome() => Run(GoToHomeRoutine());

    public bool IsTutorialPlay() => isTutorialPlay;

    public void EndTutorialPlay() => isTutorialPlay = false;

    public void LoadLevel(string levelName)
    {
        // A second request during a load is logged and dropped, so two gameplay scenes are not
        // loaded on top of each other.
        if (loadingLevelName.Length > 0)
        {
            Logger.Important("VANTORO_DEBUG: LoadLevel: " + levelName + " error. currently load: " + loadingLevelName, Tag);
            return;
        }
        MusicHelper.Instance?.CleanUpClip();
        DelayLoadLevel(levelName);
        // If DelayLoadLevel refused the scene there is no operation, and this routine ends before
        // it shows or closes anything.
        Run(DelayLoadLevelEndRoutine(true));
    }

    public void RefreshLevel()
    {
        // Not while a load is pending, nor while the result icon plays, since the icon's finish
        // event still has to lead that run to its result.
        if (!IsLoadingLevel() && state != State.SHOW_ICON)
        {
            LoadLevel(Hub?.GetSelectedSongName() ?? "");
        }
    }

    public bool IsLoadingLevel() => loadingLevelName.Length > 0;

    // ---- for the running game --------------------------------------------------------------------

    public Vector3 GetComboDummyNodePosition() => Flatten(comboDummyNode);

    public Vector3 GetStatusEffectDummyNodePosition() => Flatten(statusEffectDummyNode);

    public void ResetReviveCount() => reviveCount = 0;

    public void IncReviveCount() => reviveCount++;

    public void SetSongDuration(float value) => songDuration = value;

    /// <summary>
    /// Ends the run because its song cannot be played (an unreadable beatmap, a missing clip): logs the song and the
    /// fault, shows the error popup and takes the player home instead of to the result screen.
    /// </summary>
    public void FailRun(string songName, Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        Logger.Error($"The song \"{songName}\" cannot be played: {error.Message}", Tag);
        // Only the first error is kept. Nothing is ended here: FrameStep sees the field while the
        // state is RUN and starts the abort.
        _runError ??= error;
        Hub?.ShowErrorPopup(error.Message);
    }

    // ---- debug -----------------------------------------------------------------------------------

    public void ShowDebugView() => Manager?.PushView(DEBUG_VIEW, UILayer.FOREGROUND, OnDebugViewLoaded);

    public void ToggleVisibility()
    {
        isHUDVisible = !isHUDVisible;
        EnableHUD(isHUDVisible);
        // The running game may have a HUD of its own, so it is told as well to keep both in step.
        Hub?.currentGame?.ToggleInternalHUD(isHUDVisible);
    }

    // ---- view hooks ------------------------------------------------------------------------------

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        // Paired with the removal in OnUnloaded; this event is what moves the view from SHOW_ICON
        // to RESULT.
        resultIcon?.OnFinishPlaying.AddListener(OnFinishPlayingResultIcon);
        levelName = "";
        loadingLevelName = "";
        isReady = false;
        state = State.PREPARE;
        gameResult = GameResult.UNKNOWN;
        if (GameApplication.Instance is { } app)
        {
            app.gameViewDebugControls = this;
        }
        if (Hub?.isDebugMode == true)
        {
            ShowDebugButton();
        }
    }

    public override void OnUnloaded()
    {
        resultIcon?.OnFinishPlaying.RemoveListener(OnFinishPlayingResultIcon);
        // Cleared only if it still points here, so another view that has registered itself since
        // keeps its place.
        if (GameApplication.Instance is { } app && ReferenceEquals(app.gameViewDebugControls, this))
        {
            app.gameViewDebugControls = null;
        }
        base.OnUnloaded();
    }

    protected override void Awake()
    {
        base.Awake();
        // The boot scene makes the sound system and the song source; a view hosted without it (a test bench) makes its own.
        if (MusicHelper.Instance is null)
        {
            new SceneObject("MusicHelper").AddComponent<MusicHelper>();
        }
        if (SoundSystem.Instance is null)
        {
            SoundSystemTemplate.Create();
        }
        var holder = new SceneObject("GameViewDriver");
        // The holder must outlive scene changes, because the routines that load and unload the
        // gameplay scene run on it.
        DontDestroyOnLoad(holder);
        _driver = holder.AddComponent<GameViewDriver>();
        _driver.view = this;
    }

    protected override void OnDestroy()
    {
        // The holder does not go away with a scene, so it is destroyed together with the view that
        // made it.
        if (_driver.IsAlive())
        {
            Destroy(_driver.SceneObject);
        }
        base.OnDestroy();
    }

    /// <summary>Starts a routine on the view's driver, which runs whether or not the view is shown.</summary>
    public Routine? Run(IEnumerator routine) => _driver.IsAlive() ? _driver.StartRoutine(routine) : null;

    /// <summary>The view's per-frame step: the score count-up, the star bar and the watch over the run.</summary>
    public void FrameStep()
    {
        // While the view is animating, the count-up, the star bar and the check for the run's end
        // all wait.
        if (IsInAnimation())
        {
            return;
        }
        // Comes before the state check, so the shown score can still catch up after the run has
        // ended.
        StepScoreAndStars();
        if (state != State.RUN)
        {
            return;
        }
        // Checked ahead of the game's end; otherwise a run that failed to prepare could be judged
        // as won or lost and reach the result. The abort routine clears the error and leaves RUN,
        // so it is started once.
        if (_runError is not null)
        {
            Run(AbortRunRoutine());
            return;
        }
        var game = Hub?.currentGame;
        // A game that is missing or destroyed counts as a loss, without the level sound.
        if (!game.IsAlive())
        {
            gameResult = GameResult.LOSE;
        }
        else
        {
            if (!game.HasEnd())
            {
                return;
            }
            var won = game.HasWon();
            gameResult = won ? GameResult.WIN : GameResult.LOSE;
            SoundSystem.Instance?.PlaySFX(won ? ExSoundIDs.SFX_LEVEL_COMPLETED : ExSoundIDs.SFX_LEVEL_FAILED);
        }
        SetState(State.SHOW_ICON);
    }

    // ---- internals -------------------------------------------------------------------------------

    public void SetState(State newState)
    {
        // Entering the current state again does nothing, so the work below happens once per entry.
        if (newState == state)
        {
            return;
        }
        if (state == State.SHOW_ICON)
        {
            resultIcon?.SetActive(false);
        }
        state = newState;
        switch (newState)
        {
            case State.SHOW_ICON:
                resultIcon?.SetActive(true);
                resultIcon?.PlayAnimation(gameResult == GameResult.WIN);
                if (Hub is { } hub)
                {
                    // A tournament run drops the cached scores for its season and unlocks nothing;
                    // an ordinary run unlocks the next song only when won.
                    if (hub.IsInTournamentPlay(out var id, out var seasonIndex))
                    {
                        TournamentScores?.ClearTournamentUserScore(id, seasonIndex);
                        TournamentScores?.ClearTournamentTopScores(id, seasonIndex);
                    }
                    else if (gameResult == GameResult.WIN)
                    {
                        hub.UnlockNextSelectedSong(null);
                    }
                }
                break;
            case State.RESULT:
                // Undoes the DisableBannerRefresh(true) made when the level was loaded.
                Hub?.DisableBannerRefresh(false);
                var kestrel = Hub?.gameMode == GameMode.KESTREL ? "_KS" : "";
                // What happened to the run: a lost one (the tutorial run too, which is sent as completed) did not complete.
                var outcome = gameResult == GameResult.WIN ? "Completed Level " : "Failed Level ";
                Logger.Important(outcome + (Hub?.GetSelectedSongName() ?? "") + kestrel, Tag);
                // Starts an unload only if none is under way; ForceUnloadCurrentScene sets the
                // field back to null at its end.
                unloadRoutine ??= Run(ForceUnloadCurrentScene());
                break;
        }
    }

    public void DelayLoadLevel(string levelName)
    {
        if (loadingLevelName.Length > 0)
        {
            return;
        }
        var scene = GameplaySceneName();
        if (!SceneManager.IsRegistered(scene))
        {
            // A mode that is not in this build cannot start a run; the menus stay as they are.
            Logger.Error("The gameplay scene " + scene + " is not available; " + levelName + " cannot be played", Tag);
            delayLevelLoadOperation = null;
            return;
        }
        // Character and weapon are settled before the scene load starts, so the game that comes
        // with the scene finds them in place.
        Hub?.FixActiveCharacter(true);
        Hub?.FixActiveWeapon(true);
        loadingLevelName = levelName;
        // Additive, so the scene with the menus stays loaded underneath and this one can later be
        // unloaded alone.
        delayLevelLoadOperation = SceneManager.LoadSceneAsync(scene, LoadSceneMode.Additive);
        // The scene is held back here until DelayLoadLevelEndRoutine allows it to activate.
        delayLevelLoadOperation.AllowSceneActivation = false;
    }

    private static string GameplaySceneName() => Hub?.gameMode == GameMode.KESTREL ? KESTREL_SCENE : SKYVAULT_SCENE;

    public IEnumerator DelayLoadLevelEndRoutine(bool showLoadingCircle)
    {
        // Taken and cleared in one go, so a second call of this routine finds nothing and ends at
        // once.
        var operation = delayLevelLoadOperation;
        delayLevelLoadOperation = null;
        if (operation is null)
        {
            yield break;
        }
        if (showLoadingCircle)
        {
            RaiseLoading(true);
        }
        // Activation is still held back, so waiting for IsDone alone could go on forever; progress
        // of 0.9 is taken as loaded.
        while (!operation.IsDone && operation.Progress < 0.9f)
        {
            yield return null;
        }
        operation.AllowSceneActivation = true;
        while (!operation.IsDone)
        {
            yield return null;
        }
        yield return CloseViewsAbove();
        Hub?.ShowBanner();
        Hub?.DisableBannerRefresh(true);
        ResetBar();
        _score = 0f;
        _displayScore = 0f;
        UpdateScore();
        // From here on IsLoadingLevel answers false, although the run has not begun yet.
        levelName = loadingLevelName;
        loadingLevelName = "";
        // The previous run's unload sets the current game to null and its scene may still hold a
        // game, so the search and SetCurrentGame below must wait for its end.
        while (unloadRoutine is not null)
        {
            yield return null;
        }
        yield return WaitForEndOfFrame.Instance;
        var game = EngineLoop.FindObjectOfType<BaseGame>();
        Hub?.SetCurrentGame(game);
        // OnLoaded clears isReady; the run does not begin until it has been set again.
        while (!isReady)
        {
            yield return null;
        }
        if (showLoadingCircle)
        {
            RaiseLoading(false);
        }
        if (game is not null)
        {
            // Cleared before BeginGame, not after, so that a FailRun made during BeginGame
            // survives and FrameStep can act on it.
            _runError = null;
            game.SetGameView(this);
            game.BeginGame(false);
            game.SetDialogAction(TriggerDialog);
            // Only after BeginGame: FrameStep starts asking the game for its end in RUN, and by
            // then the game has been set up.
            SetState(State.RUN);
            TriggerDialog();
        }
        // Emptied before the unused assets are released, since prefabs the cache still refers to
        // would count as used.
        Manager?.ClearCachedUIPrefab();
        yield return WaitForEndOfFrame.Instance;
        yield return Resources.UnloadUnusedAssets();
        TrackLevelStart();
        TrackSongStart();
        Hub?.IncreasePlayCount();
    }

    public IEnumerator ForceUnloadCurrentScene()
    {
        var hub = Hub;
        if (hub?.currentGame is { } game)
        {
            // The game may already have been destroyed, which FrameStep treats as a loss; then
            // there is nothing to end, only the hub's reference to drop.
            if (game.IsAlive())
            {
                game.EndGame(false);
            }
            // The mode's HUD pop makes the manager busy at once; a mode without a HUD leaves it idle, so wait one frame, not forever.
            if (Manager?.IsReady() ?? false)
            {
                yield return null;
            }
            hub.SetCurrentGame(null);
        }
        // Works after the game is detached because score and stars are kept on this view, not in
        // the game.
        PushResultView();
        if (Manager?.IsReady() ?? false)
        {
            yield return null;
        }
        yield return new WaitForSeconds(0.25f);
        yield return UnloadCurrentSceneRoutine();
        // Lets a load that is waiting in DelayLoadLevelEndRoutine go on.
        unloadRoutine = null;
    }

    public IEnumerator UnloadCurrentSceneRoutine()
    {
        // With fewer than two scenes no gameplay scene is loaded; otherwise the one at index 1,
        // above the base scene, is taken.
        if (SceneManager.SceneCount < 2)
        {
            yield break;
        }
        var scene = SceneManager.GetSceneAt(1);
        // Walks a copy, so objects that change the root list while being switched off do not
        // disturb the loop. The roots are hidden a frame before the unload starts.
        foreach (var root in scene.RootObjects.ToArray())
        {
            root.SetActive(false);
        }
        yield return null;
        var unload = SceneManager.UnloadSceneAsync(scene);
        var release = Resources.UnloadUnusedAssets();
        // Both the scene's unload and the asset release have to finish, as either may take longer.
        while (!unload.IsDone || !release.IsDone)
        {
            yield return null;
        }
    }

    public void PushResultView()
    {
        var hub = Hub;
        // Removes the icons and stops further star points, but leaves the star fields that are
        // read below.
        ClearStarDisplay();
        var score = GetRoundedScore(_score);
        var star = 0;
        if (hasStar)
        {
            // Uses the progress reached, not the one shown, so a bar that is still moving costs
            // the player no stars.
            star = GetStarCountInt(targetStarProgress);
            if (isTutorialPlay)
            {
                // A tutorial run gives at least one star: 0 becomes 1, while 2 stays 2.
                star = Math.Max(star, 1);
            }
        }
        // The tutorial counts as completed even when it was lost.
        var completed = gameResult == GameResult.WIN || isTutorialPlay;
        int id = 0, seasonIndex = 0;
        // Outside a tournament both ids are 0, and they go into the song id and the submission
        // like that.
        hub?.IsInTournamentPlay(out id, out seasonIndex);
        var songName = hub?.GetActiveSongName() ?? "";
        TrackLevelEnd(completed);
        // Tracking and the result data read the star total and best star before SubmitSongResult,
        // because the submission may change them and the gain would then come out as 0.
        TrackSongEnd(completed, score, star);
        var data = new ResultInitializeData { score = score, isCompleted = completed };
        if (hasStar)
        {
            data.totalStar = hub?.star ?? 0;
            data.oldStarCount = hub?.GetBestStar(hub.GetSongId(songName, id, seasonIndex)) ?? 0;
            data.starCount = star;
            data.maxStarCount = numStarPoints + extraStarCount;
            data.starProgress = GetStarProgress();
        }
        // The returned task is not awaited; the result view is pushed straight away.
        hub?.SubmitSongResult(score, star, songName, id, seasonIndex, completed, isTutorialPlay);
        Manager?.PushView(RESULT_VIEW, UILayer.FOREGROUND, OnResultViewLoaded, data);
    }

    public void OnResultViewLoaded(UIView? view)
    {
        if (view is IResultView result)
        {
            result.SelectedSongEvent = OnSongSelected;
            result.Init();
        }
        // Cleared only now, since the tracking, the star count and the submission before it all
        // depend on the flag.
        isTutorialPlay = false;
        Hub?.CheckShowRequest();
    }

    public void OnFinishPlayingResultIcon()
    {
        // A finish event in any other state is ignored, so it cannot open the result a second
        // time.
        if (state == State.SHOW_ICON)
        {
            SetState(State.RESULT);
        }
    }

    public void TriggerDialog() => Logger.Important("Start Level " + levelName, Tag);

    public void TriggerDialog(string text)
    {
    }

    public void HideDialog()
    {
    }

    private void OnDebugViewLoaded(UIView? view)
    {
        if (view is IGameViewHolder holder)
        {
            holder.gameView = this;
        }
    }

    private IEnumerator GoToActionRoutine()
    {
        // The loading view covers the change from menu to run, which is why the end routine is
        // called without its loading circle.
        Manager?.PushView(ACTION_LOADING_VIEW, UILayer.OVERLAY_3);
        yield return WaitForManager();
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.SFX_LEVEL_SELECT);
        MusicHelper.Instance?.CleanUpClip();
        DelayLoadLevel(Hub?.GetSelectedSongName() ?? "");
        yield return DelayLoadLevelEndRoutine(false);
        CloseActionLoadingView();
        yield return WaitForManager();
    }

    private IEnumerator GoToHomeRoutine()
    {
        MusicHelper.Instance?.CleanUpClip();
        Manager?.PushView(ACTION_LOADING_VIEW, UILayer.OVERLAY_3);
        yield return WaitForManager();
        // Pops the view lying over this one, such as the result view; if this view is already on
        // top, nothing is popped.
        if (Manager is { } manager && manager.GetActiveView(UILayer.FOREGROUND) != this)
        {
            manager.PopView(UILayer.FOREGROUND);
        }
        // Set by the push callback. The loop further down waits for it, so the loading view is not
        // closed before the song list has come up.
        var delivered = false;
        if (Templates.Exists(SONGS_VIEW))
        {
            Manager?.PushView(SONGS_VIEW, UILayer.FOREGROUND, view =>
            {
                delivered = true;
                if (view is ISongSelectionView songs)
                {
                    songs.SelectedSongEvent = GoToAction;
                }
            });
        }
        else
        {
            PushSongList();
            // Without a template no callback will come, so the wait is released by hand.
            delivered = true;
        }
        // Also ends when the UI manager is gone, because the callback could then fail to arrive.
        while (!delivered && Manager is not null)
        {
            yield return null;
        }
        // The song list asks for the bottom bar; the tournament route needs it standing.
        while (delivered && Templates.Exists(SONGS_VIEW) && Templates.Exists(GameApplication.BottomBarViewPath)
            && Manager is { } bars && bars.IsLayerEmpty(UILayer.FOREGROUND_2))
        {
            yield return null;
        }
        if (Hub is { } hub && hub.IsInTournamentPlay(out _, out _))
        {
            yield return GoToTournamentView();
        }
        CloseActionLoadingView();
        yield return WaitForManager();
    }

    /// <summary>After a tournament run: back to the tournament played, while its season runs; the tournament cache is cleared either way.</summary>
    public IEnumerator GoToTournamentView()
    {
        if (Hub is not { } hub || !hub.IsInTournamentPlay(out var id, out var seasonIndex))
        {
            yield break;
        }
        var season = hub.GetTournamentSeasonData(id);
        // The ids and the season are read first, because after this call IsInTournamentPlay
        // reports no tournament.
        hub.ClearTournamentCacheData();
        // The tournament view opens only for a known season with a valid index that is still
        // active, and only if the tournament screens are present; otherwise the player stays on
        // the song list.
        if (season is null || !season.IsValidSeasonIndex(seasonIndex) || !hub.IsTournamentSeasonActive(season) || TournamentScreens is not { } screens)
        {
            yield break;
        }
        yield return screens.ShowTournamentView(season, seasonIndex);
        while ((Manager is { } manager && !manager.IsReady()) || LoadingScreen.IsBusy())
        {
            yield return null;
        }
    }

    // A run whose song cannot be played goes home: its game ends, the scene goes, and the song list comes back.
    private IEnumerator AbortRunRoutine()
    {
        // The error is cleared and RUN is left before the first wait, so later frames do not start
        // this routine again while it is working.
        _runError = null;
        state = State.PREPARE;
        var hub = Hub;
        if (hub?.currentGame is { } game)
        {
            if (game.IsAlive())
            {
                game.EndGame(false);
            }
            hub.SetCurrentGame(null);
        }
        ClearStarDisplay();
        isTutorialPlay = false;
        // Ending the game may have closed its HUD, so the manager has to be idle before the scene
        // goes and the home route pushes views.
        yield return WaitForManager();
        yield return UnloadCurrentSceneRoutine();
        yield return GoToHomeRoutine();
    }

    private IEnumerator CloseViewsAbove()
    {
        yield return WaitForManager();
        // Pops one view per pass until this view is on top or the layer is empty. With the song
        // list open, the first pass pops it and the second finds this view and stops.
        while (Manager is { } manager)
        {
            UIView? top = null;
            var answered = false;
            manager.GetTopView(UILayer.FOREGROUND, view =>
            {
                top = view;
                answered = true;
            });
            // The top view is given through a callback, which may come in a later frame.
            while (!answered)
            {
                yield return null;
            }
            if (top is null || top == this)
            {
                break;
            }
            manager.PopView(top);
            yield return WaitForManager();
        }
        yield return WaitForEndOfFrame.Instance;
    }

    private static IEnumerator WaitForManager()
    {
        // The manager is looked up again on each pass, so the wait also ends when it disappears.
        while (Manager is { } manager && !manager.IsReady())
        {
            yield return null;
        }
    }

    private static void CloseActionLoadingView()
    {
        // The type name is checked so that another view on the same overlay layer is not closed by
        // mistake.
        if (Manager?.GetActiveView(UILayer.OVERLAY_3) is { } view && view.GetType().Name == "ActionLoadingView")
        {
            view.OnClose();
        }
    }

    // The view's loading signal when its template wires one, else the busy overlay; each raise is lowered once.
    private void RaiseLoading(bool show)
    {
        if (loadingEvent is not null)
        {
            loadingEvent.Raise(show);
            return;
        }
        // Acts only on a change, so a lowering without an earlier raise leaves the shared overlay
        // as it is.
        if (show != _overlayRaised && LoadingScreen.Instance is { } overlay)
        {
            overlay.OnLoadingEvent(show);
            _overlayRaised = show;
        }
    }

    /// <summary>
    /// Keeps x and y and sets z to 0; a node that is not wired gives the origin.
    /// </summary>
    private static Vector3 Flatten(Transform? node) => node is null ? Vector3.Zero : node.Position with { Z = 0f };

    private void TrackLevelStart()
    {
        if (Hub?.GetSelectedLevelData() is { } level)
        {
            // Levels are tracked counting from 1: a display priority of 0 is sent as 1.
            TrackingManager.Instance.TrackLevelStart(level.DisplayPriority + 1, level.Name ?? "");
        }
    }

    private void TrackLevelEnd(bool completed)
    {
        if (Hub?.GetSelectedLevelData() is not { } level)
        {
            return;
        }
        if (completed)
        {
            TrackingManager.Instance.TrackLevelEnd(level.DisplayPriority + 1, level.Name ?? "");
        }
        else
        {
            TrackingManager.Instance.TrackLevelFail(level.DisplayPriority + 1, level.Name ?? "");
        }
    }

    private void TrackSongStart()
    {
        if (Hub is not { } hub)
        {
            return;
        }
        var data = new TrackSongStartData();
        // The out arguments write straight into the payload's fields, so one method serves both
        // event types; this works for fields but not for properties.
        FillTrack(hub, out data.level_id, out data.game_mode, out data.game_difficulty, out data.is_endless, out data.is_tutorial,
            out data.song_id, out data.character_id, out data.weapon_id);
        data.gem_total = hub.gem;
        data.coin_total = hub.coin;
        data.star_total = hub.star;
        data.play_count = hub.GetPlayCount();
        TrackingManager.Instance.SendEvent("song_start", data);
    }

    private void TrackSongEnd(bool completed, int score, int star)
    {
        if (Hub is not { } hub)
        {
            return;
        }
        var data = new TrackSongEndData();
        FillTrack(hub, out data.level_id, out data.game_mode, out data.game_difficulty, out data.is_endless, out data.is_tutorial,
            out data.song_id, out data.character_id, out data.weapon_id);
        data.gem_total = hub.gem;
        data.coin_total = hub.coin;
        // Adds the completion rewards to the totals for the event only: 100 gems and a reward of 5
        // are sent as 105, and the hub's own count is not touched.
        if (completed)
        {
            foreach (var reward in hub.GetRunCompletedRewards() ?? [])
            {
                if (reward.ItemType == ItemEntryType.GEM)
                {
                    data.gem_total += reward.Amount;
                }
                else if (reward.ItemType == ItemEntryType.COIN)
                {
                    data.coin_total += reward.Amount;
                }
            }
        }
        // Only an improvement counts: 3 stars against a best of 2 give 1, while 1 against 2 gives
        // 0 rather than -1.
        data.star_new = Math.Max(star - hub.GetBestStar(hub.GetActiveSongId()), 0);
        data.star_total = hub.star + data.star_new;
        // True when the new stars lift the player to a higher trophy road step, found by comparing
        // the step for the old total with the step for the new one. Without new stars the steps
        // are not looked up.
        data.trophy_road_level_up = data.star_new >= 1 && hub.GetMaxTrophyRoadStep(hub.star) < hub.GetMaxTrophyRoadStep(data.star_total);
        data.star = star;
        data.is_completed = completed;
        data.duration = songDuration;
        data.revive_used = reviveCount;
        TrackingManager.Instance.SendEvent("song_end", data);
    }

    private void FillTrack(IGameplayHub hub, out int levelId, out int gameMode, out int difficulty, out bool endless, out bool tutorial,
        out string songId, out int characterId, out int weaponId)
    {
        // Without a selected level the id is sent as 0.
        levelId = hub.GetSelectedLevelData()?.LevelId ?? 0;
        gameMode = (int)hub.gameMode;
        difficulty = (int)hub.gameDifficulty;
        endless = hub.isEndlessRun;
        tutorial = isTutorialPlay;
        songId = hub.GetActiveSongId();
        characterId = hub.activeCharacterId;
        weaponId = hub.gameMode == GameMode.KESTREL ? hub.activeWeaponId : -1;
    }
}

/// <summary>A view that keeps a reference to the game view (the debug view).</summary>
public interface IGameViewHolder
{
    GameView? gameView { get; set; }
}
