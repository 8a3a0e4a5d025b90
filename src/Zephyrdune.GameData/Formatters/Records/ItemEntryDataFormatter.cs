/*
 * Stores the info text and the asset paths that go with an item type, as a map that starts with
 * the type.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="ItemEntryData"/> as a map of its 6 members.</summary>
public sealed class ItemEntryDataFormatter : RecordFormatter<ItemEntryData>
{
    /// <summary>
    /// The defined ItemEntryType values 0 to 9 take one byte each. The other members are nullable
    /// texts, so a missing path can be stored as nil and comes back as null.
    /// </summary>
    public ItemEntryDataFormatter()
        : base(
            Enum<ItemEntryType>("ItemType", r => r.ItemType, (r, v) => r.ItemType = v),
            Value<string?>("InfoText", r => r.InfoText, (r, v) => r.InfoText = v),
            Value<string?>("IconPath", r => r.IconPath, (r, v) => r.IconPath = v),
            Value<string?>("TrophyRoadItemPath", r => r.TrophyRoadItemPath, (r, v) => r.TrophyRoadItemPath = v),
            Value<string?>("RewardDisplayPath", r => r.RewardDisplayPath, (r, v) => r.RewardDisplayPath = v),
            Value<string?>("RewardIconPath", r => r.RewardIconPath, (r, v) => r.RewardIconPath = v))
    {
    }
}
