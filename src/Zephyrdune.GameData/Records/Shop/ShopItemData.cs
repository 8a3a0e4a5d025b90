namespace GameData;

/// <summary>An offer of a bundle of items for a price.</summary>
[TableName("ShopItem")]
public sealed class ShopItemData
{
    /// <summary>Primary key; named by the purchase request.</summary>
    public int ShopItemId { get; set; }

    /// <summary>Only available offers are shown.</summary>
    public bool Available { get; set; }

    /// <summary>Above 0: the one-time item this offer sells; 0 or less: an ordinary offer.</summary>
    public int CachedItemId { get; set; }

    /// <summary>The shop section that lists the offer.</summary>
    public string? ShopItemGroupName { get; set; }

    /// <summary>Offer name, after text processing.</summary>
    public string? DisplayName { get; set; }

    /// <summary>Where the offer is shown.</summary>
    public ShopItemLocation Location { get; set; }

    /// <summary>Price.</summary>
    public ItemCost? Cost { get; set; }

    /// <summary>What the offer gives.</summary>
    public ItemEntry[]? Items { get; set; }

    /// <summary>Resource path of the picture.</summary>
    public string? IconPath { get; set; }

    /// <summary>Context text the purchase request carries.</summary>
    public string? BuyContext { get; set; }
}
