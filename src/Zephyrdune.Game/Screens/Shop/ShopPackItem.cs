using System.Globalization;
using GameData;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>A card of a currency pack: name, picture, price and the amount it gives.</summary>
public abstract class ShopPackItem<T> : ShopItem<T> where T : class
{
    public Label? amountText;

    /// <summary>What the card shows of its pack; <c>Name</c> names the card object (for a finger or a test to find).</summary>
    protected abstract (string Name, string? DisplayName, string? IconPath, ItemCost? Cost, int Amount) Read(T data);

    /// <summary>Sends the purchase of the pack to the hub.</summary>
    protected abstract void Send(GameApplication hub, T data);

    public override void Init(T data)
    {
        ArgumentNullException.ThrowIfNull(data);
        base.Init(data);
        var pack = Read(data);
        SceneObject.Name = pack.Name;
        ShowOffer(pack.DisplayName, pack.IconPath, pack.Cost);
        if (amountText is not null)
            amountText.Text = pack.Amount.ToString(CultureInfo.InvariantCulture);
    }

    public override void OnBuy() => OnBuy(data is null ? null : Read(data).Cost);

    public override void RequestBuy()
    {
        if (data is not null && GameApplication.Instance is { } hub)
            Send(hub, data);
    }
}
