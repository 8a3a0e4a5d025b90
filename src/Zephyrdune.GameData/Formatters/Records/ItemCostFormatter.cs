using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="ItemCost"/> as a map of its 3 members.</summary>
public sealed class ItemCostFormatter : RecordFormatter<ItemCost>
{
    public ItemCostFormatter()
        : base(
            Enum<ItemCostType>("CostType", r => r.CostType, (r, v) => r.CostType = v),
            Int("Amount", r => r.Amount, (r, v) => r.Amount = v),
            Value<string?>("ProductId", r => r.ProductId, (r, v) => r.ProductId = v))
    {
    }
}
