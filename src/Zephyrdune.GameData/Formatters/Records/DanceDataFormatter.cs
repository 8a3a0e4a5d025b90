/*
 * Stores dance records as maps, with both enumerations travelling as integers and the compensation
 * as a nested array of item entries.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="DanceData"/> as a map of its 8 members.</summary>
public sealed class DanceDataFormatter : RecordFormatter<DanceData>
{
    /// <summary>
    /// Enum values travel by number, not by name, so renumbering GameMode or ItemRarity changes
    /// what stored data means. GameMode.NONE, for example, is -1 and goes out as the single byte
    /// FF.
    /// </summary>
    public DanceDataFormatter()
        : base(
            Int("DanceId", r => r.DanceId, (r, v) => r.DanceId = v),
            Bool("Available", r => r.Available, (r, v) => r.Available = v),
            Value<string?>("Name", r => r.Name, (r, v) => r.Name = v),
            Value<string?>("DisplayName", r => r.DisplayName, (r, v) => r.DisplayName = v),
            Enum<GameMode>("GameMode", r => r.GameMode, (r, v) => r.GameMode = v),
            Enum<ItemRarity>("Rarity", r => r.Rarity, (r, v) => r.Rarity = v),
            Value<ItemEntry[]?>("CompensationItems", r => r.CompensationItems, (r, v) => r.CompensationItems = v),
            Value<string?>("ClipPath", r => r.ClipPath, (r, v) => r.ClipPath = v))
    {
    }
}
