/*
 * Keeps the menu's top bar in step with GameApplication and turns taps on it into navigation. The
 * bar polls: every frame it asks whether it should still be visible, then copies the balances into
 * its labels. VIP status is the exception, arriving by event between OnLoaded and OnUnloaded.
 * Coin, gem, stamina and star taps act only while the menu is free, except that debug mode grants
 * coins, gems or stamina directly. StaminaTopPanel polls the same application object separately
 * for the countdown.
 */
using System.Globalization;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Menu;

/// <summary>The top bar: live coin, gem and stamina balances that lead to the shop or the top-up popups, and the star button
/// that leads to the trophy road and shows the road's progress.</summary>
public sealed class TopBarView : UIView
{
    public enum StaminaDisplayMode
    {
        NORMAL = 0,
        INFINITY = 1,
    }

    public const string TemplatePath = GameApplication.TopBarViewPath;

    public SceneObject? normalStaminaObject;
    public SceneObject? infinityStaminaObject;
    public Label? staminaAmountText;
    public StaminaDisplayMode staminaDisplayMode;
    public Label? coinAmountText;
    public Label? gemAmountText;
    public Label? starAmountText;
    public SceneObject? trophyRoadProgressPanel;
    public Label? trophyRoadStepText;
    public Label? trophyRoadProgressText;
    /// <summary>
    /// True from the frame that requests closing until the bar is visible again, so OnClose runs
    /// once per hiding and not on each frame.
    /// </summary>
    private bool _closing;

