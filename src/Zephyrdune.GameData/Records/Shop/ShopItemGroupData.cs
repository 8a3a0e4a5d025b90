namespace GameData;

/// <summary>A section of the shop.</summary>
[TableName("ShopItemGroup")]
public sealed class ShopItemGroupData
{
    /// <summary>Primary key; the name offers, packs and boxes give.</summary>
    public string? ShopItemGroupName { get; set; }

    /// <summary>Section title, after text processing.</summary>
    public string? DisplayName { get; set; }

    /// <summary>Sections are shown in ascending order.</summary>
    public int Order { get; set; }
}
