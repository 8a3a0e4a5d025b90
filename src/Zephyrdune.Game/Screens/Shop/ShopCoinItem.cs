/*
 * Supplies the two coin-specific steps of the shared pack card: which record fields it shows, and
 * the hub request, which carries videoConfirmationId when a video paid.
 */
using GameData;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>A coin pack card.</summary>
public sealed class ShopCoinItem : ShopPackItem<CoinPackData>
{
    protected override (string Name, string? DisplayName, string? IconPath, ItemCost? Cost, int Amount) Read(CoinPackData data) =>
        ("CoinPack_" + data.CoinPackId, data.DisplayName, data.IconPath, data.Cost, data.Amount);

    protected override void Send(GameApplication hub, CoinPackData data) => hub.RequestBuyCoinPack(data, videoConfirmationId);
}
