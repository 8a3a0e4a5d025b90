/*
 * Fills a card from an item record and, when the record's CachedItemId is above zero, ties it to
 * ownership. Init then either marks the card owned at once or listens for the unlock event, whose
 * handler marks it owned and stops listening. Buying goes through the base payment step, which
 * calls RequestBuy back once the price is covered.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>A bundle-of-items card; a one-time offer shows itself as owned once the player holds it.</summary>
public sealed class ShopItemItem : ShopItem<ShopItemData>
{
    public SceneObject? ownedPanel;
    public int cachedItemId;
    public string buyContext = "";
    private bool _listening;

    public override void Init(ShopItemData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        base.Init(data);
        // Named by its record, so a finger (or a test) can find the card.
        SceneObject.Name = "ShopItem_" + data.ShopItemId;
        ShowOffer(data.DisplayName, data.IconPath, data.Cost);
        buyContext = data.BuyContext ?? "";
        cachedItemId = data.CachedItemId;
        // Zero or less means the offer has no owned state, so neither the panel nor the event is
        // used.
        if (cachedItemId <= 0)
            return;
        if (GameApplication.Instance?.HasCachedItem(cachedItemId) == true)
        {
            SetOwned(true);
            return;
        }
        SetOwned(false);
        // The flag keeps a repeated Init from adding the handler twice.
        if (!_listening && EventManager.Instance is { } events)
        {
            events.AddListener(EventNames.UnlockCachedItem, OnUnlockCachedItem);
            _listening = true;
        }
    }

    private void SetOwned(bool owned)
    {
        ownedPanel?.SetActive(owned);
        // A real-money offer stays inert whether owned or not.
        SetEnabled(!owned && data?.Cost is not { CostType: ItemCostType.IAP });
    }

    private void OnUnlockCachedItem(EventMessage? message)
    {
        // The event names no card, so ids are compared: a message with 7 marks only cards whose
        // cachedItemId is 7.
        if (message?.data is not int id || id != cachedItemId)
            return;
        SetOwned(true);
        StopListening();
    }

    private void StopListening()
    {
        if (_listening)
            EventManager.Instance?.RemoveListener(EventNames.UnlockCachedItem, OnUnlockCachedItem);
        _listening = false;
    }

    protected override void OnDestroy()
    {
        if (cachedItemId > 0)
            StopListening();
        base.OnDestroy();
    }

    public override void OnBuy() => OnBuy(data?.Cost);

    public override void RequestBuy()
    {
        if (data is not null)
            GameApplication.Instance?.RequestBuyShopItem(data, buyContext, videoConfirmationId);
    }
}
