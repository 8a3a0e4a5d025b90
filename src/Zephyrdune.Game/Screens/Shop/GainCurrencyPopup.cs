using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>The coin or gem top-up: every available pack of the currency as a card; opened for a shortfall it says how
/// much is missing and closes itself once the balance covers it.</summary>
public abstract class GainCurrencyPopup : UIView
{
    public Label? titleText;
    public Label? descriptionText;
    public Transform? itemRoot;
    public Func<SceneObject>? itemPrefab;
    public int buildLayoutDelay;
    public int requiredAmount;
    public bool isMissing;
    public bool needClose;
    public bool hasClosed;

    /// <summary>The balance update that can close the popup.</summary>
    protected abstract string UpdateEvent { get; }

    protected abstract string OfferKey { get; }

    protected abstract string ShortKey { get; }

    protected abstract string EnoughKey { get; }

    /// <summary>The hub's balance of the currency.</summary>
    protected abstract int Balance(GameApplication hub);

    /// <summary>One card per available pack, in table order, whatever their shop section.</summary>
    public abstract void PopulateItems();

    protected static GameApplication? Hub => GameApplication.Instance;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        Hub?.ShowTopBar(true);
        requiredAmount = userData is int amount ? amount : 0;
        isMissing = requiredAmount > 0;
        PopulateItems();
        if (isMissing)
        {
            if (titleText is not null)
                titleText.Enabled = true;
            CheckRequiredAmount();
            EventManager.Instance?.AddListener(UpdateEvent, OnBalanceUpdated);
        }
        else
        {
            if (titleText is not null)
                titleText.Enabled = false;
            if (descriptionText is not null && Hub is { } hub)
                descriptionText.Text = hub.GetLocalizedText(OfferKey);
        }
    }

    public override void OnUnloaded()
    {
        base.OnUnloaded();
        Hub?.ShowTopBar(false);
        if (isMissing)
            EventManager.Instance?.RemoveListener(UpdateEvent, OnBalanceUpdated);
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

    protected void SpawnItem<TCard, T>(T data) where TCard : ShopItem<T> where T : class
    {
        if (itemPrefab is null || itemRoot is null)
            return;
        if (Templates.Instantiate(itemPrefab, itemRoot).GetComponent<TCard>() is { } card)
        {
            card.videoPlacement = VideoPayment.TopUpPlacement;
            card.Init(data);
        }
        else
            Log.Error("The top-up card template has no " + typeof(TCard).Name);
    }

    public void CheckRequiredAmount()
    {
        if (Hub is not { } hub)
            return;
        var missing = requiredAmount - Balance(hub);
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

    private void OnBalanceUpdated(EventMessage? message) => CheckRequiredAmount();

    public void RefreshLayout() => buildLayoutDelay = ShopView.LayoutDelayFrames;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (buildLayoutDelay > 0 && --buildLayoutDelay == 0)
            ShopView.RebuildLayouts(Transform);
        if (needClose && !hasClosed)
        {
            hasClosed = true;
            // Closes this popup, not whatever view has come on top of it meanwhile.
            OnClose();
        }
    }
}
