namespace GameData;

/// <summary>A tournament slot of a season: which tournament runs, and when inside the season.</summary>
public sealed class TournamentEntry
{
    private int index = -1;

    /// <summary>The tournament the slot runs.</summary>
    public int TournamentId { get; set; }

    /// <summary>Seconds from the season's start to the slot's start.</summary>
    public long OffsetTime { get; set; }

    /// <summary>Length of the slot in seconds before it is cut at the season's end.</summary>
    public long Duration { get; set; }

    /// <summary>The stored index; -1 until set.</summary>
    public int GetIndex() => index;

    /// <summary>Stores the index.</summary>
    public void SetIndex(int value) => index = value;
}
