/*
 * Runs the screen of one tournament, from joining it to starting a run on one of its songs. Init
 * loads the tournament, builds the song rows and requests scores and player count, whose replies
 * come back as events and are used only if they match id and seasonIndex. Update recomputes the
 * time window each frame while the view is in front, closes the view outside it and publishes
 * whether the player can play or join. The fields available, hasJoined and data decide both. A tap
 * on a row arrives as an event in SelectSong, which goes through GoToAction to the game view.
 */
using System.Collections;
using System.Globalization;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Screens.Rewards;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Scripts;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>One tournament of a season: its window, players and prizes, a songs tab and a leaderboard tab. The player
/// joins through the server and plays the songs for stamina.</summary>
public sealed class TournamentView : UIView, ITournamentTutorialView
{
    public const string TemplatePath = TournamentSeasonView.TournamentViewPath;
    public const string PrizeViewPath = "UI/Views/TournamentPrizeView";
    public const string PlayContext = "play_tournament_song";
    public const float RowSeconds = 0.1f;
    /// <summary>
    /// Only the first rows are followed by a pause; see ShowSongs.
    /// </summary>
    public const int AnimatedRows = 5;

    public TabMode tabMode = TabMode.NONE;
    /// <summary>
    /// The four arrays are indexed by the TabMode value, so NONE, being −1, must never be used as
    /// an index.
    /// </summary>
    public CustomizeButton?[] tabButtons = new CustomizeButton?[(int)TabMode.COUNT];
    public SceneObject?[] tabPanels = new SceneObject?[(int)TabMode.COUNT];
    public SceneObject?[] tabButtonTutorialPoints = new SceneObject?[(int)TabMode.COUNT];
    public SceneObject?[] tabPanelTutorialPoints = new SceneObject?[(int)TabMode.COUNT];
    public int id;
    public int seasonIndex;
    public TournamentData? data;
    public Label? nameText;
    public Label? timeLeftText;
    public Label? timeUntilText;
    public Label? finishedText;
    public Label? playerCountText;
    public Transform? songRoot;
    public Func<SceneObject>? songPrefab;
    public TournamentLeaderboard? tournamentLeaderboard;
    /// <summary>
    /// The mode and difficulty selected when the view was loaded. GoToAction overwrites the hub's
    /// values with those of the song, so these travel with the run in its cache data.
    /// </summary>
    public GameDifficulty cachedGameDifficulty;
    public GameMode cachedGameMode;
    public readonly List<TournamentSongItem> songItems = new();
    public TournamentUserScoreData? userScoreData;
    public List<TournamentUserScoreData>? topScoresData;
    public SceneObject? entryPanel;
    public Label? entryPanelCostText;
    public SceneObject? entryButtonObject;
    public SceneObject? entryTutorialPoint;
    public Transform? summaryItemRoot;
    public int summaryItemLayoutSize = 150;
    public RankPrizeDisplay? userCurrentPrizeDisplay;
    public long startTime;
    public long endTime;
    public long duration;
    public bool isJoining;
    /// <summary>
    /// True until Init asks the hub, so joining is not offered before the real state is known.
    /// </summary>
    public bool hasJoined = true;
    public bool available;
    /// <summary>
    /// This and tournamentCanJoin hold the values last published, so UpdateBindingValues can skip
    /// values that have not changed.
    /// </summary>
    public int tournamentPlaySongIndex = -1;
    public bool tournamentCanJoin;
    public int userRank = -1;
    public Routine? showSongCoroutine;

    private static GameApplication? Hub => GameApplication.Instance;

    /// <summary>
    /// Leaves out NONE and COUNT, which are not valid indexes into the tab arrays.
    /// </summary>
    private static readonly TabMode[] Tabs = [TabMode.SONG, TabMode.LEADERBOARD];

    /// <summary>
    /// The enum member's name becomes part of the key, so renaming a member changes the key. The
    /// panel of SONG is "Tournament_TabPanel_SONG", and its tutorial anchor
    /// "Tournament_TabPanel_SONG_Tutorial".
    /// </summary>
    public static string GetPanelBindingName(TabMode tab) => "Tournament_TabPanel_" + tab;

