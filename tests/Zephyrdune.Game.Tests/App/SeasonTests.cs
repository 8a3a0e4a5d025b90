/*
 * Checks how the active season is chosen, how stars turn into trophy road steps, and how the hub
 * keeps its trophy road and tournament state in line with the season. The choice and step rules
 * are first tested as plain functions on small arrays, then through the hub after LoadSeasons has
 * filled its tables. Time is in seconds and moves only when a test sets Hub.serverTimestamp, which
 * must happen before the hub is asked to choose a season. Many cases sit exactly on a season's
 * end, where the rules differ.
 */
using GameData;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Tests.App;

public sealed class SeasonTests : HubTest
{
    private const long Day = 86400;
    /// <summary>
    /// Day 100 leaves room for seasons that began 30 days earlier without negative times.
    /// </summary>
    private const long Now = 100 * Day;

    private sealed record Season(string Name, long Start, long Duration);

    private static Season? Choose(long now, params Season[] seasons) =>
        GameApplication.FindActiveSeason(seasons, s => s.Start, s => s.Duration, now);

    [Fact]
    public void The_running_season_wins_over_the_ended_and_the_coming_ones()
    {
        // A ended a day ago, B runs from a day ago until a day from now, and C starts as B ends.
        // Without B, the coming season is preferred to the ended one.
        var ended = new Season("A", Now - 10 * Day, 9 * Day);
        var running = new Season("B", Now - Day, 2 * Day);
        var coming = new Season("C", Now + Day, Day);
        Assert.Equal("B", Choose(Now, ended, coming, running)!.Name);
        Assert.Equal("C", Choose(Now, ended, coming)!.Name);
    }

    [Fact]
    public void When_every_season_is_over_the_latest_ending_one_is_chosen()
    {
        var older = new Season("A0", Now - 30 * Day, Day);
        var last = new Season("A", Now - 10 * Day, 9 * Day);
        // Both row orders are tried, so the result must come from the end time, one day ago
        // against 29 days ago, and not from the position.
        Assert.Equal("A", Choose(Now, last, older)!.Name);
        Assert.Equal("A", Choose(Now, older, last)!.Name);
        Assert.Null(Choose(Now));
    }

    [Fact]
    public void Of_two_seasons_not_over_the_earlier_start_wins_and_ties_keep_the_first_row()
    {
        // X and Y start at the same moment and Y's longer duration does not count, so the first
        // row wins. Z began a day ago and wins from last place.
        var first = new Season("X", Now + Day, Day);
        var same = new Season("Y", Now + Day, 5 * Day);
        var earlier = new Season("Z", Now - Day, 10 * Day);
        Assert.Equal("X", Choose(Now, first, same)!.Name);
        Assert.Equal("Z", Choose(Now, first, same, earlier)!.Name);
    }

    private static TrophyRoadStep[] Steps(params int[] stars) => stars.Select(s => new TrophyRoadStep { StarAmount = s }).ToArray();

    /// <summary>
    /// Star amounts are running totals, and the step is the number of totals reached. With 25
    /// stars, 10 and 20 are passed, so the step is 2 and the progress (25 - 20) / (40 - 20) = 0.25.
    /// Past the last step progress stays 1, and below zero it stays 0.
    /// </summary>
    [Theory]
    [InlineData(25, 2, 0.25f)]
    [InlineData(5, 0, 0.5f)]
    [InlineData(0, 0, 0f)]
    [InlineData(10, 1, 0f)]
    [InlineData(39, 2, 0.95f)]
    [InlineData(40, 3, 1f)]
    [InlineData(400, 3, 1f)]
    [InlineData(-5, 0, 0f)]
    public void Step_progress_for_steps_of_10_20_and_40_stars(int star, int step, float progress)
    {
        GameApplication.StepProgress(Steps(10, 20, 40), star, out var s, out var p);
        Assert.Equal(step, s);
        Assert.Equal(progress, p, 4);
        Assert.Equal(step, GameApplication.StepsReached(Steps(10, 20, 40), star));
    }

    [Fact]
    public void A_road_without_steps_is_complete_at_once()
    {
        GameApplication.StepProgress([], 0, out var step, out var progress);
        Assert.Equal((0, 1f), (step, progress));
    }

    /// <summary>
    /// The seasons passed in must use TrophyRoadId 1, the one road loaded here.
    /// </summary>
    private void LoadSeasons(params TrophyRoadSeasonData[] seasons) => LoadDatabase(rows => rows
        .Append(seasons)
        .Append([new TrophyRoadData { TrophyRoadId = 1, Steps = Steps(10, 20, 40) }]));

    [Fact]
    public void Set_up_chooses_the_season_and_the_frame_check_moves_on_when_it_ends()
    {
        // Season 1 ends at Now + Day, the very second season 2 starts, so the switch can be tested
        // to the second.
        LoadSeasons(new TrophyRoadSeasonData { TrophyRoadSeasonId = 1, TrophyRoadId = 1, StartTime = Now - Day, Duration = 2 * Day },
            new TrophyRoadSeasonData { TrophyRoadSeasonId = 2, TrophyRoadId = 1, StartTime = Now + Day, Duration = 2 * Day });
        Listen(EventNames.UpdateActiveTrophyRoadSeason);
        Hub.serverTimestamp = Now;

        Hub.SetupActiveTrophyRoadSeasonId();
        // Marks a step as claimed in season 1, so the null list later proves that the move drops
        // claims of the old season.
        Hub.trophyRoadClaimedItemList = [0];
        Hub.serverTimestamp = Now + Day;
        Hub.CheckActiveTrophyRoadSeasonId(); // its end equals now: still current
        Assert.Equal(1, Hub.GetActiveTrophyRoadSeasonId());
        Hub.serverTimestamp = Now + Day + 1;
        Hub.CheckActiveTrophyRoadSeasonId();

        Assert.Equal(2, Hub.GetActiveTrophyRoadSeasonId());
        Assert.Null(Hub.GetTrophyRoadClaimedItemList());
        // Two events in all match the set-up and the move to season 2; the check at the exact end
        // raised none.
        Assert.Equal(2, Heard.Count);
        Hub.star = 25;
        // Step indexes start at 0, so index 1 asks for 20 stars. An index past the end gives the
        // last step's 40 stars, but no step object.
        Assert.Equal((2, 40, 20), (Hub.GetMaxTrophyRoadStep(), Hub.GetTrophyRoadMaxStar(), Hub.GetTrophyRoadStarAmount(1)));
        Assert.Equal(40, Hub.GetTrophyRoadStarAmount(9));
        Assert.Null(Hub.GetTrophyRoadStep(3));
    }

