/*
 * Defines the stored form of character records. Numbers, flags and the rarity use the base's typed
 * helpers, while texts, the id array and the nested ItemEntry array use the formatter that the
 * options' resolver gives.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="CharacterData"/> as a map of its 11 members.</summary>
public sealed class CharacterDataFormatter : RecordFormatter<CharacterData>
{
    /// <summary>
    /// A key absent from the map leaves its member as new CharacterData() set it. Renaming a key
    /// string here therefore makes stored values under the old key get skipped.
    /// </summary>
    public CharacterDataFormatter()
        : base(
            Int("CharacterId", r => r.CharacterId, (r, v) => r.CharacterId = v),
            Bool("Available", r => r.Available, (r, v) => r.Available = v),
            Value<string?>("Name", r => r.Name, (r, v) => r.Name = v),
            Value<string?>("DisplayName", r => r.DisplayName, (r, v) => r.DisplayName = v),
            Int("DisplayPriority", r => r.DisplayPriority, (r, v) => r.DisplayPriority = v),
            Value<int[]?>("BuffIds", r => r.BuffIds, (r, v) => r.BuffIds = v),
            Enum<ItemRarity>("Rarity", r => r.Rarity, (r, v) => r.Rarity = v),
            Value<ItemEntry[]?>("CompensationItems", r => r.CompensationItems, (r, v) => r.CompensationItems = v),
            Bool("VideoUnlock", r => r.VideoUnlock, (r, v) => r.VideoUnlock = v),
            Value<string?>("IconPath", r => r.IconPath, (r, v) => r.IconPath = v),
            Value<string?>("PrefabPath", r => r.PrefabPath, (r, v) => r.PrefabPath = v))
    {
    }
}
