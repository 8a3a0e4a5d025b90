namespace GameData;

/// <summary>A feature that stays locked until the server unlocks it for the player.</summary>
[TableName("FeatureUnlock")]
public sealed class FeatureUnlockData
{
    /// <summary>Primary key; ids run from 1 to the row count.</summary>
    public int FeatureUnlockId { get; set; }

    /// <summary>Unique name by which the feature is asked for.</summary>
    public string? Name { get; set; }

    /// <summary>Name shown in reward displays and on the trophy road.</summary>
    public string? DisplayName { get; set; }
}
