namespace GameData;

/// <summary>A step of a trophy road: the star total from which it is available and its rewards.</summary>
public sealed class TrophyRoadStep : IComparable<TrophyRoadStep>
{
    /// <summary>The star total from which the step is available.</summary>
    public int StarAmount { get; set; }

    /// <summary>The rewards, granted together when the step is claimed.</summary>
    public ItemEntry[]? Items { get; set; }

    /// <summary>Orders steps by star amount: -1, 0 or 1.</summary>
    public int CompareTo(TrophyRoadStep? other) => other is null ? 1 : StarAmount.CompareTo(other.StarAmount) switch
    {
        < 0 => -1,
        > 0 => 1,
        _ => 0,
    };
}
