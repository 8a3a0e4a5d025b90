using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>The stamina top-up: the one offer placed for it; it closes itself once stamina covers the need (or, opened
/// without one, once stamina is full) and then runs its end action, waiting while another popup covers it.</summary>
public sealed class GainStaminaPopup : UIView, IGainStaminaPopup
{
    public const string TemplatePath = GameApplication.GainStaminaPopupPath;
    public const string OfferKey = "UI_MORE_TICKET";
    public const string ShortKey = "UI_NEED_TICKET_PLAY";
    public const string EnoughKey = "UI_ENOUGH_TICKET_PLAY";

    public SceneObject? titleObject;
    public Label? descriptionText;
    public GainStaminaItem? gainStaminaItem;
    public int buildLayoutDelay;
    public int requiredStamina;
    public bool isMissing;
    public bool needClose;
    public bool hasClosed;
    public Action? endAction;

    private static GameApplication? Hub => GameApplication.Instance;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        Hub?.ShowTopBar(true);
        requiredStamina = userData is int amount ? amount : 0;
        isMissing = requiredStamina > 0;
        SetupData();
        if (isMissing)
        {
            titleObject?.SetActive(true);
            CheckRequiredStamina();
            EventManager.Instance?.AddListener(EventNames.StaminaUpdate, OnStaminaUpdated);
        }
        else
        {
            titleObject?.SetActive(false);
            if (descriptionText is not null && Hub is { } hub)
                descriptionText.Text = hub.GetLocalizedText(OfferKey);
        }
    }

    public override void OnUnloaded()
    {
        base.OnUnloaded();
        Hub?.ShowTopBar(false);
        if (isMissing)
            EventManager.Instance?.RemoveListener(EventNames.StaminaUpdate, OnStaminaUpdated);
    }

    public override void OnActivated()
    {
        base.OnActivated();
        buildLayoutDelay = 0;
    }

    public override void OnDeactivated()
    {
        base.OnDeactivated();
        buildLayoutDelay = 0;
    }

    /// <summary>The first available offer placed for this popup fills the card; without one the popup only closes.</summary>
    public void SetupData()
    {
        var offer = Hub?.GetAllShopItemsData()?.FirstOrDefault(d => d.Available && d.Location == ShopItemLocation.GAIN_STAMINA_POPUP);
        if (offer is not null && gainStaminaItem is not null)
        {
            gainStaminaItem.Init(offer);
            return;
        }
        gainStaminaItem?.SceneObject.SetActive(false);
        needClose = true;
    }

    public void CheckRequiredStamina()
    {
        if (Hub is not { } hub)
            return;
        var missing = requiredStamina - hub.stamina;
        if (missing <= 0)
            needClose = true;
        if (descriptionText is not null)
            descriptionText.Text = GetDescriptionText(missing);
    }

    public string GetDescriptionText(int value)
    {
        if (Hub is not { } hub)
            return "";
        if (value <= 0)
            return hub.GetLocalizedText(EnoughKey);
        if (Context.Scratch is { } scratch)
            scratch["amount"] = value;
        return hub.GetLocalizedScratchText(ShortKey);
    }

    private void OnStaminaUpdated(EventMessage? message) => CheckRequiredStamina();

    public void SetEndAction(Action? action) => endAction = action;

    public void ForceClose() => needClose = true;

    public void RefreshLayout() => buildLayoutDelay = ShopView.LayoutDelayFrames;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (buildLayoutDelay > 0 && --buildLayoutDelay == 0)
            ShopView.RebuildLayouts(Transform);
        if (hasClosed || Hub is not { } hub)
            return;
        if (!isMissing && hub.stamina >= (hub.GetGameParameter()?.StaminaMax ?? 0))
            needClose = true;
        if (needClose && UIManager.Instance is { } views && views.IsTopView(UILayer.FOREGROUND_2, this))
        {
            hasClosed = true;
            OnClose();
            endAction?.Invoke();
        }
    }
}
