using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Screens.Shop;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>Asks before a loot box is bought: the box's own card pays, the odds open from the info button, and the popup
/// closes once the purchase request has finished (whatever its outcome).</summary>
public sealed class LootBoxConfirmPopup : UIView
{
    public const string TemplatePath = ShopLootBoxItem.ConfirmPopupPath;

    /// <summary>The name of the popup's own card, apart from the shop's card of the same box.</summary>
    public const string BuyButtonName = "LootBoxConfirmBuy";

    public ShopLootBoxItem? shopLootBoxItem;
    public LootBoxData? data;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        data = userData as LootBoxData;
        if (data is null || shopLootBoxItem is null)
        {
            Log.Error("The loot-box confirmation opened without a loot box");
            return;
        }
        shopLootBoxItem.Init(data);
        shopLootBoxItem.SceneObject.Name = BuyButtonName;
        shopLootBoxItem.SetNeedConfirm(false);
        shopLootBoxItem.SetEndCallback(FinishPurchase);
    }

    /// <summary>Closes this popup (not whatever stands on top of its layer).</summary>
    public void FinishPurchase()
    {
        if (!IsDestroyed)
            OnClose();
    }

    public void OnInfoClicked()
    {
        if (data is not null)
            UIManager.Instance?.PushView(LootBoxInfoView.TemplatePath, UILayer.FOREGROUND_3, null, data);
    }
}
