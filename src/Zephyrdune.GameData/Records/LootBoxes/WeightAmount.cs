namespace GameData;

/// <summary>A weighted choice of how many items a loot box gives.</summary>
public sealed class WeightAmount
{
    /// <summary>Relative weight.</summary>
    public int Weight { get; set; }

    /// <summary>Number of items given when this choice is drawn.</summary>
    public int Amount { get; set; }
}
