using System.Globalization;
using GameData;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>A coin pack card.</summary>
public sealed class ShopCoinItem : ShopItem<CoinPackData>
{
    public Label? amountText;

    public override void Init(CoinPackData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        base.Init(data);
        // Named by its record, so a finger (or a test) can find the card.
        SceneObject.Name = "CoinPack_" + data.CoinPackId;
        ShowOffer(data.DisplayName, data.IconPath, data.Cost);
        if (amountText is not null)
            amountText.Text = data.Amount.ToString(CultureInfo.InvariantCulture);
    }

    public override void OnBuy() => OnBuy(data?.Cost);

    public override void RequestBuy()
    {
        if (data is not null)
            GameApplication.Instance?.RequestBuyCoinPack(data);
    }
}
