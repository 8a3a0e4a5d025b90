namespace GameData;

/// <summary>A weighted item of a drop table or drop group.</summary>
public sealed class WeightItemEntry
{
    /// <summary>Relative weight.</summary>
    public int Weight { get; set; }

    /// <summary>Item kind.</summary>
    public ItemEntryType ItemType { get; set; }

    /// <summary>Quantity for the amount kinds.</summary>
    public int Amount { get; set; }

    /// <summary>Id of the thing; for DROP_GROUP the group's id.</summary>
    public int ItemId { get; set; }
}
