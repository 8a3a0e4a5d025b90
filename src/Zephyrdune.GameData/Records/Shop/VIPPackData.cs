namespace GameData;

/// <summary>The VIP offer, named by the store's product id.</summary>
[TableName("VIPPack")]
public sealed class VIPPackData
{
    /// <summary>Primary key.</summary>
    public int VIPPackId { get; set; }

    /// <summary>Display name; not read by the game.</summary>
    public string? DisplayName { get; set; }

    /// <summary>The store's product id; unique.</summary>
    public string? ProductId { get; set; }
}
