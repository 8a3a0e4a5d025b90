/*
 * Switches between the menu's tab screens and slides them sideways. A click passes the Busy check
 * and reaches a Show method, which first calls UpdateMode to set the current tab, the tab being
 * left and the slide direction. PushTab or ShowLibraryView then places the new screen outside the
 * canvas and hands both screens to StartChangeAnimation. Update moves them until the time is up,
 * then runs the end action, which hides the song list or removes any other screen left behind, and
 * starts the next waiting slide. The pushed screens are remembered in _tabViews.
 */
using System.Numerics;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Events;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Menu;

/// <summary>A tab screen that takes the tournament season it shows once it has arrived.</summary>
public interface ITournamentTabView
{
    /// <summary>
    /// Called from the push callback, before the slide starts, so the screen already has its season
    /// while it moves in.
    /// </summary>
    void Init(int tournamentSeasonId);
}

/// <summary>A tab screen that sets itself up once it has arrived (the trophy road).</summary>
public interface IInitTabView
{
    /// <summary>
    /// Called at the same point as the tournament's Init, before the first frame of the slide.
    /// </summary>
    void Init();
}

/// <summary>The shop screen as the tab bar scrolls it to a named section.</summary>
public interface IShopTabView
{
    /// <summary>
    /// Used only when the shop is already the selected tab; a newly opened shop gets its section
    /// through ShopJumpSectionName.
    /// </summary>
    void JumpToSection(string sectionName);
}

/// <summary>The bottom tab bar: five tabs (shop, inventory, library, tournament, trophy road) whose screens slide in
/// horizontally. The song list stays below the others and is hidden, not closed, while another tab shows.</summary>
public sealed class BottomBarView : UIView
{
    /// <summary>
    /// The numbers carry meaning: they are the indexes into buttons, and comparing them gives the
    /// slide direction. Reordering them means reordering the buttons as well.
    /// </summary>
    public enum ButtonStatus
    {
        UNKNOWN = -1,
        SHOP = 0,
        INVENTORY = 1,
        LIBRARY = 2,
        TOURNAMENT = 3,
        TROPHY_ROAD = 4,
    }

    public const string TemplatePath = GameApplication.BottomBarViewPath;
    public const string ShopViewPath = "UI/Views/ShopView";
    public const string InventoryViewPath = "UI/Views/InventoryView";
    public const string TournamentViewPath = "UI/Views/TournamentSeasonView";
    public const string TrophyRoadViewPath = "UI/Views/TrophyRoadView";

    public static BottomBarView? Instance { get; private set; }

    /// <summary>The section the shop scrolls to once laid out; read by the shop screen.</summary>
    public static string? ShopJumpSectionName { get; set; }

    public ButtonStatus lastBtnStatus = ButtonStatus.LIBRARY;
    public ButtonStatus currentBtnStatus = ButtonStatus.LIBRARY;
    public BoolEvent? loadingEvent;
    public BottomBarButton[] buttons = [];
    public float changingTime = 1f;
    public float changingTimer;
    public UIView? curChangingView;
    public UIView? nextChangingView;
    /// <summary>
    /// -1 moves both screens to the left, 1 to the right; UpdateMode sets it.
    /// </summary>
    public int changingDir;
    public float canvasWidth = 1080f;
    public bool isChangingMode;
    public Action? postChangingAction;

    // A slide asked for while one runs waits its turn, so its end action (hiding or removing a tab screen) always runs.
    private readonly Queue<(UIView? Cur, UIView? Next, Action? Post)> _pendingSlides = new();
    /// <summary>
    /// Screens pushed by PushTab, by tab. The song list is not kept here but found through
    /// SongsView.Instance.
    /// </summary>
    private readonly Dictionary<ButtonStatus, UIView> _tabViews = new();

    /// <summary>The slides waiting behind the running one.</summary>
    public int PendingSlideCount => _pendingSlides.Count;

    /// <summary>
    /// Idle needs all three: no running slide, none waiting, and no animation of the bar itself.
    /// </summary>
    public bool IsIdle() => !isChangingMode && _pendingSlides.Count == 0 && !IsInAnimation();

