/*
 * Runs the season tab as a queue of named steps: wait for a running joined-list request, read the
 * list, build the cards, then request their figures. Init resets the queue for a season and Update
 * advances it while this view is in front, so nothing is shown as content until the steps are
 * done. Server replies arrive as events and are matched to cards by season id and slot index.
 * Update also watches the clock and moves to another season when the status differs from the one
 * found in Init. A failed list read holds the queue until a retry or a received list.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Scripts;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The Cups tab: the current tournament season with its state and timer, a card per joined and per open
/// tournament, and the way into a tournament's screen.</summary>
public sealed class TournamentSeasonView : UIView, ITournamentTabView, ITournamentSeasonTutorialView
{
    public const string TemplatePath = BottomBarView.TournamentViewPath;
    public const string TournamentViewPath = "UI/Views/TournamentView";
    public const string CardBindingPrefix = "TournamentSeason_Card_";
    public const string JoinedCardBindingPrefix = "TournamentSeason_JoinedCard_";

    public enum Status
    {
        IN_PROGRESS = 0,
        WAITING = 1,
        FINISHED = 2,
    }

    public Label? nameText;
    public Label? timeLeftText;
    public SceneObject? contentPanel;
    public SceneObject? loadingPanel;
    public bool isLoading;
    public SceneObject? timeLeftPanel;
    public SceneObject? inProgressPanel;
    public SceneObject? comingSoonPanel;
    public SceneObject? finishedPanel;

    /// <summary>Shown when the joined tournaments could not be read; its button reads them again.</summary>
    public SceneObject? joinedListErrorObject;

    public int id;
    public TournamentSeasonData? data;
    public Transform? tournamentDisplayRoot;
    public Func<SceneObject>? tournamentDisplayPrefab;
    public SceneObject? joinedTournamentPanel;
    public Transform? joinedTournamentDisplayRoot;
    public Func<SceneObject>? joinedTournamentDisplayPrefab;
    public readonly PendingProcessQueue pendingQueue = new();
    /// <summary>
    /// Keyed by the slot index in data.Tournaments, here for tournaments not joined and in
    /// joinedDisplayMap for joined ones. The sorted order lets PopulateTournamentList take the
    /// lowest index first.
    /// </summary>
    public readonly SortedDictionary<int, TournamentDisplay> displayMap = new();
    public readonly SortedDictionary<int, JoinedTournamentDisplay> joinedDisplayMap = new();
    public long startTime;
    public long endTime;
    public long duration;
    /// <summary>
    /// The status found by the last Init. Update compares it with the current status to notice that
    /// the season has started or ended while the view is open.
    /// </summary>
    public Status beginStatus = Status.IN_PROGRESS;
    public Status status = Status.IN_PROGRESS;
    /// <summary>
    /// Null means not read yet and keeps the RequestJoinedList step waiting; an empty list means
    /// read, with nothing joined.
    /// </summary>
    public List<int>? joinedIds;
    public bool joinedListFailed;
    /// <summary>
    /// Slot indexes of the first joined and the first available unjoined card, −1 for none. Both
    /// are also published as binding values.
    /// </summary>
    public int joinedIndex = -1;
    public int nonJoinedIndex = -1;

    private static GameApplication? Hub => GameApplication.Instance;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        Hub?.ShowTopBar(true);
        var events = EventManager.Instance;
        // These listeners stay from load to unload, so a reply that comes while another view is in
        // front still reaches its card. ShowTournament is listened to only between activation and
        // deactivation.
        events?.AddListener(EventNames.ReceiveTournamentTopScores, OnReceiveTopScores);
        events?.AddListener(EventNames.ReceiveTournamentUserCount, OnReceiveUserCount);
        events?.AddListener(EventNames.ReceiveJoinedTournaments, OnReceiveJoinedTournaments);
        events?.AddListener(EventNames.JoinedTournamentsFailed, OnJoinedTournamentsFailed);
        events?.AddListener(EventNames.JoinTournament, OnJoinTournament);
    }

    public override void OnUnloaded()
    {
        ClearCards();
        var events = EventManager.Instance;
        events?.RemoveListener(EventNames.ReceiveTournamentTopScores, OnReceiveTopScores);
        events?.RemoveListener(EventNames.ReceiveTournamentUserCount, OnReceiveUserCount);
        events?.RemoveListener(EventNames.ReceiveJoinedTournaments, OnReceiveJoinedTournaments);
        events?.RemoveListener(EventNames.JoinedTournamentsFailed, OnJoinedTournamentsFailed);
        events?.RemoveListener(EventNames.JoinTournament, OnJoinTournament);
        Hub?.RemoveBindingValue("TournamentSeasonJoinedIndex");
        Hub?.RemoveBindingValue("TournamentSeasonNonJoinedIndex");
        Hub?.ShowTopBar(false);
        base.OnUnloaded();
    }

    public override void OnActivated()
    {
        base.OnActivated();
        Hub?.ShowBottomBar(true);
        EventManager.Instance?.AddListener(EventNames.ShowTournament, ShowTournament);
        // Cards and figures are rebuilt on activation, as joins and scores may have changed
        // meanwhile. If Init has queued the same steps already, the pending checks keep them from
        // being added twice.
        AddPopulateTournamentUIProcess();
        AddFetchTournamentProcess();
    }

    public override void OnDeactivated()
    {
        Hub?.ShowBottomBar(false);
        EventManager.Instance?.RemoveListener(EventNames.ShowTournament, ShowTournament);
        RemovePopulateTournamentUIProcess();
        RemoveFetchTournamentProcess();
        base.OnDeactivated();
    }

    public void Init(int id)
    {
        this.id = id;
        var hub = Hub;
        data = hub?.database is not null && hub.database.TournamentSeasonDataTable.TryFindByTournamentSeasonId(id, out var season) ? season : null;
        // An unknown id or a missing database ends Init here, before the queue and the joined list
        // are reset.
        if (data is null)
            return;
        joinedIds = null;
        joinedListFailed = false;
        joinedListErrorObject?.SetActive(false);
        // Steps left from an earlier season must go before the new ones are added. The order of
        // adding matters: the cards need joinedIds to tell joined from open, and the replies to
        // the fetch need the cards.
        pendingQueue.Clear();
        AddWaitJoinedListRequestProcess();
        AddRequestJoinedListProcess();
        AddPopulateTournamentUIProcess();
        AddFetchTournamentProcess();
        startTime = data.StartTime;
        duration = data.Duration;
        endTime = startTime + duration;
        if (nameText is not null)
            nameText.Text = GameApplication.ProcessText(data.DisplayName ?? "").ToUpperInvariant();
        UpdateTimeLeft();
        beginStatus = status;
        // Running the queue at once lets steps that are ready finish without waiting for the next
        // Update, and CheckLoading then shows the matching panel.
        pendingQueue.Update();
        CheckLoading();
    }

    public void Refresh(int id, bool force)
    {
        // A call during loading is dropped even with force, so a running read is not restarted.
        // After a failed read isLoading is false and a refresh goes through.
        if (!isLoading && (id != this.id || force))
            Init(id);
    }

    /// <summary>
    /// Both parts are needed: after a failed read isLoading is false, yet the steps still queued
    /// keep the view from counting as idle.
    /// </summary>
    public bool IsIdle() => pendingQueue.IsEmpty() && !isLoading;

    public int GetNonJoinedIndex() => nonJoinedIndex;

    /// <summary>The error panel's retry: the joined list is read again and the steps run anew.</summary>
    public void RetryJoinedList() => Init(id);

    // --- Steps ---

    public void AddWaitJoinedListRequestProcess() =>
        pendingQueue.AddEntry("WaitJoinedListRequest", null, () => Hub is not { } hub || !hub.IsRequestingTournamentJoinedList());

    /// <summary>
    /// Uses the list the hub holds, or requests it and leaves joinedIds null. In the second case
    /// OnReceiveJoinedTournaments sets it later, which meets this step's condition and lets the
    /// queue go on.
    /// </summary>
    public void AddRequestJoinedListProcess() => pendingQueue.AddEntry("RequestJoinedList", () =>
    {
        if (Hub is not { } hub)
            return;
        hub.SetActiveTournamentSeasonId(id);
        if (hub.HasTournamentJoinedList())
            joinedIds = hub.GetTournamentJoinedList();
        else
            hub.RequestTournamentJoinedList();
    }, () => joinedIds is not null);

    public void AddPopulateTournamentUIProcess()
    {
        if (!pendingQueue.HasPendingEntry("PopulateTournamentUI"))
            pendingQueue.AddEntry("PopulateTournamentUI", PopulateTournamentList);
    }

    public void AddFetchTournamentProcess()
    {
        if (beginStatus == Status.IN_PROGRESS && !pendingQueue.HasPendingEntry("FetchTournamentData"))
            pendingQueue.AddEntry("FetchTournamentData", FetchTournamentData);
    }

    public void RemovePopulateTournamentUIProcess() => pendingQueue.RemovePendingEntry("PopulateTournamentUI");

    public void RemoveFetchTournamentProcess() => pendingQueue.RemovePendingEntry("FetchTournamentData");

    // --- State ---

    public void UpdateTimeLeft()
    {
        if (data is null)
            return;
        var now = Hub?.serverTimestamp ?? 0;
        // Both ends count as in progress. With a start of 1000 and a duration of 500, 999 is
        // WAITING, 1000 and 1500 are IN_PROGRESS, and 1501 is FINISHED. Without a hub the time is
        // taken as 0.
        status = now < startTime ? Status.WAITING : now <= endTime ? Status.IN_PROGRESS : Status.FINISHED;
        if (timeLeftText is not null && Hub is { } hub && status != Status.FINISHED && Context.Scratch is { } scratch)
        {
            // The time must be in the scratch before the localized text is built from it.
            scratch["time"] = GameApplication.GetTimeText(status == Status.WAITING ? startTime - now : endTime - now);
            timeLeftText.Text = hub.GetLocalizedScratchText(status == Status.WAITING ? "SEASON_AVAILABLE_IN" : "SEASON_ENDS_IN");
        }
        else if (timeLeftText is not null && status == Status.FINISHED)
        {
            timeLeftText.Text = "";
        }
        timeLeftPanel?.SetActive(status != Status.FINISHED);
        inProgressPanel?.SetActive(status == Status.IN_PROGRESS);
        comingSoonPanel?.SetActive(status == Status.WAITING);
        finishedPanel?.SetActive(status == Status.FINISHED);
    }

    public void CheckLoading()
    {
        // A failed joined-list read ends the wait with an error and a retry, not with every tournament shown as open.
        isLoading = !pendingQueue.IsEmpty() && !joinedListFailed;
        // After a failed read both content and loading are false, so both panels are hidden and
        // the error object is left to show.
        var content = !isLoading && !joinedListFailed;
        if (contentPanel is not null && contentPanel.ActiveSelf != content)
            contentPanel.SetActive(content);
        if (loadingPanel is not null && loadingPanel.ActiveSelf != isLoading)
            loadingPanel.SetActive(isLoading);
    }

    protected override void Update()
    {
        if (IsInAnimation() || UIManager.Instance is not { } ui || ui.GetActiveView(UILayer.FOREGROUND) != this || !ui.IsReady())
            return;
        // The open card can run out or be destroyed between two populates. The index then falls to
        // −1 and does not move on to another card; PopulateTournamentList chooses anew.
        if (nonJoinedIndex >= 0 && (!displayMap.TryGetValue(nonJoinedIndex, out var card) || card.IsDestroyed || !card.IsAvailable()))
        {
            nonJoinedIndex = -1;
            Hub?.AddBindingValue("TournamentSeasonNonJoinedIndex", -1);
        }
        UpdateTimeLeft();
        if (!joinedListFailed)
            pendingQueue.Update();
        CheckLoading();
        // A change of status is acted on only after loading, so a season switch does not cut into
        // steps still running.
        if (isLoading || status == beginStatus || data is null)
            return;
        // The next season may be the same one, for instance when it goes from WAITING to
        // IN_PROGRESS; Init then reloads it. With no active season the bar leaves for the library.
        // Without a bar the new status is accepted, so this branch is not taken again every frame.
        if (Hub?.FindActiveTournamentSeasonData() is not { } next)
        {
            if (BottomBarView.Instance is { IsDestroyed: false } bar)
                bar.JumpToLibrary();
            else
                beginStatus = status;
            return;
        }
        Init(next.TournamentSeasonId);
    }

    // --- Cards ---

    public void PopulateTournamentList()
    {
        ClearCards();
        if (data?.Tournaments is not { } slots || Hub is not { } hub)
            return;
        for (var i = 0; i < slots.Length; i++)
        {
            // A joined tournament keeps its card after it has ended, while one not joined is left
            // out once ended. With four slots, slot 1 joined and slot 0 ended, joinedDisplayMap
            // holds 1 and displayMap holds 2 and 3.
            if (joinedIds?.Contains(i) == true)
            {
                if (joinedTournamentDisplayPrefab is null || joinedTournamentDisplayRoot is null)
                    continue;
                var card = Templates.Instantiate(joinedTournamentDisplayPrefab, joinedTournamentDisplayRoot).GetComponent<JoinedTournamentDisplay>()!;
                card.Init(id, i);
                card.SceneObject.Name = JoinedCardBindingPrefix + i;
                card.AddBindingItem(JoinedCardBindingPrefix + i);
                joinedDisplayMap[i] = card;
            }
            else if (!data.IsTournamentEnded(i, hub.serverTimestamp) && tournamentDisplayPrefab is not null && tournamentDisplayRoot is not null)
            {
                var card = Templates.Instantiate(tournamentDisplayPrefab, tournamentDisplayRoot).GetComponent<TournamentDisplay>()!;
                card.Init(id, i);
                card.SceneObject.Name = CardBindingPrefix + i;
                card.AddBindingItem(CardBindingPrefix + i);
                displayMap[i] = card;
            }
        }
        joinedTournamentPanel?.SetActive(joinedDisplayMap.Count > 0);
        joinedIndex = joinedDisplayMap.Count > 0 ? joinedDisplayMap.Keys.First() : -1;
        // If no card is available, FirstOrDefault gives a pair whose Value is null, which becomes
        // −1. If slot 2 has not opened and slot 3 has, the result is 3.
        nonJoinedIndex = displayMap.FirstOrDefault(p => p.Value.IsAvailable()).Value is { } open ? open.seasonIndex : -1;
        hub.AddBindingValue("TournamentSeasonJoinedIndex", joinedIndex);
        hub.AddBindingValue("TournamentSeasonNonJoinedIndex", nonJoinedIndex);
        Shop.ShopView.RebuildLayouts(Transform);
        hub.CheckGameScriptTrigger("TutorialTournamentEnter", false);
    }

    private void ClearCards()
    {
        foreach (var card in displayMap.Values)
            card.Destroy();
        foreach (var card in joinedDisplayMap.Values)
            card.Destroy();
        displayMap.Clear();
        joinedDisplayMap.Clear();
    }

    private void FetchTournamentData()
    {
        if (data?.Tournaments is not { } slots)
            return;
        var manager = TournamentManager.Instance;
        for (var i = 0; i < slots.Length; i++)
        {
            // A joined card shows the player's rank, which is worked out from the top scores; an
            // open card shows the number of players.
            if (joinedIds?.Contains(i) == true)
                manager.RequestTournamentTopScores(id, i, 0, 0, true);
            else
                manager.RequestTournamentUserCount(id, i, 0, true);
        }
    }

    // --- Results ---

    public void OnReceiveTopScores(EventMessage? message)
    {
        // A reply for another season, or for a slot without a joined card, is dropped.
        if (message?.data is ReceiveTournamentTopScoresEventData d && d.id == id && joinedDisplayMap.TryGetValue(d.seasonIndex, out var card))
            card.SetPlayerRank(AccountManager.Instance?.GetUserRank(d.scores) ?? -1);
    }

    public void OnReceiveUserCount(EventMessage? message)
    {
        if (message?.data is ReceiveTournamentUserCountEventData d && d.id == id && displayMap.TryGetValue(d.seasonIndex, out var card))
            card.SetPlayerCount(d.count);
    }

    public void OnReceiveJoinedTournaments(EventMessage? message)
    {
        // The list is taken from the hub and not from the message. Clearing the failure flag lets
        // Update run the held queue again.
        joinedIds = Hub?.GetTournamentJoinedList();
        joinedListFailed = false;
        joinedListErrorObject?.SetActive(false);
    }

    public void OnJoinedTournamentsFailed(EventMessage? message)
    {
        // A failed later read does not matter while a list is held, so the cards stay as they are.
        if (joinedIds is not null)
            return;
        joinedListFailed = true;
        joinedListErrorObject?.SetActive(true);
        CheckLoading();
    }

    public void OnJoinTournament(EventMessage? message)
    {
        // A tournament already shown as joined needs no rebuild.
        if (message?.data is not JoinTournamentEventData d || d.id != id || joinedDisplayMap.ContainsKey(d.seasonIndex))
            return;
        // The steps are only queued here, as the join is made on the tournament screen in front of
        // this one. Update runs them when this view is in front again.
        AddPopulateTournamentUIProcess();
        AddFetchTournamentProcess();
    }

    public void ShowTournament(EventMessage? message)
    {
        if (Hub is not { } hub || hub.IsInTournamentPlay() || status != Status.IN_PROGRESS)
            return;
        if (message?.data is ShowTournamentEventData d && d.id == id)
            ShowTournamentView(d.seasonIndex);
    }

    /// <summary>
    /// The checks for a running play and for the season's status are in ShowTournament. A direct
    /// call, such as the one on the way back from a run, pushes the view without them.
    /// </summary>
    public void ShowTournamentView(int seasonIndex)
    {
        // The id is copied so that the callback opens the season shown at the time of the call,
        // even if Init changes the field before it runs.
        var seasonId = id;
        UIManager.Instance?.PushView(TournamentViewPath, UILayer.FOREGROUND, view => (view as TournamentView)?.Init(seasonId, seasonIndex));
    }
}
