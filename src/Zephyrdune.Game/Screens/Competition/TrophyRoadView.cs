/*
 * Runs the trophy road tab: it builds a TrophyRoadStepDisplay per step, keeps the bar and star
 * marker current, and sends claims. Init reads the season, stars and claimed list from
 * GameApplication and then calls PopulateSteps; a list not yet held is requested and arrives later
 * through an event. A tap on an item raises an event that leads to RequestClaimTrophyRoadItem,
 * whose callback marks the step and queues the rewards. Season and claimed-list listeners last
 * while the view is loaded, claim and star listeners only while it is active.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Screens.Shop;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Competition;

/// <summary>The Road tab: the steps of the current trophy-road season with their rewards, a bar filled by the star total,
/// and the claim of a reached step through the server, whose rewards go to the reward chain.</summary>
public sealed class TrophyRoadView : UIView, IInitTabView
{
    public const string TemplatePath = BottomBarView.TrophyRoadViewPath;
    public const int LayoutDelayFrames = 5;
    public const string ClaimedEventName = "trophy_road_item_claimed";

    public Image? progressFillImage;
    public Transform? itemRoot;
    public Func<SceneObject>? stepDisplayPrefab;
    /// <summary>
    /// Sum of the step heights taken in PopulateSteps; it turns the fill fraction into the marker's
    /// position.
    /// </summary>
    public float totalHeight;
    public RectTransform? starCountPanel;
    public Engine.UI.Text.Label? starCountText;
    /// <summary>
    /// Frames left until the layout rebuild; zero means none is pending.
    /// </summary>
    public int buildLayoutDelay;
    public TrophyRoadData? data;
    public int star;
    /// <summary>
    /// True from sending a claim until its callback ends, so a second tap cannot start another
    /// claim meanwhile.
    /// </summary>
    public bool isClaiming;
    /// <summary>
    /// Null means the list is not known yet, which blocks claiming; an empty list means nothing has
    /// been claimed.
    /// </summary>
    public List<int>? claimedIds;
    /// <summary>
    /// Keyed by the step's index in the season data, which is also the display's id and the id sent
    /// in a claim.
    /// </summary>
    public readonly Dictionary<int, TrophyRoadStepDisplay> trophyRoadStepMap = new();

    /// <summary>Shown when the claimed steps could not be read; its button asks again.</summary>
    public SceneObject? claimedListErrorObject;

    /// <summary>The error's retry button; the tutorial that leads to a claim keeps a hole over it.</summary>
    public SceneObject? claimedListRetryObject;

    public const string ClaimedListRetryBindingName = "TrophyRoad_RetryClaimedList";

    /// <summary>Shown when there is no trophy-road season.</summary>
    public SceneObject? emptyObject;

    private static GameApplication? Hub => GameApplication.Instance;

    /// <summary>The analytics payload of "trophy_road_item_claimed".</summary>
    public sealed class TrackTrophyRoadItemClaimedData : TrackBaseData
    {
        public int step;
        public int star_total;
        public int play_count;
    }

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        Hub?.ShowTopBar(true);
        EventManager.Instance?.AddListener(EventNames.ReceiveTrophyRoadClaimedItems, OnReceiveTrophyRoadClaimedItems);
        EventManager.Instance?.AddListener(EventNames.UpdateActiveTrophyRoadSeason, OnUpdateActiveTrophyRoadSeason);
        EventManager.Instance?.AddListener(EventNames.TrophyRoadClaimedItemsFailed, OnTrophyRoadClaimedItemsFailed);
        // Registers only when the name is free; OnUnloaded likewise removes the entry only while
        // it still refers to this view's button.
        if (claimedListRetryObject is not null && Hub?.GetBindingItem(ClaimedListRetryBindingName) is null)
            Hub?.AddBindingItem(ClaimedListRetryBindingName, claimedListRetryObject);
    }

    public override void OnUnloaded()
    {
        ClearSteps();
        EventManager.Instance?.RemoveListener(EventNames.ReceiveTrophyRoadClaimedItems, OnReceiveTrophyRoadClaimedItems);
        EventManager.Instance?.RemoveListener(EventNames.UpdateActiveTrophyRoadSeason, OnUpdateActiveTrophyRoadSeason);
        EventManager.Instance?.RemoveListener(EventNames.TrophyRoadClaimedItemsFailed, OnTrophyRoadClaimedItemsFailed);
        Hub?.ShowTopBar(false);
        if (Hub?.GetBindingItem(ClaimedListRetryBindingName) == claimedListRetryObject)
            Hub?.RemoveBindingItem(ClaimedListRetryBindingName);
        base.OnUnloaded();
    }

    public override void OnActivated()
    {
        base.OnActivated();
        Hub?.ShowBottomBar(true);
        EventManager.Instance?.AddListener(EventNames.RequestClaimTrophyRoadItem, RequestClaimTrophyRoadItem);
        EventManager.Instance?.AddListener(EventNames.StarUpdate, OnStarUpdate);
        // Drops any rebuild still counting down; RefreshLayout or PopulateSteps starts a new one.
        buildLayoutDelay = 0;
    }

    public override void OnDeactivated()
    {
        Hub?.ShowBottomBar(false);
        EventManager.Instance?.RemoveListener(EventNames.RequestClaimTrophyRoadItem, RequestClaimTrophyRoadItem);
        EventManager.Instance?.RemoveListener(EventNames.StarUpdate, OnStarUpdate);
        buildLayoutDelay = 0;
        base.OnDeactivated();
    }

    public void Init()
    {
        var hub = Hub;
        data = hub?.GetActiveTrophyRoadSeasonData() is { } season ? hub.GetTrophyRoadData(season.TrophyRoadId) : null;
        emptyObject?.SetActive(data is null);
        star = Math.Max(0, hub?.star ?? 0);
        // Hidden before the request below, so a failure reported while requesting is not covered
        // up again.
        claimedListErrorObject?.SetActive(false);
        if (hub?.HasTrophyRoadClaimedItemList() == true)
            claimedIds = hub.GetTrophyRoadClaimedItemList();
        else
            hub?.RequestTrophyRoadClaimedItemList();
        // Comes last because the displays are built from the data, stars and claimed list read
        // above.
        PopulateSteps();
    }

    public void Refresh()
    {
        // Init leaves claimedIds untouched when the hub holds no list, so stale ids would
        // otherwise mark the new steps as claimed.
        claimedIds = null;
        ClearSteps();
        Init();
    }

    public void RefreshLayout() => buildLayoutDelay = LayoutDelayFrames;

    public void PopulateSteps()
    {
        ClearSteps();
        if (data?.Steps is not { } steps || stepDisplayPrefab is null || itemRoot is null)
            return;
        totalHeight = 0;
        for (var i = 0; i < steps.Length; i++)
        {
            var step = steps[i];
            // The template must carry a TrophyRoadStepDisplay, or the Init call below throws.
            var display = Templates.Instantiate(stepDisplayPrefab, itemRoot).GetComponent<TrophyRoadStepDisplay>()!;
            // While the claimed list is unknown, steps are drawn as unclaimed;
            // OnReceiveTrophyRoadClaimedItems marks them once it arrives.
            display.Init(i, step.Items, step.StarAmount, star >= step.StarAmount, claimedIds?.Contains(i) ?? false);
            totalHeight += display.GetHeight();
            display.Bind();
            trophyRoadStepMap[i] = display;
        }
        // Needs the finished totalHeight, so it runs after the loop.
        UpdateProgressFill();
        buildLayoutDelay = LayoutDelayFrames;
    }

    public void ClearSteps()
    {
        foreach (var display in trophyRoadStepMap.Values)
        {
            // Unbinding first keeps the hub from holding a name for a destroyed object.
            display.Unbind();
            display.Destroy();
        }
        trophyRoadStepMap.Clear();
    }

    public void UpdateProgressFill()
    {
        if (data?.Steps is not { } steps)
            return;
        // With targets 10, 30, 60, 100 and 45 stars, the second step is the last reached and the
        // total is halfway to the third, so the fill is 1.5/4 + 0.5/4 = 0.5.
        var (fill, placeMarker) = TrophyRoadFill.For(steps.Select(s => s.StarAmount).ToArray(), star);
        if (progressFillImage is not null)
            progressFillImage.FillAmount = fill;
        if (steps.Length == 0)
        {
            starCountPanel?.SceneObject.SetActive(false);
            return;
        }
        if (starCountText is not null)
            starCountText.Text = star.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Below the first target or once the last is reached, the panel is left as it is.
        // Otherwise Y runs downward: a fill of 0.5 over a height of 800 gives -400.
        if (placeMarker && starCountPanel is not null)
        {
            starCountPanel.SceneObject.SetActive(true);
            starCountPanel.AnchoredPosition = new System.Numerics.Vector2(starCountPanel.AnchoredPosition.X, -fill * totalHeight);
        }
    }

    /// <summary>
    /// The message carries the step's index, as TrophyRoadItem.OnClaim sends it.
    /// </summary>
    public void RequestClaimTrophyRoadItem(EventMessage? message) =>
        RequestClaimTrophyRoadItem(message?.data is int id ? id : 0);

    public void RequestClaimTrophyRoadItem(int id)
    {
        // Refuses while the claimed list is unknown or another claim is running, and for claimed
        // or out-of-range steps. Whether the step is reached is checked earlier, in
        // TrophyRoadItem.OnClaim.
        if (claimedIds is null || claimedIds.Contains(id) || isClaiming || data?.Steps is not { } steps || id < 0 || id >= steps.Length)
            return;
        var hub = Hub;
        if (hub is null)
            return;
        isClaiming = true;
        LoadingScreen.Instance?.OnLoadingEvent(true);
        // Captured now, so the event raised in the callback names the season the claim was made
        // for even if the active one changes meanwhile.
        var seasonId = hub.activeTrophyRoadSeasonId;
        // A missing account manager becomes a failed task, so it goes through the same request
        // handling as a server failure.
        var task = AccountManager.Instance?.ClaimTrophyRoadItem(seasonId, id)
            ?? Task.FromException<ItemEntry[]?>(new InvalidOperationException("The account service has not started."));
        hub.RunServerRequest(task, "Cancelled claim trophy road item", (outcome, items) =>
        {
            try
            {
                // A failed or timed-out claim was queued for the error popup by the request; the step stays claimable.
                if (outcome != GameApplication.ServerRequestOutcome.Succeeded)
                    return;
                // Read again because a refresh or season change may have replaced or cleared the
                // list while the request ran; the Contains check avoids a duplicate id and a
                // second event.
                if (claimedIds is { } list && !list.Contains(id))
                {
                    list.Add(id);
                    OnClaimTrophyRoadItem(id);
                    EventManager.Instance?.Invoke(EventNames.ClaimTrophyRoadItem, new ClaimTrophyRoadItemEventData { seasonId = seasonId, stepId = id });
                }
                // Outside the check above, so granted rewards are shown even when the list was
                // cleared or already had the id.
                if (items is { Length: > 0 })
                {
                    foreach (var item in items)
                        hub.PushRewardDisplay(item);
                }
                TrackingManager.Instance?.SendEvent(ClaimedEventName,
                    new TrackTrophyRoadItemClaimedData { step = id, star_total = hub.star, play_count = hub.GetAllPlayCount() });
            }
            finally
            {
                // In finally, so the early return and an exception also release the claim lock and
                // the loading screen.
                isClaiming = false;
                LoadingScreen.Instance?.OnLoadingEvent(false);
            }
        });
    }

    public void OnClaimTrophyRoadItem(int id)
    {
        // The step may be gone after a rebuild; an unknown id is then ignored.
        if (trophyRoadStepMap.TryGetValue(id, out var display))
            display.SetClaimed(true);
    }

    public void ShowClaimedItems(ItemEntry[]? items)
    {
        foreach (var item in items ?? [])
            Hub?.PushRewardDisplay(item);
    }

    public void OnStarUpdate(EventMessage? message)
    {
        // The total is read from the hub, not from the message, and must be updated before the
        // steps and the bar are recalculated from it.
        star = Math.Max(0, Hub?.star ?? 0);
        foreach (var display in trophyRoadStepMap.Values)
            display.SetAvailable(star >= display.GetStarTarget());
        UpdateProgressFill();
    }

    public void OnReceiveTrophyRoadClaimedItems(EventMessage? message)
    {
        claimedIds = Hub?.GetTrophyRoadClaimedItemList();
        claimedListErrorObject?.SetActive(false);
        // Steps may have been built before the list arrived, so they are marked here without a
        // rebuild.
        foreach (var id in claimedIds ?? [])
        {
            if (trophyRoadStepMap.TryGetValue(id, out var display))
                display.SetClaimed(true);
        }
    }

    /// <summary>The claimed steps could not be read: the steps are not shown as claimable, and a retry is offered.</summary>
    public void OnTrophyRoadClaimedItemsFailed(EventMessage? message) => claimedListErrorObject?.SetActive(true);

    /// <summary>
    /// The outcome comes back through the received or failed listener; a new failure shows the
    /// error again.
    /// </summary>
    public void RetryClaimedList()
    {
        claimedListErrorObject?.SetActive(false);
        Hub?.RequestTrophyRoadClaimedItemList();
    }

    public void OnUpdateActiveTrophyRoadSeason(EventMessage? message)
    {
        // Claims belong to a season, so the old ids must go before Init builds the new steps.
        claimedIds = null;
        ClearSteps();
        Init();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (buildLayoutDelay <= 0)
            return;
        // Counts one frame per call, so a delay of 5 rebuilds on the fifth LateUpdate, and setting
        // it again restarts the wait.
        buildLayoutDelay--;
        if (buildLayoutDelay == 0)
            ShopView.RebuildLayouts(Transform);
    }
}
