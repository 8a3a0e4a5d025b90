namespace GameData;

/// <summary>A prize block: the prize of each of a run of consecutive ranks.</summary>
public sealed class RankPrize
{
    /// <summary>Number of consecutive ranks that share this block.</summary>
    public int UserCount { get; set; }

    /// <summary>The prize each player ranked inside the block receives.</summary>
    public ItemEntry[]? Items { get; set; }
}
