/*
 * Hands the RecordFormatter base a name, a getter and a setter for each RarityData member; the
 * class holds no logic or state of its own.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Writes and reads <see cref="RarityData"/> as a map of its 5 members.</summary>
public sealed class RarityDataFormatter : RecordFormatter<RarityData>
{
    /// <summary>
    /// GradientColor is a nullable pair, so null is a legal value, whereas Color is a struct.
    /// </summary>
    public RarityDataFormatter()
        : base(
            Enum<ItemRarity>("Rarity", r => r.Rarity, (r, v) => r.Rarity = v),
            Value<RgbaColor>("Color", r => r.Color, (r, v) => r.Color = v),
            Value<Tuple<RgbaColor, RgbaColor>?>("GradientColor", r => r.GradientColor, (r, v) => r.GradientColor = v),
            Value<string?>("DisplayName", r => r.DisplayName, (r, v) => r.DisplayName = v),
            Value<string?>("Abbr", r => r.Abbr, (r, v) => r.Abbr = v))
    {
    }
}
