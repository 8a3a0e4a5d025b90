/*
 * Shows one stamina offer and passes its purchase to the hub. GainStaminaPopup calls Init with the
 * offer it picked; OnBuy then hands the cost to the inherited purchase step, and RequestBuy sends
 * the record itself.
 */
using GameData;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>The stamina popup's card: the stamina one offer gives, for its price.</summary>
public sealed class GainStaminaItem : ShopItem<ShopItemData>
{
    public const string AmountKey = "UI_GAIN_AMOUNT";

    public Label? amountText;
    public string buyContext = "";

    public override void Init(ShopItemData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        base.Init(data);
        // Named by its record, so a finger (or a test) can find the card.
        SceneObject.Name = "StaminaOffer_" + data.ShopItemId;
        SetCost(data.Cost);
        SetIcon(data.IconPath);
        buyContext = data.BuyContext ?? "";
        // Only stamina entries count: 10 stamina, 5 stamina and 100 coins give 15.
        var amount = 0;
        foreach (var entry in data.Items ?? [])
        {
            if (entry.ItemType == ItemEntryType.STAMINA)
                amount += entry.Amount;
        }
        // Must be written before the text is fetched below, since the localized text takes its
        // amount from the scratch values.
        if (Context.Scratch is { } scratch)
            scratch["amount"] = amount;
        if (amountText is not null && GameApplication.Instance is { } hub)
            amountText.Text = hub.GetLocalizedScratchText(AmountKey);
    }

    public override void OnBuy()
    {
        // A card that was never given an offer has no record, and buying does nothing.
        if (data is not null)
            OnBuy(data.Cost);
    }

    public override void RequestBuy()
    {
        if (data is not null)
            GameApplication.Instance?.RequestBuyShopItem(data, buyContext, videoConfirmationId);
    }
}