    public ButtonStatus GetButtonStatus() => currentBtnStatus;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        Instance = this;
        canvasWidth = CanvasWidth();
        // A button's position in the array decides which tab it stands for.
        for (int i = 0; i < buttons.Length; i++)
            buttons[i].Init((ButtonStatus)i);
        for (int i = 0; i < buttons.Length; i++)
            buttons[i].SetEnable(i == (int)currentBtnStatus);
        GameApplication.Instance?.CheckGameScriptTrigger("TutorialTournament", false);
    }

    public override void OnUnloaded()
    {
        foreach (var button in buttons)
            button.Deinit();
        // Cleared only if it still points here, so a newer bar that has taken over is not unset.
        if (Instance == this)
            Instance = null;
        base.OnUnloaded();
    }

    /// <summary>
    /// Climbs to the topmost parent and takes its width if it is a RectTransform wider than zero;
    /// otherwise the bar's own width serves, and at last 1080. Slide distances are multiples of
    /// this value, so zero would leave the screens in place.
    /// </summary>
    private float CanvasWidth()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t is Engine.UI.RectTransform { Parent: null } root && root.Rect.Width > 0)
                return root.Rect.Width;
        }
        return rectTransform is { } rect && rect.Rect.Width > 0 ? rect.Rect.Width : 1080f;
    }

    /// <summary>
    /// Unscaled time keeps the slide running at normal speed when game time is slowed or paused.
    /// </summary>
    protected override void Update() => UpdateChangeAnimation(Clock.UnscaledDeltaTime);

    /// <summary>
    /// Has to run before a screen is pushed or placed, because those steps read the tab being left
    /// and the direction from here. Selecting the current tab again changes nothing and raises no
    /// event.
    /// </summary>
    public void UpdateMode(ButtonStatus status)
    {
        if (status == currentBtnStatus)
            return;
        lastBtnStatus = currentBtnStatus;
        currentBtnStatus = status;
        // Going to a higher tab moves left: from SHOP (0) to LIBRARY (2) gives -1, so the library
        // starts at +canvasWidth and the shop leaves towards -canvasWidth.
        changingDir = lastBtnStatus < status ? -1 : 1;
        for (int i = 0; i < buttons.Length; i++)
            buttons[i].SetEnable(i == (int)status);
        EventManager.Instance?.Invoke(EventNames.SwitchBottomTab, (int)status);
    }

    /// <summary>
    /// Either argument may be null; Place skips it and the other screen still moves.
    /// </summary>
    public void StartChangeAnimation(UIView? curView, UIView? nextView, Action? postAction)
    {
        if (isChangingMode)
        {
            _pendingSlides.Enqueue((curView, nextView, postAction));
            return;
        }
        curChangingView = curView;
        nextChangingView = nextView;
        postChangingAction = postAction;
        isChangingMode = true;
        changingTimer = 0f;
    }

    public void UpdateChangeAnimation(float dt)
    {
        if (!isChangingMode)
            return;
        changingTimer += dt;
        if (changingTimer < changingTime)
        {
            var t = changingTimer / changingTime;
            // Smoothstep eases both ends. Halfway, t = 0.5 gives s = 0.5; with width 1080 and
            // direction -1 the new screen is at 540 and the old one at -540, always one width
            // apart.
            var s = t * t * (3f - 2f * t);
            Place(nextChangingView, (s - 1f) * canvasWidth * changingDir);
            Place(curChangingView, s * canvasWidth * changingDir);
            return;
        }
        isChangingMode = false;
        // Sets the exact end positions, since the last frame usually oversteps changingTime and
        // was not placed by the easing.
        Place(nextChangingView, 0f);
        Place(curChangingView, canvasWidth * changingDir);
        // The state is cleared before the action runs, so an action that starts another slide does
        // not have it wiped afterwards.
        var action = postChangingAction;
        postChangingAction = null;
        curChangingView = null;
        nextChangingView = null;
        action?.Invoke();
        // Only after the end action, so the old screen is hidden or removed before the next slide
        // moves anything.
        if (_pendingSlides.TryDequeue(out var next))
            StartChangeAnimation(next.Cur, next.Next, next.Post);
    }

    private static void Place(UIView? view, float x)
    {
        // A screen can be destroyed while it slides or waits; it is then simply skipped.
        if (view is { IsDestroyed: false })
            view.SetPosition(x, 0f);
    }

    /// <summary>
    /// Makes clicks on the selected tab, or during a slide, do nothing.
    /// </summary>
    private bool Busy(ButtonStatus status) => currentBtnStatus == status || isChangingMode;

    public void OnShopClicked() => JumpToShop(null);

    public void OnInventoryClicked()
    {
        if (!Busy(ButtonStatus.INVENTORY))
            ShowInventoryView();
    }

    public void OnLibraryClicked()
    {
        if (!Busy(ButtonStatus.LIBRARY))
            ShowLibraryView();
    }

    public void OnTournamentClicked()
    {
        if (!Busy(ButtonStatus.TOURNAMENT))
            ShowTournamentView();
    }

    public void OnTrophyRoadClicked()
    {
        if (!Busy(ButtonStatus.TROPHY_ROAD))
            ShowTrophyRoadView();
    }

    public void JumpToLibrary() => OnLibraryClicked();

    public void JumpToTrophyRoad() => OnTrophyRoadClicked();

    /// <summary>
    /// Does not use Busy, because a jump to a section must still work when the shop is already
    /// selected. With no section given, as from the tab button, the open shop stays as it is.
    /// </summary>
    public void JumpToShop(string? jumpSection)
    {
        if (isChangingMode)
            return;
        if (currentBtnStatus != ButtonStatus.SHOP)
        {
            ShowShopView(jumpSection);
            return;
        }
        if (!string.IsNullOrEmpty(jumpSection) && GetShopView() is IShopTabView shop)
            shop.JumpToSection(jumpSection);
    }

    public void ShowShopView(string? jumpSection)
    {
        UpdateMode(ButtonStatus.SHOP);
        // Stored before the push so that the shop screen finds it while loading; null clears an
        // earlier request.
        ShopJumpSectionName = jumpSection;
        PushTab(ButtonStatus.SHOP, ShopViewPath, null);
    }

    public void ShowInventoryView()
    {
        UpdateMode(ButtonStatus.INVENTORY);
        PushTab(ButtonStatus.INVENTORY, InventoryViewPath, null);
    }

    public void ShowTrophyRoadView()
    {
        UpdateMode(ButtonStatus.TROPHY_ROAD);
        PushTab(ButtonStatus.TROPHY_ROAD, TrophyRoadViewPath, view => (view as IInitTabView)?.Init());
    }

    public void ShowTournamentView()
    {
        // Without an active season nothing happens, and the current tab stays selected.
        if (GameApplication.Instance?.FindActiveTournamentSeasonData() is { } season)
            ShowTournamentView(season);
    }

    public void ShowTournamentView(TournamentSeasonData season)
    {
        ArgumentNullException.ThrowIfNull(season);
        UpdateMode(ButtonStatus.TOURNAMENT);
        PushTab(ButtonStatus.TOURNAMENT, TournamentViewPath, view => (view as ITournamentTabView)?.Init(season.TournamentSeasonId));
    }

    /// <summary>True from a tab screen's push until its slide has ended: the screen being left keeps its contents.</summary>
    public bool IsSwitchingTab { get; private set; }

    private void PushTab(ButtonStatus status, string path, Action<UIView>? init)
    {
        if (UIManager.Instance is not { } views)
            return;
        IsSwitchingTab = true;
        // The callback may come later, after another tab has been selected, which is why it checks
        // the status again before using the screen.
        views.PushView(path, UILayer.FOREGROUND, view =>
        {
            // Falls back to whether a slide is running, so a screen turned down below does not
            // leave the flag stuck at true.
            IsSwitchingTab = isChangingMode;
            // Only a screen of the tab's own kind slides in; the tab stays selected otherwise.
            if (view is null or SongsView || currentBtnStatus != status)
                return;
            _tabViews[status] = view;
            init?.Invoke(view);
            // The same position the easing gives at s = 0, so the screen does not jump on its
            // first frame.
            view.SetPosition(-(canvasWidth * changingDir), 0f);
            // Kept in a local for the end action, which may run after lastBtnStatus has moved on.
            var left = lastBtnStatus;
            var leftView = GetView(left);
            // The manager hid the screen below the new one; it stays in sight until it has slid out.
            if (leftView is { IsDestroyed: false } && !leftView.IsActive())
                leftView.SetActive(true);
            IsSwitchingTab = true;
            StartChangeAnimation(leftView, view, () =>
            {
                IsSwitchingTab = false;
                // The song list is reused, so it only drops its model and is hidden; other tab
                // screens are removed and pushed anew next time.
                if (left == ButtonStatus.LIBRARY)
                {
                    if (leftView is SongsView songs && !songs.IsDestroyed)
                    {
                        songs.UnloadModel();
                        songs.SetActive(false);
                    }
                }
                else if (leftView is { IsDestroyed: false })
                {
                    views.ForceRemove(UILayer.FOREGROUND, leftView);
                    ForgetTab(left, leftView);
                }
            });
        });
    }

    public void ShowLibraryView()
    {
        UpdateMode(ButtonStatus.LIBRARY);
        var songs = GetLibraryView();
        if (songs is null)
            return;
        // Placed outside the canvas before it becomes active, so it never flashes in its old
        // position.
        songs.SetPosition(-(canvasWidth * changingDir), 0f);
        songs.SetActive(true);
        // Counterpart of UnloadModel, which the end action calls when the library is left.
        songs.LoadModel();
        var left = lastBtnStatus;
        var leftView = GetView(left);
        StartChangeAnimation(leftView, songs, () =>
        {
            if (leftView is { IsDestroyed: false } && UIManager.Instance is { } views)
            {
                views.ForceRemove(UILayer.FOREGROUND, leftView);
                ForgetTab(left, leftView);
            }
        });
    }

    private void ForgetTab(ButtonStatus status, UIView view)
    {
        // Compares the screen as well as the tab: if the tab has been opened again meanwhile, the
        // entry for the newer screen stays.
        if (_tabViews.TryGetValue(status, out var known) && known == view)
            _tabViews.Remove(status);
    }

    /// <summary>
    /// A destroyed screen counts as absent even while its entry remains, so callers get a live
    /// screen or null.
    /// </summary>
    public UIView? GetView(ButtonStatus status) => status switch
    {
        ButtonStatus.UNKNOWN => null,
        ButtonStatus.LIBRARY => GetLibraryView(),
        _ => _tabViews.TryGetValue(status, out var view) && !view.IsDestroyed ? view : null,
    };

    public UIView? GetShopView() => GetView(ButtonStatus.SHOP);

    public UIView? GetInventoryView() => GetView(ButtonStatus.INVENTORY);

    public SongsView? GetLibraryView() => SongsView.Instance is { IsDestroyed: false } songs ? songs : null;

    public UIView? GetTournamentView() => GetView(ButtonStatus.TOURNAMENT);

    public UIView? GetTrophyRoadView() => GetView(ButtonStatus.TROPHY_ROAD);
}
