namespace GameData;

/// <summary>A trophy-road season: a time window and the road played during it.</summary>
[TableName("TrophyRoadSeason")]
public sealed class TrophyRoadSeasonData
{
    /// <summary>Primary key; the season id of claims.</summary>
    public int TrophyRoadSeasonId { get; set; }

    /// <summary>Internal name; not read by the game.</summary>
    public string? Name { get; set; }

    /// <summary>The road played in this season.</summary>
    public int TrophyRoadId { get; set; }

    /// <summary>Start of the season, Unix seconds.</summary>
    public long StartTime { get; set; }

    /// <summary>Length of the season in seconds.</summary>
    public long Duration { get; set; }
}
