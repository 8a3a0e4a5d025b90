/*
 * Maps a gem pack record onto the shared pack card; Init and OnBuy both call Read, so the price
 * shown and the price checked are one field.
 */
using GameData;
using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>A gem pack card.</summary>
public sealed class ShopGemItem : ShopPackItem<GemPackData>
{
    protected override (string Name, string? DisplayName, string? IconPath, ItemCost? Cost, int Amount) Read(GemPackData data) =>
        ("GemPack_" + data.GemPackId, data.DisplayName, data.IconPath, data.Cost, data.Amount);

    protected override void Send(GameApplication hub, GemPackData data) => hub.RequestBuyGemPack(data, videoConfirmationId);
}
