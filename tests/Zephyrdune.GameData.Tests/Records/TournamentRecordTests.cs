/*
 * Covers tournament seasons, prizes by rank, song indices and the ordering of trophy road steps. A
 * season holds slots whose times are offsets from its StartTime and which name a tournament by id.
 * Prizes and tournament data for a slot therefore come from an ITournamentHub, either passed in or
 * taken from the static TournamentHubProvider.Current, which the Hub class at the end stands in
 * for.
 */
using GameData;

namespace Zephyrdune.GameData.Tests.Records;

public class TournamentRecordTests
{
    private static ItemEntry Gem(int amount) => new() { ItemType = ItemEntryType.GEM, Amount = amount };

    /// <summary>
    /// The season runs from 1,000,000 to 1,003,600, and all slots point to tournament 1.
    /// </summary>
    private static TournamentSeasonData Season(params (long Offset, long Duration)[] slots) => new()
    {
        StartTime = 1_000_000,
        Duration = 3_600,
        Tournaments = slots.Select(s => new TournamentEntry { TournamentId = 1, OffsetTime = s.Offset, Duration = s.Duration }).ToArray(),
    };

    /// <summary>
    /// A slot at offset 3,000 starts at 1,003,000 and has only 600 of its 1,800 left before the
    /// season ends. A slot starting at or after the end keeps its start time but gets duration 0,
    /// never a negative one.
    /// </summary>
    [Theory]
    [InlineData(3_000, 1_800, 1_003_000, 600)]
    [InlineData(0, 600, 1_000_000, 600)]
    [InlineData(3_600, 600, 1_003_600, 0)]
    [InlineData(4_000, 600, 1_004_000, 0)]
    public void Period_IsCutAtTheSeasonEnd(long offset, long length, long start, long duration)
    {
        Season((offset, length)).GetTournamentPeriod(0, out var startTime, out var actual);

        Assert.Equal((start, duration), (startTime, actual));
    }

    [Fact]
    public void EndedTest_IsStrictlyAfterTheEnd()
    {
        var season = Season((0, 600));

        // The slot ends at 1,000,000 + 600; that very moment still counts as running.
        Assert.False(season.IsTournamentEnded(0, 1_000_600));
        Assert.True(season.IsTournamentEnded(0, 1_000_601));
    }

    [Fact]
    public void SeasonIndexes_AreCheckedAndOutOfRangeFails()
    {
        var season = Season((0, 1), (1, 1), (2, 1));

        Assert.Equal([false, true, true, false], new[] { -1, 0, 2, 3 }.Select(season.IsValidSeasonIndex));
        Assert.False(new TournamentSeasonData().IsValidSeasonIndex(0));
        // Bad indexes throw here, while IsValidSeasonIndex only reports them; a season without
        // slots has no valid index at all.
        Assert.Throws<ArgumentOutOfRangeException>(() => season.GetTournamentPeriod(3, out _, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => new TournamentSeasonData().IsTournamentEnded(0, 0));
    }

    [Fact]
    public void PrizeOfARank_WalksTheBlocks()
    {
        ItemEntry[] a = [Gem(300)], b = [Gem(200)], c = [Gem(100)];
        var tournament = new TournamentData { Prizes = [new() { UserCount = 1, Items = a }, new() { UserCount = 2, Items = b }, new() { UserCount = 7, Items = c }] };

        // UserCount is the width of a block, so the blocks cover rank 1, ranks 2 to 3 and ranks 4
        // to 10, and the highest paid rank is 1 + 2 + 7. Ranks start at 1; 0 and 11 give null.
        Assert.Equal(10, tournament.GetMaxPrizeRank());
        Assert.Equal([null, a, b, b, c, c, null], new[] { 0, 1, 2, 3, 4, 10, 11 }.Select(tournament.GetPrize));
    }

    [Fact]
    public void PrizeList_SumsEachBlockOnceAndIsKept()
    {
        var tournament = new TournamentData { Prizes = [new() { UserCount = 1, Items = [Gem(100)] }, new() { UserCount = 5, Items = [Gem(50)] }] };

        var list = tournament.GetPrizeList();

        // Each block counts once whatever its UserCount: 100 + 50, not 100 + 5 * 50.
        Assert.Equal(150, Assert.Single(list).Amount);
        // The list is cached, so callers share one instance and a change made to it would be seen
        // by later callers.
        Assert.Same(list, tournament.GetPrizeList());
        var empty = new TournamentData();
        Assert.Equal((0, 0, (ItemEntry[]?)null), (empty.GetPrizeList().Count, empty.GetMaxPrizeRank(), empty.GetPrize(1)));
    }

    [Fact]
    public void SeasonPrizes_AskTheHubForEachSlotsTournament()
    {
        var hub = new Hub(new TournamentData { TournamentId = 1, Prizes = [new() { UserCount = 1, Items = [Gem(100)] }] });
        var season = Season((0, 1), (1, 1));

        TournamentHubProvider.Current = hub;
        try
        {
            // Both slots name tournament 1, so its 100 is added twice.
            Assert.Equal(200, Assert.Single(season.GetPrizeList()).Amount);
            // This overload takes the time from the hub: 2,000,000 is past the slot's end at
            // 1,000,001.
            Assert.True(season.IsTournamentEnded(0));
            Assert.Equal(1, season.GetTournamentData(1).TournamentId);
        }
        finally
        {
            // Current is static, so it is reset even when an assertion fails; otherwise this hub
            // would leak into other tests.
            TournamentHubProvider.Current = null;
        }

        // The hub is passed in because Current is null again. An unknown id is not skipped: the
        // hub's exception reaches the caller.
        Assert.Throws<KeyNotFoundException>(() => new TournamentSeasonData { Tournaments = [new() { TournamentId = 5 }] }.GetPrizeList(hub));
    }

    [Fact]
    public void SongIndices_AreTheirPositions()
    {
        var tournament = new TournamentData { Songs = [new SongEntry(), new SongEntry()] };

        tournament.SetupSongIndices();
        // Without songs the call must simply do nothing.
        new TournamentData().SetupSongIndices();

        Assert.Equal([0, 1], tournament.Songs.Select(s => s.GetIndex()));
    }

    /// <summary>
    /// The result is positive when this step needs more stars, so sorting gives ascending star
    /// amounts: 25 against 10 is 1.
    /// </summary>
    [Theory]
    [InlineData(10, 1)]
    [InlineData(25, 0)]
    [InlineData(60, -1)]
    public void TrophyRoadSteps_CompareByStars(int other, int expected) =>
        Assert.Equal(expected, new TrophyRoadStep { StarAmount = 25 }.CompareTo(new TrophyRoadStep { StarAmount = other }));

    private sealed class Hub(TournamentData tournament) : ITournamentHub
    {
        public long ServerTimestamp => 2_000_000;

        public TournamentData GetTournamentData(int tournamentId) =>
            tournamentId == tournament.TournamentId ? tournament : throw new KeyNotFoundException("DataType: GameData.TournamentData, Key: " + tournamentId);
    }
}
