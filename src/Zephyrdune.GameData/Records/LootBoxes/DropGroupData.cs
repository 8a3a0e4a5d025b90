namespace GameData;

/// <summary>A named weighted group of items that a DROP_GROUP entry names.</summary>
[TableName("DropGroup")]
public sealed class DropGroupData
{
    /// <summary>Primary key.</summary>
    public int DropGroupId { get; set; }

    /// <summary>Internal name.</summary>
    public string? Name { get; set; }

    /// <summary>The weighted items of the group.</summary>
    public WeightItemEntry[]? Items { get; set; }
}