    [Fact]
    public void A_failed_read_of_the_claimed_list_leaves_it_unknown_and_says_so_instead_of_showing_every_step_unclaimed()
    {
        LoadSeasons(new TrophyRoadSeasonData { TrophyRoadSeasonId = 1, TrophyRoadId = 1, StartTime = Now - Day, Duration = 2 * Day });
        Hub.serverTimestamp = Now;
        Hub.SetupActiveTrophyRoadSeasonId();
        // Listening starts after the set-up, so Heard holds just what the read raises.
        Listen(EventNames.ReceiveTrophyRoadClaimedItems, EventNames.TrophyRoadClaimedItemsFailed);

        Hub.RequestTrophyRoadClaimedItemList(); // no account service: the read fails

        Assert.True(RunUntilReal(() => Heard.Count > 0));
        Assert.Equal([EventNames.TrophyRoadClaimedItemsFailed], Heard);
        Assert.False(Hub.HasTrophyRoadClaimedItemList());
        // An unknown list also answers false here, so a caller must ask
        // HasTrophyRoadClaimedItemList first to tell unknown from unclaimed.
        Assert.False(Hub.HasTrophyRoadClaimedItem(0));
    }

    [Fact]
    public void A_season_whose_end_equals_now_is_chosen_but_not_valid()
    {
        LoadSeasons(new TrophyRoadSeasonData { TrophyRoadSeasonId = 1, TrophyRoadId = 1, StartTime = Now - Day, Duration = Day });
        Hub.serverTimestamp = Now;

        Hub.SetupActiveTrophyRoadSeasonId();

        // As the sole row it is still chosen, but validity needs an end later than now. A
        // tournament season, by contrast, is still active in its last second.
        Assert.Equal((1, false), (Hub.GetActiveTrophyRoadSeasonId(), Hub.isValidTrophyRoadSeason));
    }

    [Fact]
    public void An_empty_season_table_gives_no_season_and_the_road_queries_answer_for_none()
    {
        LoadSeasons();
        Hub.serverTimestamp = Now;

        Hub.SetupActiveTrophyRoadSeasonId();
        Hub.CheckActiveTrophyRoadSeasonId();

        Assert.Equal((0, false), (Hub.GetActiveTrophyRoadSeasonId(), Hub.isValidTrophyRoadSeason));
        // Without a road the highest step is -1 and the progress 0, unlike a road with no steps,
        // which counts as complete with progress 1.
        Assert.Equal(-1, Hub.GetMaxTrophyRoadStep(10));
        Assert.Equal(0, Hub.GetTrophyRoadMaxStar());
        Hub.GetTrophyRoadStepProgress(10, out var step, out var progress);
        Assert.Equal((0, 0f), (step, progress));
    }

    [Fact]
    public void Joined_tournaments_count_only_for_the_active_season()
    {
        Hub.SetActiveTournamentSeasonId(12);
        Hub.tournamentJoinedList = [3];

        Assert.True(Hub.HasJoinedTournament(12, 3));
        Assert.False(Hub.HasJoinedTournament(11, 3));
        // Changing the season discards the joined list, since its ids belong to season 12.
        Hub.SetActiveTournamentSeasonId(11);
        Assert.False(Hub.HasTournamentJoinedList());
    }

    [Fact]
    public void The_playing_tournament_is_looked_up_through_its_season_and_a_season_is_active_up_to_its_end()
    {
        var season = new TournamentSeasonData { TournamentSeasonId = 12, StartTime = Now - Day, Duration = Day, Tournaments = [new TournamentEntry { TournamentId = 3 }, new TournamentEntry { TournamentId = 7 }] };
        LoadDatabase(rows => rows.Append([season]).Append([new TournamentData { TournamentId = 3 }, new TournamentData { TournamentId = 7 }]));
        Hub.serverTimestamp = Now;

        Assert.Null(Hub.GetPlayingTournamentData());
        // seasonIndex is a zero-based position in the season's Tournaments, so 1 leads to the
        // second entry, id 7.
        Hub.SetTournamentCacheData(new GameTournamentCacheData { id = 12, seasonIndex = 1 });
        Assert.Equal(7, Hub.GetPlayingTournamentData()!.TournamentId);
        Assert.True(Hub.IsTournamentSeasonActive(season));
        Hub.serverTimestamp = Now + 1;
        Assert.False(Hub.IsTournamentSeasonActive(season));
        // Index 2 lies past the two entries and throws, whereas having no cached tournament gives
        // null.
        Hub.SetTournamentCacheData(new GameTournamentCacheData { id = 12, seasonIndex = 2 });
        Assert.Throws<KeyNotFoundException>(() => Hub.GetPlayingTournamentData());
    }
}
