/*
 * Ties coin pack records to their stored map, with the price kept as a nested ItemCost value
 * instead of flattened members.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="CoinPackData"/> as a map of its 7 members.</summary>
public sealed class CoinPackDataFormatter : RecordFormatter<CoinPackData>
{
    /// <summary>
    /// Cost needs an ItemCost formatter from the options' resolver; ItemCostFormatter writes a null
    /// Cost as nil and reads nil back as null.
    /// </summary>
    public CoinPackDataFormatter()
        : base(
            Int("CoinPackId", r => r.CoinPackId, (r, v) => r.CoinPackId = v),
            Bool("Available", r => r.Available, (r, v) => r.Available = v),
            Value<string?>("DisplayName", r => r.DisplayName, (r, v) => r.DisplayName = v),
            Value<string?>("ShopItemGroupName", r => r.ShopItemGroupName, (r, v) => r.ShopItemGroupName = v),
            Value<ItemCost?>("Cost", r => r.Cost, (r, v) => r.Cost = v),
            Int("Amount", r => r.Amount, (r, v) => r.Amount = v),
            Value<string?>("IconPath", r => r.IconPath, (r, v) => r.IconPath = v))
    {
    }
}
