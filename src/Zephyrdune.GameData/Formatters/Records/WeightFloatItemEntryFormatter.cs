/*
 * Supplies the RecordFormatter base with the named accessors of WeightFloatItemEntry, a flat
 * record without nested values.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="WeightFloatItemEntry"/> as a map of its 4 members.</summary>
public sealed class WeightFloatItemEntryFormatter : RecordFormatter<WeightFloatItemEntry>
{
    /// <summary>
    /// Weight goes through Float here, while WeightAmountFormatter uses Int for its member of the
    /// same name.
    /// </summary>
    public WeightFloatItemEntryFormatter()
        : base(
            Float("Weight", r => r.Weight, (r, v) => r.Weight = v),
            Enum<ItemEntryType>("ItemType", r => r.ItemType, (r, v) => r.ItemType = v),
            Int("Amount", r => r.Amount, (r, v) => r.Amount = v),
            Int("ItemId", r => r.ItemId, (r, v) => r.ItemId = v))
    {
    }
}
