using System.Collections;
using System.Globalization;
using System.Numerics;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.Tweening;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Localization;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Gameplay.Result;

/// <summary>
/// The screen after every run: the score counting up, the best (as the server keeps it), the run's stars with the new ones
/// glowing, the completion rewards, the new stars flying into the trophy-road panel, then home, replay and the next song.
/// A submission the server did not keep shows the run's own result with an error line and a retry, and never a best.
/// </summary>
public sealed class ResultView : UIView, IResultView
{
    public enum Step
    {
        IDLE = 0,
        RESULT = 1,
        GAIN_STAR = 2,
        NEXT = 3,
    }

    /// <summary>Seconds the score takes to count up to the run's score.</summary>
    public const float ScoreCountSeconds = 0.8f;

    public static ResultView? Instance { get; private set; }

    public Step step = Step.IDLE;
    public Transform? trophyRoadProgressCenter;
    public ResultTrophyRoadProgressPanel? trophyRoadProgressPanel;
    public SceneObject? normalScoreGroup;
    public SceneObject? bestScoreGroup;
    public Label[] SongsName = [];
    public Label[] Score = [];
    public Label? bestScore;
    public BestFXAnimator? bestAnimator;
    public Image? songIcon;
    public SceneObject? nextPanel;
    public SongItem? nextSong;
    public Image? FillBG;
    public Color ksBGColor;
    public Color svBGColor;
    public bool isBestScore;
    public int nextSongLevelId = -1;
    public Label? staminaText;
    public Transform? starDisplayRoot;
    public Func<SceneObject>? starDisplayPrefab;
    public float starSpacing = 230f;
    public Transform? rewardDisplayRoot;
    public CanvasGroup? rewardDisplayGroup;
    public Func<SceneObject>? rewardDisplayPrefab;
    public bool hasRunReward;
    public SceneObject[] tournamentObjects = [];
    public SceneObject[] nonTournamentObjects = [];
    public Image? starProgressFillImage;
    public readonly List<ResultStarDisplay> glowStarDisplays = new();
    public readonly List<ResultStarDisplay> starDisplays = new();

    /// <summary>The run's result as it stands once the new stars have flown, shown with the next panel in the places the
    /// stars, the trophy road and the rewards had: every star earned or empty, the star progress, the trophy road with the
    /// new stars counted, and the rewards. The flight's own pieces are hidden by then, so this keeps the screen full.</summary>
    public Transform? summaryStarRoot;
    public Image? summaryStarProgressFillImage;
    public ResultTrophyRoadProgressPanel? summaryTrophyRoadPanel;
    public Transform? summaryRewardRoot;
    public readonly List<ResultStarDisplay> summaryStarDisplays = new();
    public int curStarCount;
    public int starGain;
    public string songId = "";
    public bool isInTournamentPlay;
    public bool isTutorialPlay;

    /// <summary>The line that says the result was not saved, and the button that sends it again.</summary>
    public Label? errorText;
    public SceneObject? retryButton;

    /// <summary>The run's record from the game view, and the submission whose answer the screen shows.</summary>
    public ResultInitializeData? data;
    public SongResultSubmission? submission;

    /// <summary>The score label's current count.</summary>
    public int shownScore;

    private bool _initialized;
    private bool _leaving;
    private bool _resultApplied;
    private bool _listening;

    public Action? SelectedSongEvent { get; set; }

    private static GameApplication? Hub => GameApplication.Instance;

