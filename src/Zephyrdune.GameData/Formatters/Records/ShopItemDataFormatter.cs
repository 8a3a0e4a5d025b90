/*
 * Tells the RecordFormatter base how to reach the members of ShopItemData: the helper chosen (Int,
 * Bool, Enum or Value) fixes the type, and the lambdas get and set the property.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="ShopItemData"/> as a map of its 10 members.</summary>
public sealed class ShopItemDataFormatter : RecordFormatter<ShopItemData>
{
    /// <summary>
    /// The quoted names are literals, not nameof, so renaming a property leaves the name given to
    /// the base unchanged. Cost and Items are nullable.
    /// </summary>
    public ShopItemDataFormatter()
        : base(
            Int("ShopItemId", r => r.ShopItemId, (r, v) => r.ShopItemId = v),
            Bool("Available", r => r.Available, (r, v) => r.Available = v),
            Int("CachedItemId", r => r.CachedItemId, (r, v) => r.CachedItemId = v),
            Value<string?>("ShopItemGroupName", r => r.ShopItemGroupName, (r, v) => r.ShopItemGroupName = v),
            Value<string?>("DisplayName", r => r.DisplayName, (r, v) => r.DisplayName = v),
            Enum<ShopItemLocation>("Location", r => r.Location, (r, v) => r.Location = v),
            Value<ItemCost?>("Cost", r => r.Cost, (r, v) => r.Cost = v),
            Value<ItemEntry[]?>("Items", r => r.Items, (r, v) => r.Items = v),
            Value<string?>("IconPath", r => r.IconPath, (r, v) => r.IconPath = v),
            Value<string?>("BuyContext", r => r.BuyContext, (r, v) => r.BuyContext = v))
    {
    }
}
