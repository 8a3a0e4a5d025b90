using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>The stamina top-up: the one offer placed for it; it closes itself once stamina covers the need (or, opened
/// without one, once stamina is full) and then runs its end action, waiting while another popup covers it; closed by the
/// player it runs nothing.</summary>
public sealed class GainStaminaPopup : TopUpPopup, IGainStaminaPopup
{
    public const string TemplatePath = GameApplication.GainStaminaPopupPath;

    public SceneObject? titleObject;
    public GainStaminaItem? gainStaminaItem;
    public int requiredStamina;
    public Action? endAction;

    protected override string OfferKey => "UI_MORE_TICKET";

    protected override string ShortKey => "UI_NEED_TICKET_PLAY";

    protected override string EnoughKey => "UI_ENOUGH_TICKET_PLAY";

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
            ShowOffer();
        }
    }

    public override void OnUnloaded()
    {
        base.OnUnloaded();
        Hub?.ShowTopBar(false);
        if (isMissing)
            EventManager.Instance?.RemoveListener(EventNames.StaminaUpdate, OnStaminaUpdated);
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
        if (Hub is { } hub)
            Check(requiredStamina, hub.stamina);
    }

    private void OnStaminaUpdated(EventMessage? message) => CheckRequiredStamina();

    public void SetEndAction(Action? action) => endAction = action;

    public void ForceClose() => needClose = true;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        TickLayout();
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