    public static string GetButtonBindingName(TabMode tab) => "Tournament_TabButton_" + tab;

    public static string GetTutorialBindingName(string baseName) => baseName + "_Tutorial";

    public static string GetSongItemBindingName(int index) => "Tournament_SongItem_" + index.ToString(CultureInfo.InvariantCulture);

    // --- Life cycle ---

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        var hub = Hub;
        if (hub is not null)
        {
            cachedGameDifficulty = hub.gameDifficulty;
            cachedGameMode = hub.gameMode;
            hub.AddBindingValue("TournamentTabMode", (int)tabMode);
            // Stays false until OnReceiveTopScores gets the first matching reply.
            hub.AddBindingValue("TournamentHasScores", false);
        }
        var events = EventManager.Instance;
        events?.AddListener(EventNames.ReceiveTournamentTopScores, OnReceiveTopScores);
        events?.AddListener(EventNames.ReceiveTournamentUserScore, OnReceiveUserScore);
        events?.AddListener(EventNames.ReceiveTournamentUserCount, OnReceiveUserCount);
        ForEachBinding((name, obj) => hub?.AddBindingItem(name, obj));
        // No tab is selected until the first activation selects the songs.
        foreach (var button in tabButtons)
            button?.SetEnable(false);
    }

    public override void OnUnloaded()
    {
        var events = EventManager.Instance;
        events?.RemoveListener(EventNames.ReceiveTournamentTopScores, OnReceiveTopScores);
        events?.RemoveListener(EventNames.ReceiveTournamentUserScore, OnReceiveUserScore);
        events?.RemoveListener(EventNames.ReceiveTournamentUserCount, OnReceiveUserCount);
        var hub = Hub;
        hub?.RemoveBindingValue("TournamentTabMode");
        hub?.RemoveBindingValue("TournamentHasScores");
        // The row animation was started on the hub and not on this view, so it has to be stopped
        // by hand.
        StopSongAnimation();
        tournamentLeaderboard?.Deinit();
        // Walks the same objects as OnLoaded, so the names registered there are removed here. A
        // new binding belongs in ForEachBinding, which serves both.
        ForEachBinding((name, _) => hub?.RemoveBindingItem(name));
        hub?.RemoveBindingValue("TournamentPlaySongIndex");
        hub?.RemoveBindingValue("TournamentCanJoin");
        base.OnUnloaded();
    }

    // The join button, then each tab's panel and button, with their tutorial anchors where they exist.
    private void ForEachBinding(Action<string, SceneObject> action)
    {
        if (entryButtonObject is not null)
            action("Tournament_JoinButton", entryButtonObject);
        if (entryTutorialPoint is not null)
            action(GetTutorialBindingName("Tournament_JoinButton"), entryTutorialPoint);
        foreach (var tab in Tabs)
        {
            var i = (int)tab;
            if (tabPanels[i] is { } panel)
                action(GetPanelBindingName(tab), panel);
            if (tabPanelTutorialPoints[i] is { } panelPoint)
                action(GetTutorialBindingName(GetPanelBindingName(tab)), panelPoint);
            if (tabButtons[i] is { } button)
                action(GetButtonBindingName(tab), button.SceneObject);
            if (tabButtonTutorialPoints[i] is { } buttonPoint)
                action(GetTutorialBindingName(GetButtonBindingName(tab)), buttonPoint);
        }
    }

    public override void OnActivated()
    {
        base.OnActivated();
        EventManager.Instance?.AddListener(EventNames.PlayTournamentSong, SelectSong);
        // The first activation finds NONE and selects the songs. Later ones keep the chosen tab
        // and only start its content again, since SelectTab does nothing for the tab already
        // selected.
        switch (tabMode)
        {
            case TabMode.SONG:
                StartSongAnimation();
                break;
            case TabMode.LEADERBOARD:
                tournamentLeaderboard?.OnActivated();
                break;
            default:
                SelectTab(TabMode.SONG);
                break;
        }
    }

    public override void OnDeactivated()
    {
        EventManager.Instance?.RemoveListener(EventNames.PlayTournamentSong, SelectSong);
        base.OnDeactivated();
    }

    public void Init(int id, int seasonIndex)
    {
        this.id = id;
        this.seasonIndex = seasonIndex;
        if (Hub is not { } hub)
            return;
        var season = hub.GetTournamentSeasonData(id);
        data = season.GetTournamentData(seasonIndex, hub);
        if (nameText is not null)
            nameText.Text = GameApplication.ProcessText(data.DisplayName ?? "");
        SpawnSummaryItems();
        // The period must be known before UpdateTimeLeft, which sets available; CanPlay and
        // CanJoin depend on that further down.
        season.GetTournamentPeriod(seasonIndex, out startTime, out duration);
        endTime = startTime + duration;
        UpdateTimeLeft();
        // A placeholder until OnReceiveUserCount brings the number.
        if (playerCountText is not null)
            playerCountText.Text = "-";
        if (entryPanelCostText is not null && data.EntryCost is { } cost)
            entryPanelCostText.Text = GameApplication.GetCostText(cost);
        tournamentLeaderboard?.SetTournamentData(data);
        // The rows must exist before UpdateJoinedStatus, which locks or unlocks those in
        // songItems.
        SpawnSongItems(hub);
        var manager = TournamentManager.Instance;
        manager.RequestTournamentTopScores(id, seasonIndex, 0, 0, true);
        manager.RequestTournamentUserScore(id, seasonIndex, 0, true);
        manager.RequestTournamentUserCount(id, seasonIndex, 0, true);
        hasJoined = hub.HasJoinedTournament(id, seasonIndex);
        UpdateJoinedStatus();
        // Forced, because the remembered values may equal the new ones although nothing has been
        // published for this tournament yet.
        UpdateBindingValues(true);
        CheckTutorials(hub);
    }

    // A check made while another script runs is kept by the script engine and made once that script has ended.
    private static void CheckTutorials(GameApplication hub)
    {
        hub.CheckGameScriptTrigger("TutorialTournamentPlay", false);
        hub.CheckGameScriptTrigger("TutorialTournamentResult", false);
    }

    private void SpawnSummaryItems()
    {
        if (summaryItemRoot is null || data is null)
            return;
        foreach (var item in TournamentDisplay.PrizeSum(data.Prizes, grouping: false, perBlock: false))
        {
            if (RewardIcon.Create(summaryItemRoot, item, summaryItemLayoutSize) is not { } icon)
                continue;
            icon.SetInfoVisible(false);
            // The icon keeps its shape at the summary's width.
            var rect = (Engine.UI.RectTransform)icon.Transform;
            // An icon of 200 by 100 at a layout size of 150 becomes 150 by 75. The lower bound of
            // 1 avoids a division by zero for an icon without width.
            var height = summaryItemLayoutSize * rect.SizeDelta.Y / Math.Max(1f, rect.SizeDelta.X);
            rect.SizeDelta = new System.Numerics.Vector2(summaryItemLayoutSize, height);
            // The layout element gets the same height, so a layout that uses preferred sizes
            // agrees with the new rectangle.
            if (icon.layoutElement is { } element)
                element.PreferredHeight = height;
        }
    }

    private void SpawnSongItems(GameApplication hub)
    {
        // A repeated Init would otherwise leave the rows of the previous tournament on the screen.
        foreach (var row in songItems)
            Destroy(row.SceneObject);
        songItems.Clear();
        if (data?.Songs is not { } songs || songPrefab is null || songRoot is null)
            return;
        for (var i = 0; i < songs.Length; i++)
        {
            var entry = songs[i];
            var row = Templates.Instantiate(songPrefab, songRoot).GetComponent<TournamentSongItem>()!;
            // SetData comes before SetSongInfo, as the row's GetSongId and GetSongName work from
            // the indexes and the entry it stores.
            row.SetData(id, seasonIndex, i);
            row.SetBestScore(-1);
            var level = hub.GetLevelData(entry.LevelId);
            var album = level?.IconPath is { Length: > 0 } icon ? GameApplication.GetResourceSprite(icon) : null;
            row.SetSongInfo(hub.FindLevelSelectedIndex(entry.GameMode, entry.LevelId), entry.LevelId, album, false);
            // Set to no score again after SetSongInfo, so the row shows none until
            // OnReceiveUserScore brings the tournament's own.
            row.SetBestScore(-1);
            row.SceneObject.Name = GetSongItemBindingName(i);
            row.SceneObject.SetActive(true);
            row.AddBindingItem(GetSongItemBindingName(i));
            songItems.Add(row);
        }
    }

    // --- State ---

    public void UpdateTimeLeft()
    {
        // Both ends belong to the window. With a start of 1000 and an end of 1600, 940 is waiting
        // with 60 left, 1600 is still available with 0 left, and 1601 is finished. Exactly one of
        // the three labels is active for any time.
        var now = Hub?.serverTimestamp ?? 0;
        var waiting = now < startTime;
        available = !waiting && now <= endTime;
        if (waiting && timeUntilText is not null)
            timeUntilText.Text = Hub?.GetWaitTimeText(startTime - now) ?? "";
        if (available && timeLeftText is not null)
            timeLeftText.Text = GameApplication.GetTimeText(endTime - now);
        timeUntilText?.SceneObject.SetActive(waiting);
        timeLeftText?.SceneObject.SetActive(available);
        finishedText?.SceneObject.SetActive(!waiting && !available);
    }

    public void UpdateJoinedStatus()
    {
        entryPanel?.SetActive(!hasJoined);
        foreach (var row in songItems)
            row.SetLock(!hasJoined, false);
    }

    public void UpdateBindingValues(bool force)
    {
        // The published value is 0 when the player can play and −1 when not; it does not follow a
        // particular row.
        var playIndex = CanPlay() ? 0 : -1;
        if (force || playIndex != tournamentPlaySongIndex)
        {
            tournamentPlaySongIndex = playIndex;
            Hub?.AddBindingValue("TournamentPlaySongIndex", playIndex);
        }
        var canJoin = CanJoin();
        if (force || canJoin != tournamentCanJoin)
        {
            tournamentCanJoin = canJoin;
            Hub?.AddBindingValue("TournamentCanJoin", canJoin);
        }
    }

    protected override void Update()
    {
        if (IsInAnimation() || UIManager.Instance is not { } ui || ui.GetActiveView(UILayer.FOREGROUND) != this || !ui.IsReady())
            return;
        UpdateTimeLeft();
        // available is false before the start as well as after the end, so the view closes in both
        // cases.
        if (!available)
        {
            OnClose();
            return;
        }
        UpdateBindingValues(false);
    }

    /// <summary>
    /// A tournament without a stamina price, or one not loaded, needs none. With a price but no hub
    /// the answer is no.
    /// </summary>
    private bool HasStaminaToPlay() => data is null || data.PlayStamina <= 0 || (Hub?.HasEnoughStamina(data.PlayStamina) ?? false);

    public bool CanPlay() => available && hasJoined && HasStaminaToPlay();

    /// <summary>
    /// A tournament without an entry cost gives false here, and OnEnterTournamentClick returns
    /// early for it too.
    /// </summary>
    public bool CanJoin() => available && !hasJoined && data?.EntryCost is { } cost && (Hub?.CanPayCost(cost) ?? false);

    public bool CanJoinAndPlay() => CanJoin() && HasStaminaToPlay();

    /// <summary>
    /// Stricter than the hasJoined field: it is false outside the time window even for a player who
    /// has joined.
    /// </summary>
    public bool HasJoined() => available && hasJoined;

    public bool IsAvailableAndJoined() => HasJoined();

    // --- Tabs ---

    public void OnSongListBtnPressed() => SelectTab(TabMode.SONG);

    public void OnLeaderboardBtnPressed() => SelectTab(TabMode.LEADERBOARD);

    public void SelectTab(TabMode next)
    {
        if (next == tabMode)
            return;
        var old = tabMode;
        // The old tab is shut down before tabMode changes. Going from SONG to LEADERBOARD stops
        // the animation, turns off button and panel 0, publishes 1, turns on button and panel 1
        // and then fills the leaderboard.
        if (old == TabMode.LEADERBOARD)
            tournamentLeaderboard?.Deinit();
        else if (old == TabMode.SONG)
            StopSongAnimation();
        if (old != TabMode.NONE)
        {
            tabButtons[(int)old]?.SetEnable(false);
            tabPanels[(int)old]?.SetActive(false);
        }
        tabMode = next;
        Hub?.AddBindingValue("TournamentTabMode", (int)next);
        if (next == TabMode.NONE)
            return;
        tabButtons[(int)next]?.SetEnable(true);
        tabPanels[(int)next]?.SetActive(true);
        // topScoresData may still be null here; OnReceiveTopScores calls Init again when the
        // scores come while this tab is open. A first selection of the songs, coming from NONE,
        // starts no animation.
        if (next == TabMode.LEADERBOARD)
            tournamentLeaderboard?.Init(topScoresData);
        else if (old != TabMode.NONE)
            StartSongAnimation();
    }

    public void StartSongAnimation()
    {
        // Stopping the earlier routine first keeps two of them from showing the same rows.
        StopSongAnimation();
        if (Hub is { } hub)
            showSongCoroutine = hub.StartRoutine(ShowSongs());
    }

    public void StopSongAnimation()
    {
        if (showSongCoroutine is not null)
            Hub?.StopRoutine(showSongCoroutine);
        showSongCoroutine = null;
    }

    private IEnumerator ShowSongs()
    {
        // Waits one frame before the first row is shown.
        yield return null;
        for (var i = 0; i < songItems.Count; i++)
        {
            songItems[i].Show();
            // Rows 0 to 4 are each followed by a pause of 0.1 seconds. From row 5 on the rest
            // appear together, about half a second after the first.
            if (i < AnimatedRows)
                yield return new WaitForSeconds(RowSeconds);
        }
        // Cleared at the natural end, so StopSongAnimation does not try to stop a finished
        // routine.
        showSongCoroutine = null;
    }

    public void OnInfoButtonClicked()
    {
        // The rank is copied, so scores that arrive while the prize view is open do not change the
        // rank it uses.
        var creation = new TournamentPrizeView.CreationData { tournamentData = data, userRank = userRank };
        UIManager.Instance?.PushView(PrizeViewPath, UILayer.FOREGROUND, null, creation);
    }

    // --- Results ---

    private bool IsThis(int eventId, int eventIndex) => eventId == id && eventIndex == seasonIndex;

    public void OnReceiveTopScores(EventMessage? message)
    {
        if (message?.data is not ReceiveTournamentTopScoresEventData d || !IsThis(d.id, d.seasonIndex))
            return;
        // Kept even when the songs tab is open, since SelectTab hands it to the leaderboard later.
        topScoresData = d.scores;
        Hub?.AddBindingValue("TournamentHasScores", true);
        if (tabMode == TabMode.LEADERBOARD)
            tournamentLeaderboard?.Init(topScoresData);
        // The rank must be set before SetupUserCurrentPrizeDisplay, which uses it to find the
        // player's block.
        userRank = AccountManager.Instance?.GetUserRank(topScoresData) ?? -1;
        SetupUserCurrentPrizeDisplay();
    }

    public void OnReceiveUserScore(EventMessage? message)
    {
        if (message?.data is not ReceiveTournamentUserScoreEventData d || !IsThis(d.id, d.seasonIndex))
            return;
        userScoreData = d.score;
        // Goes over the rows and not the scores, so rows without a score are reset to −1. With
        // detailed scores of 120 and null and three rows, they get 120, −1 and −1. Real scores,
        // zero included, are also stored in the hub under the id that the row's GetSongId returns.
        for (var i = 0; i < songItems.Count; i++)
        {
            var score = GetUserScore(i);
            songItems[i].SetBestScore(score);
            if (score >= 0)
                Hub?.SetBestScore(GameApplication.GetSongId(i.ToString(CultureInfo.InvariantCulture), id, seasonIndex), score);
        }
    }

    public void OnReceiveUserCount(EventMessage? message)
    {
        if (message?.data is ReceiveTournamentUserCountEventData d && IsThis(d.id, d.seasonIndex) && playerCountText is not null)
            playerCountText.Text = d.count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Gives −1 for a missing reply, an index out of range or an empty entry, which keeps a score
    /// of 0 apart from no score.
    /// </summary>
    public int GetUserScore(int i) =>
        userScoreData?.detailedScores is { } scores && i >= 0 && i < scores.Length && scores[i] is { } score ? score : -1;

    public void SetupUserCurrentPrizeDisplay()
    {
        if (userCurrentPrizeDisplay is null)
            return;
        // If no block holds the rank, the display is emptied and hidden. Otherwise it shows that
        // block from its first rank, with −1, the value for no rank, passed as the user's rank.
        if (RankPrizeDisplay.FindBlock(data?.Prizes, userRank, out var block, out var start))
        {
            userCurrentPrizeDisplay.SceneObject.SetActive(true);
            userCurrentPrizeDisplay.Init(block!, start, -1);
            return;
        }
        userCurrentPrizeDisplay.ClearItems();
        userCurrentPrizeDisplay.SceneObject.SetActive(false);
    }

    // --- Joining ---

    public void OnEnterTournamentClick()
    {
        // isJoining blocks a second click until the first request has ended.
        if (isJoining || hasJoined || Hub is not { } hub || data?.EntryCost is not { } cost)
            return;
        // Too small a balance leads to the matching popup and ends here, before the loading screen
        // and isJoining are set, so nothing has to be undone.
        if (cost.CostType == ItemCostType.GEM && hub.gem < cost.Amount)
        {
            hub.ShowGainGemPopup(cost.Amount);
            return;
        }
        if (cost.CostType == ItemCostType.COIN && hub.coin < cost.Amount)
        {
            hub.ShowGainCoinPopup(cost.Amount);
            return;
        }
        LoadingScreen.Instance?.OnLoadingEvent(true);
        isJoining = true;
        // The list and both ids are captured now, because by the time the reply comes the view may
        // be destroyed or show another tournament.
        var joinedList = hub.tournamentJoinedList;
        int joinId = id, joinIndex = seasonIndex;
        // Without an account service a failed task stands in, so that case takes the same way
        // through the callback and its clean-up.
        var task = AccountManager.Instance?.JoinTournament(joinId, joinIndex)
            ?? Task.FromException<Account.Records.JoinTournamentResponse>(new InvalidOperationException("The account service has not started."));
        hub.RunServerRequest(task, "Cancelled join tournament", (outcome, reply) =>
        {
            // The finally block runs on every way out, early returns included; without it the join
            // button would stay blocked and the loading screen would remain.
            try
            {
                if (outcome != GameApplication.ServerRequestOutcome.Succeeded || reply is null)
                    return;
                // A refusal is not a join; "already joined" is, as the server counts it.
                if (reply.errorCode != 0 && reply.errorCode != AlreadyJoinedCode)
                {
                    hub.ShowErrorPopup("[/s.TOURNAMENT_JOIN_FAILED]");
                    return;
                }
                OnJoined(hub, joinedList, joinId, joinIndex);
            }
            finally
            {
                isJoining = false;
                LoadingScreen.Instance?.OnLoadingEvent(false);
            }
        });
    }

    /// <summary>The server's code for a tournament the player had joined already.</summary>
    public const int AlreadyJoinedCode = 4;

    private void OnJoined(GameApplication hub, List<int>? joinedList, int joinId, int joinIndex)
    {
        // The Contains check matters for a reply of "already joined", when the index may be in the
        // list.
        if (joinedList is not null && !joinedList.Contains(joinIndex))
            joinedList.Add(joinIndex);
        else if (joinedList is null)
            // The joined list was never read (or failed): read it now, so the season screen learns of the join too.
            hub.RequestTournamentJoinedList();
        // Sent before the check below, so the season screen learns of the join even if this view
        // is gone or shows another tournament. The captured ids are used for the same reason.
        EventManager.Instance?.Invoke(EventNames.JoinTournament, new JoinTournamentEventData { id = joinId, seasonIndex = joinIndex });
        if (IsDestroyed || joinId != id || joinIndex != seasonIndex)
            return;
        // Must be set first, as the row locks and the binding values are both worked out from it.
        hasJoined = true;
        UpdateJoinedStatus();
        UpdateBindingValues(false);
        // The join changes the number of players, so the count is requested again.
        TournamentManager.Instance.RequestTournamentUserCount(id, seasonIndex, 2f, false);
    }

    // --- Playing ---

    public void SelectSong(EventMessage? message)
    {
        if (message?.data is not PlayTournamentSongEventData d || Hub is not { } hub)
            return;
        // Taps are ignored without an active game view, before joining, or for another tournament.
        if (UIManager.Instance?.FindActiveView<GameView>(UILayer.FOREGROUND) is not { } gameView || !hasJoined || !IsThis(d.id, d.seasonIndex))
            return;
        var stamina = data?.PlayStamina ?? 0;
        if (stamina > 0 && !hub.HasEnoughStamina(stamina))
        {
            hub.ShowGainStaminaPopup(stamina, () =>
            {
                // Checked again because the popup's callback does not prove that enough stamina
                // was gained.
                if (hub.HasEnoughStamina(stamina))
                    GoToAction(gameView, d.songIndex);
            });
            return;
        }
        GoToAction(gameView, d.songIndex);
    }

    /// <summary>After the interstitial: the stamina is spent as the run starts, so a closed ad or a refused spend costs nothing.</summary>
    public void GoToAction(GameView gameView, int songIndex)
    {
        if (Hub is not { } hub)
            return;
        hub.ShowInterstitial(() =>
        {
            // The callback runs later than the tap, so the songs, the index and the game view are
            // checked at that point.
            if (data?.Songs is not { } songs || songIndex < 0 || songIndex >= songs.Length || gameView.IsDestroyed)
                return;
            var stamina = data.PlayStamina;
            // The spend comes before any hub field is changed, so a refusal leaves the player's
            // selection as it was.
            if (stamina > 0 && !hub.UseStamina(stamina, PlayContext))
            {
                hub.ShowGainStaminaPopup(stamina, null);
                return;
            }
            var entry = songs[songIndex];
            // The song list's index, mode, difficulty, level and endless flag must all be in the
            // hub before gameView.GoToAction starts the run.
            hub.selectedIndex = hub.FindLevelSelectedIndex(entry.GameMode, entry.LevelId);
            hub.gameMode = entry.GameMode;
            hub.gameDifficulty = entry.Difficulty;
            hub.lastLevelId = entry.LevelId;
            hub.isEndlessRun = entry.IsEndless;
            // Marks the run as one for this tournament song and carries the previous best score,
            // −1 if there is none.
            hub.tournamentCacheData = new GameTournamentCacheData
            {
                id = id,
                seasonIndex = seasonIndex,
                songIndex = songIndex,
                bestScore = GetUserScore(songIndex),
                cachedGameMode = cachedGameMode,
                cachedGameDifficulty = cachedGameDifficulty,
            };
            gameView.GoToAction();
        });
    }

    public override void OnClose()
    {
        if (UIManager.Instance is { } ui)
        {
            // Views lying over this one, such as the prize view, are popped first, so that
            // base.OnClose finds this view on top. The count is read once, before the first pop:
            // with one view above, the loop pops once.
            for (var n = ui.GetOverlayCount<TournamentView>(UILayer.FOREGROUND); n > 0; n--)
                ui.PopView(UILayer.FOREGROUND);
        }
        base.OnClose();
    }
}
