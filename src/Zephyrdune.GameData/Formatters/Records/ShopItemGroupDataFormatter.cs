using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="ShopItemGroupData"/> as a map of its 3 members.</summary>
public sealed class ShopItemGroupDataFormatter : RecordFormatter<ShopItemGroupData>
{
    public ShopItemGroupDataFormatter()
        : base(
            Value<string?>("ShopItemGroupName", r => r.ShopItemGroupName, (r, v) => r.ShopItemGroupName = v),
            Value<string?>("DisplayName", r => r.DisplayName, (r, v) => r.DisplayName = v),
            Int("Order", r => r.Order, (r, v) => r.Order = v))
    {
    }
}
