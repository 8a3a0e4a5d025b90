/*
 * Stores an item entry and the items dropped with it in one flat map.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="LootBoxItemEntry"/> as a map of its 4 members.</summary>
public sealed class LootBoxItemEntryFormatter : RecordFormatter<LootBoxItemEntry>
{
    /// <summary>
    /// Amount and ItemId accept any integer encoding, but a value outside the 32-bit range makes
    /// the read throw.
    /// </summary>
    public LootBoxItemEntryFormatter()
        : base(
            Value<ItemEntry[]?>("DropItems", r => r.DropItems, (r, v) => r.DropItems = v),
            Enum<ItemEntryType>("ItemType", r => r.ItemType, (r, v) => r.ItemType = v),
            Int("Amount", r => r.Amount, (r, v) => r.Amount = v),
            Int("ItemId", r => r.ItemId, (r, v) => r.ItemId = v))
    {
    }
}