    /// <summary>The next step can no longer be left twice: set by the first home, replay or next-song press.</summary>
    public bool IsLeaving => _leaving;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        Instance = this;
        ScreenPresence.ResultViewOpen = true;
        if (EventManager.Instance is { } events && !_listening)
        {
            events.AddListener(EventNames.UnlockSong, OnUnlockSong);
            _listening = true;
        }
        var hub = Hub;
        if (FillBG is not null)
            FillBG.Color = hub?.gameMode == GameMode.KESTREL ? ksBGColor : svBGColor;
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.SFX_CHEER);
        UIManager.Instance?.TriggerConfetti();

        songId = hub?.GetActiveSongId() ?? "";
        isInTournamentPlay = hub?.IsInTournamentPlay() ?? false;
        foreach (var obj in tournamentObjects)
            obj.SetActive(isInTournamentPlay);
        foreach (var obj in nonTournamentObjects)
            obj.SetActive(!isInTournamentPlay);
        if (UIManager.Instance?.GetActiveView(UILayer.FOREGROUND) is GameView game)
            isTutorialPlay = game.isTutorialPlay;
        else if (EngineLoop.FindObjectOfType<GameView>() is { } found && found.IsActive())
            isTutorialPlay = found.isTutorialPlay;

        if (staminaText is not null)
        {
            var stamina = isInTournamentPlay ? hub?.GetPlayingTournamentData()?.PlayStamina ?? 0 : 0;
            staminaText.SceneObject.SetActive(stamina > 0);
            staminaText.Text = stamina > 0 ? stamina.ToString(CultureInfo.InvariantCulture) : "";
        }

        data = userData as ResultInitializeData;
        // The game view submits just before the push; its submission is this run's when the score and stars match.
        submission = hub?.lastSongSubmission is { } last && data is not null && last.Score == data.score ? last : null;
        if (submission is not null)
            submission.Changed += OnSubmissionChanged;
        ShowError(false);
        if (data is not null)
        {
            UpdateScore(data.score);
            UpdateStarCount(data.totalStar, data.oldStarCount, data.starCount, data.maxStarCount, data.starProgress);
            UpdateReward(false);
        }
        SetScoreText(0);
    }

    public override void OnActivated()
    {
        base.OnActivated();
        Hub?.ShowBanner();
    }

    public override void OnUnloaded()
    {
        base.OnUnloaded();
        if (Instance == this)
            Instance = null;
        ScreenPresence.ResultViewOpen = false;
        if (_listening && EventManager.Instance is { } events)
            events.RemoveListener(EventNames.UnlockSong, OnUnlockSong);
        _listening = false;
        if (submission is not null)
            submission.Changed -= OnSubmissionChanged;
    }

    // A screen destroyed without its unload (the app closing) must not leave the hub's queues thinking it is there.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this)
        {
            Instance = null;
            ScreenPresence.ResultViewOpen = false;
        }
    }

    /// <summary>Called by the game view once the screen stands: counts the score up, waits for the server's answer, then runs the steps.</summary>
    public void Init()
    {
        if (_initialized)
            return;
        _initialized = true;
        StartRoutine(OpeningRoutine());
    }

    private IEnumerator OpeningRoutine()
    {
        var target = data?.score ?? 0;
        for (float t = 0; t < ScoreCountSeconds; t += Clock.DeltaTime)
        {
            SetScoreText((int)MathF.Round(target * CountEase(t / ScoreCountSeconds)));
            yield return null;
        }
        SetScoreText(target);
        while (submission is { State: SongResultSubmission.Status.Pending })
            yield return null;
        ApplySubmission();
        if (submission is { State: SongResultSubmission.Status.Kept } && isBestScore && bestAnimator is not null)
        {
            bestAnimator.endAnimEvent = BeginResultStep;
            bestAnimator.Play();
        }
        else if (submission is { State: SongResultSubmission.Status.Failed })
        {
            // Nothing the server kept to celebrate: straight to the way on, with the retry.
            BeginStep(Step.NEXT);
        }
        else
        {
            BeginStep(Step.RESULT);
        }
    }

    private static float CountEase(float t) => 1f - MathF.Pow(1f - Math.Clamp(t, 0f, 1f), 3f);

    private void SetScoreText(int value)
    {
        shownScore = value;
        foreach (var label in Score)
            label.SetNumber(value);
    }

    /// <summary>Shows what the server answered: its best, the stars it added, the rewards it granted; or the error and the retry.</summary>
    private void ApplySubmission()
    {
        if (data is null)
            return;
        if (submission is null)
        {
            // No submission to wait for (no account): the run's result alone, as when it failed.
            ShowLocalResult(() => GameTexts.Get("RESULT_NOT_SAVED"));
            return;
        }
        switch (submission.State)
        {
            case SongResultSubmission.Status.Kept when submission.Reply is { } reply:
                _resultApplied = true;
                ShowError(false);
                ShowBest(data.score, reply.score);
                var newStars = Math.Min(data.starCount, reply.star);
                UpdateStarCount(data.totalStar, data.oldStarCount, newStars, data.maxStarCount, data.starProgress);
                UpdateReward(data.isCompleted, reply.items);
                break;
            case SongResultSubmission.Status.Failed:
                var reason = submission.Error;
                ShowLocalResult(() => reason.Length > 0
                    ? GameTexts.Format("RESULT_NOT_SAVED_REASON", ("reason", GameTexts.Get(reason)))
                    : GameTexts.Get("RESULT_NOT_SAVED"));
                break;
        }
    }

    private void ShowLocalResult(Func<string> error)
    {
        isBestScore = false;
        normalScoreGroup?.SetActive(true);
        bestScoreGroup?.SetActive(false);
        bestScore?.SceneObject.SetActive(false);
        // Stars the server did not add are shown earned but not new, and nothing flies to the trophy road.
        if (data is not null)
            UpdateStarCount(data.totalStar, Math.Max(data.oldStarCount, data.starCount), data.starCount, data.maxStarCount, data.starProgress);
        UpdateReward(false);
        ShowError(true, error);
    }

    // The error line follows the language; the retry shows only where sending again can succeed (not after a refusal).
    private void ShowError(bool show, Func<string>? text = null)
    {
        if (errorText is not null)
        {
            errorText.SceneObject.SetActive(show);
            LocalizedLabel.Bind(errorText, text ?? (() => ""));
        }
        retryButton?.SetActive(show && submission is { CanRetry: true });
    }

    /// <summary>The retry button: sends the same result again; a kept answer then plays the steps it skipped.</summary>
    public void OnRetryPressed()
    {
        if (submission is not { CanRetry: true } || Hub is not { } hub || _leaving)
            return;
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        retryButton?.SetActive(false);
        if (errorText is not null)
            LocalizedLabel.Bind(errorText, "RESULT_SAVING");
        _ = hub.SubmitSongResult(submission);
    }

    private void OnSubmissionChanged()
    {
        if (!_initialized || submission is null || _resultApplied)
            return;
        if (submission.State == SongResultSubmission.Status.Failed && step == Step.NEXT)
            ApplySubmission();
        else if (submission.State == SongResultSubmission.Status.Kept && step == Step.NEXT)
        {
            ApplySubmission();
            nextPanel?.SetActive(false);
            if (isBestScore && bestAnimator is not null)
            {
                bestAnimator.endAnimEvent = BeginResultStep;
                bestAnimator.Play();
            }
            else
            {
                BeginStep(Step.RESULT);
            }
        }
    }

    public void BeginStep(Step newStep)
    {
        step = newStep;
        switch (newStep)
        {
            case Step.RESULT:
                StartRoutine(ResultRoutine());
                break;
            case Step.GAIN_STAR:
                StartRoutine(GainStarRoutine());
                break;
            case Step.NEXT:
                ShowNextGroup();
                break;
        }
    }

    public void BeginResultStep() => BeginStep(Step.RESULT);

    public void BeginGainStarStep() => BeginStep(Step.GAIN_STAR);

    public void BeginNextStep() => BeginStep(Step.NEXT);

    private IEnumerator ResultRoutine()
    {
        yield return new WaitForSeconds(1f);
        BeginGainStarStep();
    }

    private IEnumerator GainStarRoutine()
    {
        trophyRoadProgressPanel?.SetActive(true);
        if (hasRunReward && rewardDisplayGroup is not null)
            yield return rewardDisplayGroup.TweenAlpha(0f, 0.5f);
        foreach (var star in glowStarDisplays.ToArray())
        {
            if (trophyRoadProgressCenter is not null)
                yield return star.Transform.TweenPosition(trophyRoadProgressCenter.Position, 0.5f).SetEase(Ease.OutSine);
            curStarCount++;
            UpdateTrophyRoadProgressDisplay(false);
            star.Transform.TweenScale(0f, 0.1f);
        }
        while (trophyRoadProgressPanel is not null && trophyRoadProgressPanel.IsMoving())
            yield return null;
        yield return new WaitForSeconds(0.5f);
        // The flight's pieces go; the next panel brings the summary of the run in their places.
        trophyRoadProgressPanel?.SetActive(false);
        starDisplayRoot?.SceneObject.SetActive(false);
        BeginNextStep();
    }

    private void ShowNextGroup()
    {
        step = Step.NEXT;
        if (!isTutorialPlay)
        {
            nextPanel?.SetActive(true);
            return;
        }
        ActiveGameView()?.GoToHome();
        Hub?.CheckGameScriptTrigger("TutorialTrophyRoad", false);
    }

    private static GameView? ActiveGameView() =>
        UIManager.Instance?.GetActiveView(UILayer.FOREGROUND) as GameView ?? EngineLoop.FindObjectOfType<GameView>(includeInactive: true);

    public void UpdateScore(int currentScore)
    {
        var hub = Hub;
        var level = hub?.GetSelectedLevelData();
        var name = level?.DisplayName ?? "";
        if (songIcon is not null && level?.IconPath is { Length: > 0 } icon && GameApplication.GetResourceSprite(icon) is { } sprite)
            songIcon.Sprite = sprite;
        foreach (var label in SongsName)
            label.Text = name;
        SetScoreText(currentScore);
        // Until the server answers, no best is claimed.
        ShowBest(currentScore, null);
        FillNextSongInfo();
    }

    /// <summary>A new or equalled best shows the best group; otherwise the best line names the server's best.</summary>
    private void ShowBest(int currentScore, int? best)
    {
        isBestScore = best is { } b && currentScore >= b;
        normalScoreGroup?.SetActive(!isBestScore);
        bestScoreGroup?.SetActive(isBestScore);
        if (bestScore is not null)
        {
            bestScore.SceneObject.SetActive(best is not null && !isBestScore);
            LocalizedLabel.Bind(bestScore, () => best is { } value ? GameTexts.Format("UI_BEST_SCORE", ("score", value)) : "");
        }
    }

    private void FillNextSongInfo()
    {
        if (Hub is not { } hub)
            return;
        var count = hub.GetNumModeSongs();
        var next = count > 0 ? (hub.selectedIndex + 1) % count : hub.selectedIndex + 1;
        var locked = hub.IsSelectedSongLocked(next);
        var level = hub.GetSelectedLevelData(next);
        nextSongLevelId = level?.LevelId ?? -1;
        if (nextSong is null)
            return;
        var sprite = level?.IconPath is { Length: > 0 } icon ? GameApplication.GetResourceSprite(icon) : null;
        nextSong.SetSongInfo(next, nextSongLevelId, sprite, locked);
        nextSong.ButtonTapEvent = OnSongButtonClicked;
    }

    public void UpdateStarCount(int totalStar, int oldStarCount, int starCount, int maxStarCount, float starProgress)
    {
        glowStarDisplays.Clear();
        SpawnStars(starDisplayRoot, starDisplays, maxStarCount, starCount, oldStarCount);
        glowStarDisplays.AddRange(starDisplays.Where(d => d.IsGlowing));
        // The summary shows where the run ends: earned or empty, nothing glowing any more.
        SpawnStars(summaryStarRoot, summaryStarDisplays, maxStarCount, starCount, starCount);
        if (starProgressFillImage is not null)
            starProgressFillImage.FillAmount = starProgress;
        if (summaryStarProgressFillImage is not null)
            summaryStarProgressFillImage.FillAmount = starProgress;
        starGain = glowStarDisplays.Count;
        curStarCount = totalStar;
        UpdateTrophyRoadProgressDisplay(true);
        ShowTrophyRoad(summaryTrophyRoadPanel, totalStar + starGain, true);
    }

    // One star per possible star of the run, in a row: filled when earned, glowing when earned by this run only.
    private void SpawnStars(Transform? root, List<ResultStarDisplay> displays, int maxStarCount, int starCount, int oldStarCount)
    {
        foreach (var display in displays)
            Destroy(display.SceneObject);
        displays.Clear();
        if (root is null || starDisplayPrefab is null)
            return;
        for (int i = 0; i < maxStarCount; i++)
        {
            var obj = Templates.Instantiate(starDisplayPrefab, root);
            if (obj.GetComponent<ResultStarDisplay>() is not { } display)
                continue;
            displays.Add(display);
            if (obj.Transform is RectTransform rect)
                rect.AnchoredPosition = new Vector2((i - (maxStarCount - 1) / 2f) * starSpacing, 0f);
            display.SetFillActive(i < starCount);
            display.SetGlowActive(oldStarCount <= i && i < starCount);
        }
    }

    /// <summary>The rewards the server granted for a completed run, summed by type; none for a run that is not completed.</summary>
    public void UpdateReward(bool completed, ItemEntry[]? granted = null)
    {
        foreach (var root in (Transform?[])[rewardDisplayRoot, summaryRewardRoot])
        {
            foreach (var child in root?.Children.ToArray() ?? [])
                Destroy(child.SceneObject);
        }
        hasRunReward = false;
        if (!completed)
            return;
        var sum = new List<ItemEntry>();
        ItemEntry.UpdateSumList(sum, granted ?? Hub?.GetRunCompletedRewards(), true, 1);
        if (rewardDisplayPrefab is not null)
        {
            foreach (var root in (Transform?[])[rewardDisplayRoot, summaryRewardRoot])
            {
                if (root is null)
                    continue;
                foreach (var entry in sum)
                    Templates.Instantiate(rewardDisplayPrefab, root).GetComponent<ResultRewardIcon>()?.Init(entry);
            }
        }
        hasRunReward = sum.Count > 0;
    }

    private void UpdateTrophyRoadProgressDisplay(bool force) => ShowTrophyRoad(trophyRoadProgressPanel, curStarCount, force);

    private static void ShowTrophyRoad(ResultTrophyRoadProgressPanel? panel, int stars, bool force)
    {
        if (Hub is not { } hub || panel is null)
            return;
        hub.GetTrophyRoadStepProgress(stars, out var roadStep, out var progress);
        panel.SetTarget(stars, roadStep, progress, force);
    }

    // ---- actions ----

    /// <summary>True when a press may start a route: not while another route or a screen transition runs.</summary>
    private bool CanRoute() => !_leaving && step == Step.NEXT && (UIManager.Instance?.IsReady() ?? true);

    public void OnHomeButtonPressed()
    {
        if (!CanRoute())
            return;
        _leaving = true;
        if (isInTournamentPlay && Hub is { tournamentCacheData: { } cache } hub)
        {
            hub.gameDifficulty = cache.cachedGameDifficulty;
            hub.gameMode = cache.cachedGameMode;
        }
        ActiveGameView()?.GoToHome();
    }

    public void OnReplayButtonPressed()
    {
        if (!CanRoute())
            return;
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        var hub = Hub;
        if (isInTournamentPlay && hub?.GetPlayingTournamentData() is { } tournament)
        {
            _leaving = true;
            TournamentReplay(hub, tournament.PlayStamina);
            return;
        }
        _leaving = true;
        Replay();
    }

    // The stamina is spent as the run starts, after the interstitial: an ad closed or a spend refused on the way costs nothing.
    private void TournamentReplay(GameApplication hub, int stamina)
    {
        if (hub.HasEnoughStamina(stamina))
        {
            hub.ShowInterstitial(() => SpendAndReplay(hub, stamina));
            return;
        }
        // Not enough stamina: the top-up covers the buttons, so they are free again at once; closed by the player it runs
        // nothing, and closing itself once the stamina suffices it replays.
        _leaving = false;
        hub.ShowGainStaminaPopup(stamina, () =>
        {
            if (_leaving || !hub.HasEnoughStamina(stamina))
                return;
            _leaving = true;
            hub.ShowInterstitial(() => SpendAndReplay(hub, stamina));
        });
    }

    private void SpendAndReplay(GameApplication hub, int stamina)
    {
        if (hub.UseStamina(stamina, "play_tournament_song"))
            InvokeSelected();
        else
            _leaving = false;
    }

    private void Replay()
    {
        if (Hub is { } hub)
            hub.ShowInterstitial(InvokeSelected);
        else
            InvokeSelected();
    }

    private void InvokeSelected()
    {
        var selected = SelectedSongEvent;
        SelectedSongEvent = null;
        selected?.Invoke();
    }

    public void OnSongButtonClicked(int songID)
    {
        if (!CanRoute() || Hub is not { } hub)
            return;
        if (hub.GetSelectedLevelData(songID) is not { } level)
            return;
        _leaving = true;
        hub.lastLevelId = level.LevelId;
        hub.gameDifficulty = level.GetGameDifficulty(hub.gameMode);
        hub.isEndlessRun = false;
        hub.selectedIndex = songID;
        InvokeSelected();
    }

    public void OnSettingPressed()
    {
        // A build without the settings screen keeps the button harmless.
        if (!CanRoute() || !Templates.Exists(SettingView.TemplatePath))
            return;
        UIManager.Instance?.PushView(SettingView.TemplatePath, UILayer.FOREGROUND, null, false);
    }

    private void OnUnlockSong(EventMessage? message)
    {
        if (message?.data is UnlockSongEventData unlock && Hub is { } hub && unlock.gameMode == hub.gameMode && unlock.id == nextSongLevelId)
            nextSong?.SetLock(false, false);
    }
}
