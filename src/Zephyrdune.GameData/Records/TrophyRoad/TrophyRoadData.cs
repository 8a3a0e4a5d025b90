namespace GameData;

/// <summary>A trophy road: steps ordered by the star total that makes each available.</summary>
[TableName("TrophyRoad")]
public sealed class TrophyRoadData
{
    /// <summary>Primary key.</summary>
    public int TrophyRoadId { get; set; }

    /// <summary>Internal name; not read by the game.</summary>
    public string? Name { get; set; }

    /// <summary>Display name; not read by the game.</summary>
    public string? DisplayName { get; set; }

    /// <summary>The steps in ascending star amount; a position is a step id.</summary>
    public TrophyRoadStep[]? Steps { get; set; }
}
