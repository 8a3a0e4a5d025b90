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
public abstract class GainCurrencyPopup : TopUpPopup
{
    public Label? titleText;
    public Transform? itemRoot;
    public Func<SceneObject>? itemPrefab;
    public int requiredAmount;

    /// <summary>The balance update that can close the popup.</summary>
    protected abstract string UpdateEvent { get; }

    /// <summary>The hub's balance of the currency.</summary>
    protected abstract int Balance(GameApplication hub);

    /// <summary>One card per available pack, in table order, whatever their shop section.</summary>
    public abstract void PopulateItems();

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
            ShowOffer();
        }
    }

    public override void OnUnloaded()
    {
        base.OnUnloaded();
        Hub?.ShowTopBar(false);
        if (isMissing)
            EventManager.Instance?.RemoveListener(UpdateEvent, OnBalanceUpdated);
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
        if (Hub is { } hub)
            Check(requiredAmount, Balance(hub));
    }

    private void OnBalanceUpdated(EventMessage? message) => CheckRequiredAmount();

    protected override void LateUpdate()
    {
        base.LateUpdate();
        TickLayout();
        if (needClose && !hasClosed)
        {
            hasClosed = true;
            // Closes this popup, not whatever view has come on top of it meanwhile.
            OnClose();
        }
    }
}
