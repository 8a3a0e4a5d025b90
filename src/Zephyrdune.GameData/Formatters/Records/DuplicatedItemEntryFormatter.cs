/*
 * Stores an item entry and its compensation items in one flat map, with the same three entry
 * members that ItemEntryFormatter lists.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="DuplicatedItemEntry"/> as a map of its 4 members.</summary>
public sealed class DuplicatedItemEntryFormatter : RecordFormatter<DuplicatedItemEntry>
{
    /// <summary>
    /// CompensationItems is written ahead of the three entry members; moving it changes the output
    /// bytes.
    /// </summary>
    public DuplicatedItemEntryFormatter()
        : base(
            Value<ItemEntry[]?>("CompensationItems", r => r.CompensationItems, (r, v) => r.CompensationItems = v),
            Enum<ItemEntryType>("ItemType", r => r.ItemType, (r, v) => r.ItemType = v),
            Int("Amount", r => r.Amount, (r, v) => r.Amount = v),
            Int("ItemId", r => r.ItemId, (r, v) => r.ItemId = v))
    {
    }
}