    public StaminaDisplayMode GetStaminaDisplayMode() => staminaDisplayMode;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        _closing = false;
        UpdateStaminaDisplayMode();
        // Paired with the removal in OnUnloaded; without that, the event hub would keep calling a
        // view that has been unloaded.
        EventManager.Instance?.AddListener(EventNames.VipStatusChange, OnVIPStatusChange);
    }

    public override void OnUnloaded()
    {
        EventManager.Instance?.RemoveListener(EventNames.VipStatusChange, OnVIPStatusChange);
        base.OnUnloaded();
    }

    public void UpdateStaminaDisplayMode()
    {
        // The mode is worked out only on load and on the VIP event, and exactly one of the two
        // stamina objects is then active.
        staminaDisplayMode = MenuSeams.Vip() ? StaminaDisplayMode.INFINITY : StaminaDisplayMode.NORMAL;
        normalStaminaObject?.SetActive(staminaDisplayMode == StaminaDisplayMode.NORMAL);
        infinityStaminaObject?.SetActive(staminaDisplayMode == StaminaDisplayMode.INFINITY);
    }

    public void OnVIPStatusChange(EventMessage? message) => UpdateStaminaDisplayMode();

    protected override void Update()
    {
        if (GameApplication.Instance is not { } hub)
            return;
        // The balances come from the hub's live values; one close request per closing is enough.
        if (!hub.IsTopBarVisible())
        {
            if (!_closing)
            {
                // Set before OnClose, so the request counts as made even if the view stays alive
                // for more frames.
                _closing = true;
                OnClose();
            }
            return;
        }
        _closing = false;
        SetAmount(coinAmountText, hub.coin);
        SetAmount(gemAmountText, hub.gem);
        SetAmount(staminaAmountText, hub.stamina);
        SetAmount(starAmountText, hub.star);
    }

    internal static void SetAmount(Label? label, int value)
    {
        if (label is null)
            return;
        // A negative amount has no number to show: -1 gives a dash, while 0 is still written as a
        // number.
        if (value < 0)
            label.Text = "–";
        else
            label.SetNumber(value, groupThousands: true);
    }

    /// <summary>
    /// A missing UIManager counts as not free, so taps are ignored until the views are ready,
    /// nothing is loading and no layer lies above FOREGROUND_3.
    /// </summary>
    private static bool IsMenuFree(GameApplication hub) =>
        UIManager.Instance is { } views && views.IsReady() && !LoadingScreen.IsBusy() && !views.HasLayerAbove(UILayer.FOREGROUND_3);

    private static bool TabBarShown(out BottomBarView bar)
    {
        // The instance may be null here despite the "!", so callers may use bar only when the
        // method returns true.
        bar = BottomBarView.Instance!;
        return bar is { IsDestroyed: false } && bar.SceneObject.ActiveInHierarchy;
    }

    public void OnCoinClicked() => OnCurrencyClicked("coin", "ShopSectionCoin", hub => hub.ShowGainCoinPopup(0));

    public void OnGemClicked() => OnCurrencyClicked("gem", "ShopSectionGem", hub => hub.ShowGainGemPopup(0));

    /// <summary>
    /// Shared path of the coin and gem taps; only the debug token, the shop section and the
    /// fallback popup differ.
    /// </summary>
    private void OnCurrencyClicked(string token, string section, Action<GameApplication> popup)
    {
        if (GameApplication.Instance is not { } hub)
            return;
        if (hub.isDebugMode)
        {
            // Not awaited, as a tap handler cannot wait; DebugGrant reports a failed grant itself.
            _ = DebugGrant(hub, token);
            return;
        }
        if (!IsMenuFree(hub))
            return;
        // Without a tab bar there is no way to the shop, so the popup opens instead. With a bar
        // that is busy, the tap does nothing.
        if (!TabBarShown(out var bar))
            popup(hub);
        else if (bar.IsIdle())
            bar.JumpToShop(section);
    }

    private static async Task DebugGrant(GameApplication hub, string token)
    {
        LoadingScreen.Instance?.OnLoadingEvent(true);
        try
        {
            if (AccountManager.Instance is { } account)
                await account.DebugAddToken(token, 10);
        }
        catch (Exception ex)
        {
            hub.ShowServerRequestException(ex);
        }
        finally
        {
            // Runs after success, failure or a missing account manager, so the loading state begun
            // above is always ended.
            LoadingScreen.Instance?.OnLoadingEvent(false);
        }
    }

    public void OnStaminaClicked()
    {
        if (GameApplication.Instance is not { } hub || MenuSeams.Vip())
            return;
        if (hub.isDebugMode)
        {
            hub.RefillStamina("debug");
            return;
        }
        if (IsMenuFree(hub) && !hub.IsAtMaxStamina())
            hub.ShowGainStaminaPopup(0, null);
    }

    public void OnStarClicked()
    {
        if (GameApplication.Instance is not { } hub || !IsMenuFree(hub))
            return;
        if (TabBarShown(out var bar) && bar.IsIdle())
            bar.JumpToTrophyRoad();
        // Reached even when the tab bar is hidden or busy, so the tap still shows progress when no
        // jump happens.
        ShowTrophyRoadProgressPanel();
    }

    public void ShowTrophyRoadProgressPanel()
    {
        if (GameApplication.Instance is not { } hub)
            return;
        var step = hub.GetMaxTrophyRoadStep(hub.star);
        // A negative step leaves the labels and the panel as they were.
        if (step < 0)
            return;
        if (trophyRoadStepText is not null)
            trophyRoadStepText.Text = step.ToString(CultureInfo.InvariantCulture);
        if (trophyRoadProgressText is not null)
        {
            // With 35 stars and a step that needs 50, cur is 35 and total is 50; when no such step
            // exists, the maximum text is shown.
            if (hub.GetTrophyRoadStep(step) is { } next)
            {
                if (Context.Scratch is { } scratch)
                {
                    scratch["cur"] = hub.star;
                    scratch["total"] = next.StarAmount;
                }
                trophyRoadProgressText.Text = hub.GetLocalizedScratchText("UI_PROGRESS");
            }
            else
            {
                trophyRoadProgressText.Text = hub.GetLocalizedText("UI_PROGRESS_MAX");
            }
        }
        // Switching off first makes a panel that is already open activate afresh on a repeated
        // tap.
        trophyRoadProgressPanel?.SetActive(false);
        trophyRoadProgressPanel?.SetActive(true);
    }
}

/// <summary>Shows the time to the next stamina point while stamina is below its maximum.</summary>
public sealed class StaminaTopPanel : Behaviour
{
    public SceneObject[]? maxNonVisbleObjects;
    public Label? waitText;
    public bool isAtMax;

    protected override void Update()
    {
        if (GameApplication.Instance is not { } hub)
            return;
        var atMax = hub.IsAtMaxStamina();
        // Objects are switched only when the state changes. With isAtMax starting false, a player
        // below the maximum sees them as the scene set them.
        if (atMax != isAtMax)
        {
            isAtMax = atMax;
            foreach (var obj in maxNonVisbleObjects ?? [])
                obj.SetActive(!atMax);
        }
        if (!atMax && waitText is not null)
        {
            var text = GameUtils.GetTimeRemainingText(hub.GetNextStaminaCountdown());
            // The label is written only when the formatted time differs, not on each frame.
            if (waitText.Text != text)
                waitText.Text = text;
        }
    }
}
