using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>A loot-box card; in the shop it asks for confirmation before paying.</summary>
public sealed class ShopLootBoxItem : ShopItem<LootBoxData>
{
    public const string ConfirmPopupPath = "UI/Views/LootBoxConfirmPopup";

    public bool needConfirm;
    public Action? endCallback;

    public override void Init(LootBoxData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        base.Init(data);
        // Named by its record, so a finger (or a test) can find the card.
        SceneObject.Name = "LootBox_" + data.LootBoxId;
        ShowOffer(data.DisplayName, data.IconPath, data.Cost);
    }

    public void SetNeedConfirm(bool value) => needConfirm = value;

    public void SetEndCallback(Action? callback) => endCallback = callback;

    public override void OnBuy()
    {
        if (data is null)
            return;
        // Until the confirm popup is part of the build, the box is paid for from the card itself.
        if (needConfirm && Templates.Exists(ConfirmPopupPath))
        {
            if (!LoadingScreen.IsBusy())
                UIManager.Instance?.PushView(ConfirmPopupPath, UILayer.FOREGROUND_2, null, data);
            return;
        }
        OnBuy(data.Cost);
    }

    public override void RequestBuy()
    {
        if (data is not null)
            GameApplication.Instance?.RequestBuyLootBox(data, endCallback, videoConfirmationId);
    }
}
