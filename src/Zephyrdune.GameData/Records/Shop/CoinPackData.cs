namespace GameData;

/// <summary>A pack of coins sold in the shop.</summary>
[TableName("CoinPack")]
public sealed class CoinPackData
{
    /// <summary>Primary key; named by the purchase request.</summary>
    public int CoinPackId { get; set; }

    /// <summary>Only available packs are listed.</summary>
    public bool Available { get; set; }

    /// <summary>Pack name, after text processing.</summary>
    public string? DisplayName { get; set; }

    /// <summary>The shop section that lists the pack.</summary>
    public string? ShopItemGroupName { get; set; }

    /// <summary>Price.</summary>
    public ItemCost? Cost { get; set; }

    /// <summary>Coins the pack gives.</summary>
    public int Amount { get; set; }

    /// <summary>Resource path of the picture.</summary>
    public string? IconPath { get; set; }
}
