using Newtonsoft.Json;

namespace GameData;

/// <summary>How one rarity is presented: badge colour, card gradient, name and short label.</summary>
[TableName("Rarity")]
public sealed class RarityData
{
    /// <summary>Primary key.</summary>
    public ItemRarity Rarity { get; set; }

    /// <summary>Background colour of the rarity badge.</summary>
    public RgbaColor Color { get; set; }

    /// <summary>Card background gradient: top colour, then bottom colour; may be null.</summary>
    [JsonConverter(typeof(GradientColorConverter))]
    public Tuple<RgbaColor, RgbaColor>? GradientColor { get; set; }

    /// <summary>Rarity name, after text processing.</summary>
    public string? DisplayName { get; set; }

    /// <summary>Short label shown as stored.</summary>
    public string? Abbr { get; set; }
}
