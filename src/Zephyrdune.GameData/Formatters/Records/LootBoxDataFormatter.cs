/*
 * Stores loot boxes as maps with a nested price and three drop arrays, each of its own element
 * type, whose formatters come from the options' resolver.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="LootBoxData"/> as a map of its 10 members.</summary>
public sealed class LootBoxDataFormatter : RecordFormatter<LootBoxData>
{
    /// <summary>
    /// DropItems holds WeightItemEntry and FlatDropItems holds WeightFloatItemEntry, so swapping
    /// their keys would hand stored elements to the wrong formatter. A null array and an empty one
    /// are separate values to the array formatter.
    /// </summary>
    public LootBoxDataFormatter()
        : base(
            Int("LootBoxId", r => r.LootBoxId, (r, v) => r.LootBoxId = v),
            Bool("Available", r => r.Available, (r, v) => r.Available = v),
            Value<string?>("DisplayName", r => r.DisplayName, (r, v) => r.DisplayName = v),
            Value<string?>("ShopItemGroupName", r => r.ShopItemGroupName, (r, v) => r.ShopItemGroupName = v),
            Value<ItemCost?>("Cost", r => r.Cost, (r, v) => r.Cost = v),
            Value<WeightAmount[]?>("DropAmounts", r => r.DropAmounts, (r, v) => r.DropAmounts = v),
            Value<WeightItemEntry[]?>("DropItems", r => r.DropItems, (r, v) => r.DropItems = v),
            Value<WeightFloatItemEntry[]?>("FlatDropItems", r => r.FlatDropItems, (r, v) => r.FlatDropItems = v),
            Value<string?>("IconPath", r => r.IconPath, (r, v) => r.IconPath = v),
            Value<string?>("MaterialPath", r => r.MaterialPath, (r, v) => r.MaterialPath = v))
    {
    }
}
