namespace GameData;

/// <summary>A tournament season: a time window and its ordered tournament slots.</summary>
[TableName("TournamentSeason")]
public sealed class TournamentSeasonData
{
    /// <summary>Primary key; the "id" half of each tournament's address.</summary>
    public int TournamentSeasonId { get; set; }

    /// <summary>Internal name; not read by the game.</summary>
    public string? Name { get; set; }

    /// <summary>Season title.</summary>
    public string? DisplayName { get; set; }

    /// <summary>Start of the season, Unix seconds.</summary>
    public long StartTime { get; set; }

    /// <summary>Length of the season in seconds.</summary>
    public long Duration { get; set; }

    /// <summary>The slots in their fixed order; a position is a season index.</summary>
    public TournamentEntry[]? Tournaments { get; set; }

    /// <summary>The tournament that the slot at the index runs, from the registered hub.</summary>
    public TournamentData GetTournamentData(int index) => GetTournamentData(index, TournamentHubProvider.Require());

    /// <summary>The tournament that the slot at the index runs, from the given hub.</summary>
    public TournamentData GetTournamentData(int index, ITournamentHub hub) =>
        hub.GetTournamentData(Slot(index).TournamentId);

    /// <summary>The window of the slot at the index, cut at the season's end (length 0 when it starts at or after it).</summary>
    public void GetTournamentPeriod(int index, out long startTime, out long duration)
    {
        var entry = Slot(index);
        startTime = StartTime + entry.OffsetTime;
        var remaining = Duration - entry.OffsetTime;
        duration = remaining <= 0 ? 0 : Math.Min(entry.Duration, remaining);
    }

    /// <summary>True when the slot's window is over at the registered hub's server time.</summary>
    public bool IsTournamentEnded(int index) => IsTournamentEnded(index, TournamentHubProvider.Require().ServerTimestamp);

    /// <summary>True when the slot's window ends strictly before the given server time.</summary>
    public bool IsTournamentEnded(int index, long serverTimestamp)
    {
        GetTournamentPeriod(index, out var startTime, out var duration);
        return startTime + duration < serverTimestamp;
    }

    /// <summary>True when the index names a slot of this season.</summary>
    public bool IsValidSeasonIndex(int index) => Tournaments is not null && index >= 0 && index < Tournaments.Length;

    /// <summary>A new list with the summed prizes of all tournaments of the season, from the registered hub.</summary>
    public List<ItemEntry> GetPrizeList() => GetPrizeList(TournamentHubProvider.Require());

    /// <summary>A new list with the summed prizes of all tournaments of the season, from the given hub.</summary>
    public List<ItemEntry> GetPrizeList(ITournamentHub hub)
    {
        var list = new List<ItemEntry>();
        if (Tournaments is null)
        {
            return list;
        }

        for (var index = 0; index < Tournaments.Length; index++)
        {
            ItemEntry.UpdateSumList(list, GetTournamentData(index, hub).GetPrizeList(), false, 1);
        }

        return list;
    }

    private TournamentEntry Slot(int index)
    {
        if (Tournaments is null)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Season {TournamentSeasonId} has no tournament slots.");
        }

        return (uint)index < (uint)Tournaments.Length
            ? Tournaments[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"Season {TournamentSeasonId} has {Tournaments.Length} slots.");
    }
}
