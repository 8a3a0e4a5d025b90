using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="ItemEntry"/> as a map of its 3 members.</summary>
public sealed class ItemEntryFormatter : RecordFormatter<ItemEntry>
{
    public ItemEntryFormatter()
        : base(
            Enum<ItemEntryType>("ItemType", r => r.ItemType, (r, v) => r.ItemType = v),
            Int("Amount", r => r.Amount, (r, v) => r.Amount = v),
            Int("ItemId", r => r.ItemId, (r, v) => r.ItemId = v))
    {
    }
}
