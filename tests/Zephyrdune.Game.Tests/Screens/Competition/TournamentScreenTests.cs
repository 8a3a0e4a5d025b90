/*
 * Builds the tournament screens' parts from their templates on a small database and checks what
 * they show. The constructor loads one season holding the same tournament twice, open from day 0
 * to 5 and from day 3 on, and makes the Hub current for the screens. The season tests move
 * Hub.serverTimestamp, set or withhold the joined list, and then call Init, which works from both.
 * The leaderboard tests get a board from Board and pass it scores directly, while the prize tests
 * feed ranks to tiers made by Blocks. The reward test follows a message through the Hub's pending
 * displays into the end display.
 */
using GameData;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Competition;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Tests.Screens.Competition;

/// <summary>The tournament screens' parts on a hub with a small database: season and card states over time, the podium and
/// the pinned row, prize tiers and the end reward.</summary>
public sealed class TournamentScreenTests : HubTest
{
    private const string Me = "me-uid";
    /// <summary>
    /// Season times are in seconds, and the tests name a moment by its offset from Start.
    /// </summary>
    private const long Start = 1_800_000_000;
    private const long Day = 86400;

    public TournamentScreenTests()
    {
        Hub.languageDataSource = null;
        Hub.InitContext();
        // Both entries share TournamentId 1, so cards can be told apart only by their index in the
        // season. The second entry would run to day 23, well past the season's own 10 days.
        var season = new TournamentSeasonData
        {
            TournamentSeasonId = 4,
            DisplayName = "Dune Cup",
            StartTime = Start,
            Duration = 10 * Day,
            Tournaments = [new TournamentEntry { TournamentId = 1, Duration = 5 * Day }, new TournamentEntry { TournamentId = 1, OffsetTime = 3 * Day, Duration = 20 * Day }],
        };
        // The tiers of 1, 1, 3 and 5 places cover ranks 1, 2, 3 to 5 and 6 to 10, which the prize
        // tier test relies on.
        LoadDatabase(rows => rows.Append([season]).Append([new TournamentData { TournamentId = 1, DisplayName = "Sprint", Prizes = Blocks(1, 1, 3, 5), Songs = [] }]));
        TournamentHubProvider.Current = Hub;
    }

    /// <summary>
    /// Makes one tier per count, with a gem prize for each rank in it that falls by 10 from tier to
    /// tier: 100, 90, 80, 70.
    /// </summary>
    private static RankPrize[] Blocks(params int[] counts) =>
        counts.Select((n, i) => new RankPrize { UserCount = n, Items = [new ItemEntry { ItemType = ItemEntryType.GEM, Amount = 100 - i * 10 }] }).ToArray();

    /// <summary>
    /// A player's place is the position in the list, so callers pass the scores from highest to
    /// lowest.
    /// </summary>
    private static List<TournamentUserScoreData> Scores(params int[] scores) =>
        scores.Select((s, i) => new TournamentUserScoreData { userId = "p" + i, userName = "P" + i, score = s }).ToList();

    // ---- season and cards over time ----

    [Theory]
    [InlineData(-1, TournamentSeasonView.Status.WAITING, "Opens in", false, false)]
    [InlineData(0, TournamentSeasonView.Status.IN_PROGRESS, "Ends in", true, false)]
    [InlineData(4 * Day, TournamentSeasonView.Status.IN_PROGRESS, "Ends in", true, true)]
    [InlineData(6 * Day, TournamentSeasonView.Status.IN_PROGRESS, "Ends in", false, true)]
    [InlineData(10 * Day + 1, TournamentSeasonView.Status.FINISHED, "", false, false)]
    public void The_season_and_its_cards_follow_the_server_clock(long at, TournamentSeasonView.Status status, string timer, bool firstOpen, bool secondOpen)
    {
        // Day 0 finds the first tournament open, day 4 both, and day 6 the second alone. One
        // second past day 10 the season is finished, and the second card is closed although its
        // own 20 days are not over.
        Hub.serverTimestamp = Start + at;
        var view = Templates.Instantiate(CompetitionTemplates.BuildTournamentSeasonView).GetComponent<TournamentSeasonView>()!;
        // An empty list counts as loaded with nothing joined, so Init can finish at once. A null
        // list makes it start a read instead, as the failed read test shows.
        Hub.tournamentJoinedList = [];
        Hub.activeTournamentSeasonId = 4;
        view.Init(4);
        Assert.Equal(status, view.status);
        Assert.StartsWith(timer, view.timeLeftText!.Text, StringComparison.Ordinal);
        Assert.Equal(status == TournamentSeasonView.Status.WAITING, view.comingSoonPanel!.ActiveSelf);
        Assert.Equal(status == TournamentSeasonView.Status.FINISHED, view.finishedPanel!.ActiveSelf);
        // The stored name is "Dune Cup"; the view puts it in capitals.
        Assert.Equal("DUNE CUP", view.nameText!.Text);
        // The joined list was loaded: all four steps ran inside Init.
        Assert.False(view.isLoading);
        // A missing card counts as not open, so this holds both for a tournament without a card
        // and for one whose card is closed.
        Assert.Equal(firstOpen, view.displayMap.TryGetValue(0, out var first) && first.IsAvailable());
        Assert.Equal(secondOpen, view.displayMap.TryGetValue(1, out var second) && second.IsAvailable());
        // With both open on day 4 the lower index wins, and -1 means that there is none to offer.
        Assert.Equal(firstOpen ? 0 : secondOpen ? 1 : -1, view.GetNonJoinedIndex());
        // An ended tournament that was not joined gets no card.
        Assert.Equal(at > 5 * Day, !view.displayMap.ContainsKey(0));
    }

    [Fact]
    public void A_joined_card_shows_its_state_and_rank_and_a_count_of_0_shows_a_dash()
    {
        // On day 1 the joined second tournament, which starts on day 3, is still to come, while
        // the first is open and not joined.
        Hub.serverTimestamp = Start + Day;
        var view = Templates.Instantiate(CompetitionTemplates.BuildTournamentSeasonView).GetComponent<TournamentSeasonView>()!;
        Hub.tournamentJoinedList = [1];
        Hub.activeTournamentSeasonId = 4;
        view.Init(4);
        // Joined cards live in a map of their own, keyed by the same season index as displayMap.
        var joined = view.joinedDisplayMap[1];
        Assert.True(joined.comingSoonPanel!.ActiveSelf);
        Assert.False(joined.IsAvailable());
        Assert.True(view.joinedTournamentPanel!.ActiveSelf);
        // The handler is called directly with the season id and index that pick the card, so no
        // event has to travel.
        view.OnReceiveUserCount(new EventMessage(new ReceiveTournamentUserCountEventData { id = 4, seasonIndex = 0, count = 0 }));
        Assert.Equal("-", view.displayMap[0].playerCountText!.Text);
        view.OnReceiveUserCount(new EventMessage(new ReceiveTournamentUserCountEventData { id = 4, seasonIndex = 0, count = 12 }));
        Assert.Equal("12", view.displayMap[0].playerCountText!.Text);
        Hub.serverTimestamp = Start + 4 * Day;
        // The card compares its times with the server clock in this call, so the timestamp has to
        // be moved first. Day 4 is past its start on day 3.
        joined.UpdateTimeLeft();
        Assert.True(joined.inProgressPanel!.ActiveSelf);
        Assert.True(joined.IsAvailable());
    }

    [Fact]
    public void A_failed_joined_list_read_shows_an_error_with_a_retry_not_every_tournament_as_open()
    {
        Hub.serverTimestamp = Start + Day;
        var view = Templates.Instantiate(CompetitionTemplates.BuildTournamentSeasonView).GetComponent<TournamentSeasonView>()!;
        view.OnLoaded(null);
        // No account service: the read fails.
        view.Init(4);
        // The read fails after Init has returned, and these frames let the view learn of it.
        Host.RunFrames(3);
        // The list must stay null after a failure. An empty one would mean that nothing was
        // joined, and each open tournament would then be offered.
        Assert.Null(Hub.GetTournamentJoinedList());
        Assert.True(view.joinedListFailed);
        Assert.True(view.joinedListErrorObject!.ActiveSelf);
        Assert.False(view.contentPanel!.ActiveSelf);
        Assert.Empty(view.displayMap);
    }

    // ---- podium, list and pinned row ----

    private TournamentLeaderboard Board()
    {
        var view = Templates.Instantiate(CompetitionTemplates.BuildTournamentView).GetComponent<TournamentView>()!;
        var board = view.tournamentLeaderboard!;
        // The board asks this delegate who is playing and finds the own row by comparing that id
        // with the scores, so no signed-in account is needed.
        board.player = () => (Me, "Me", "");
        board.SetTournamentData(Hub.GetTournamentData(1));
        return board;
    }

    /// <summary>
    /// With three scores or more the winner stands in the middle, while one or two keep their rank
    /// order. The row of zeros covers a top score that cannot be divided by.
    /// </summary>
    public static TheoryData<int[], string[], string[]> Podiums => new()
    {
        // scores -> podium ranks from left to right, list ranks
        { [1000, 500, 250], ["2", "1", "3"], [] },
        { [0, 0, 0], ["2", "1", "3"], [] },
        { [900, 800], ["1", "2"], [] },
        { [700], ["1"], [] },
        { [900, 800, 700, 600, 500], ["2", "1", "3"], ["4", "5"] },
    };

    [Theory]
    [MemberData(nameof(Podiums))]
    public void The_podium_stands_2_1_3_with_heights_by_the_squared_share_and_the_list_goes_on_from_4(int[] scores, string[] podium, string[] list)
    {
        var board = Board();
        board.Init(Scores(scores));
        // The children's order under the root is the order on screen, so the ranks are read from
        // there.
        var columns = board.topRankingRoot!.Children.Select(c => c.SceneObject.GetComponent<TournamentRankingDisplay>()!).ToList();
        Assert.Equal(podium, columns.Select(c => c.rankText!.Text));
        foreach (var column in columns)
        {
            // Ranks start at 1 and the scores array at 0.
            var score = scores[int.Parse(column.rankText!.Text, System.Globalization.CultureInfo.InvariantCulture) - 1];
            // For 1000, 500 and 250 the shares are 1, 0.5 and 0.25, and squaring gives 1, 0.25 and
            // 0.0625 of the range above minHeight. A top score of 0 leaves the columns at
            // minHeight.
            var t = scores[0] > 0 ? score / (float)scores[0] : 0f;
            Assert.Equal(column.minHeight + (column.maxHeight - column.minHeight) * t * t, column.columnDisplay!.SizeDelta.Y, 3);
        }
        // Rows that are not in use may stay in items while inactive, so the visible ones alone are
        // compared.
        Assert.Equal(list, board.songLeaderboard!.items.Where(r => r.SceneObject.ActiveSelf).Select(r => r.Rank!.Text));
        Assert.False(board.loadingObject!.ActiveSelf);
    }

    [Fact]
    public void Without_scores_the_board_shows_its_loading_line_and_nothing_else()
    {
        var board = Board();
        // Null means that no scores have come yet. A list of zeros, in contrast, hides the loading
        // line and fills the podium.
        board.Init(null);
        Assert.True(board.loadingObject!.ActiveSelf);
        Assert.Empty(board.topRankingDisplays);
        Assert.DoesNotContain(board.songLeaderboard!.items, r => r.SceneObject.ActiveSelf);
    }

    [Theory]
    // the player's place (0-based), scroll offsets -> where the own row is pinned at each
    [InlineData(11, new[] { 0f, 700f, 1800f }, new[] { UserItemPosition.BOTTOM, UserItemPosition.NONE, UserItemPosition.TOP })]
    [InlineData(1, new[] { 0f, 500f, 0f }, new[] { UserItemPosition.NONE, UserItemPosition.TOP, UserItemPosition.NONE })]
    [InlineData(-1, new[] { 0f, 1800f }, new[] { UserItemPosition.NONE, UserItemPosition.NONE })]
    public void The_own_row_is_pinned_to_the_edge_it_has_scrolled_past(int mine, float[] offsets, UserItemPosition[] pinned)
    {
        var board = Board();
        // Fifteen players with falling scores from 5000 to 4986, so index 11 is rank 12.
        var scores = Scores(Enumerable.Range(0, 15).Select(i => 5000 - i).ToArray());
        if (mine >= 0)
            scores[mine].userId = Me;
        board.Init(scores);
        if (mine >= 3)
        {
            // The list below the podium starts at rank 4, so index 11 is row 8 there. Nine
            // spacings and eight whole rows lie above it, after the podium panel and the padding.
            var p = mine - 3;
            var top = board.topRankingPanelHeight + board.itemPaddingY + board.itemSpacingY * (p + 1) + p * CompetitionTemplates.RowHeight;
            Assert.Equal((top, top + CompetitionTemplates.RowHeight), board.userItemYRange);
        }
        else if (mine >= 0)
        {
            // A player on the podium has the whole panel as range, so the own row is pinned to the
            // top only when the panel has been scrolled away.
            Assert.Equal((0f, board.topRankingPanelHeight), board.userItemYRange);
        }
        for (var i = 0; i < offsets.Length; i++)
        {
            // A larger offset moves the content up. Rank 12 is below the view at 0, inside it at
            // 700 and above it at 1800. The position is updated by hand, without running a frame.
            board.itemContentPanel!.AnchoredPosition = new System.Numerics.Vector2(0, offsets[i]);
            board.UpdateItemPosition();
            Assert.Equal(pinned[i], board.userItemPosition);
            Assert.Equal(pinned[i] != UserItemPosition.NONE, board.userLeaderboardItem!.SceneObject.ActiveSelf);
        }
        if (mine >= 0)
            Assert.Equal((mine + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), board.userLeaderboardItem!.Rank!.Text);
    }

    // ---- prize tiers ----

    [Theory]
    [InlineData(4, new[] { "#1", "#2", "#3 – #5", "#6 – #10" }, 2)]
    [InlineData(1, new[] { "#1", "#2", "#3 – #5", "#6 – #10" }, 0)]
    [InlineData(-1, new[] { "#1", "#2", "#3 – #5", "#6 – #10" }, -1)]
    public void Prize_tiers_name_their_ranks_and_light_the_players(int rank, string[] texts, int lit)
    {
        // Rank 4 falls into the third tier, ranks 3 to 5, so index 2 is lit. A rank of -1 stands
        // for a player without a place and lights none.
        var view = Templates.Instantiate(CompetitionTemplates.BuildTournamentPrizeView).GetComponent<TournamentPrizeView>()!;
        view.OnLoaded(new TournamentPrizeView.CreationData { tournamentData = Hub.GetTournamentData(1), userRank = rank });
        Assert.Equal(texts, view.prizes.Select(p => p.rankText!.Text));
        // A freshly built row gives the colour that rows keep when the player has no rank. With a
        // rank, the player's tier takes BGColors[1] and the others BGColors[0].
        var template = CompetitionTemplates.BuildRankPrizeRow().GetComponent<RankPrizeDisplay>()!.BG!.Color;
        for (var i = 0; i < view.prizes.Count; i++)
        {
            var expected = lit < 0 ? template : view.prizes[i].BGColors[i == lit ? 1 : 0];
            Assert.Equal(expected, view.prizes[i].BG!.Color);
        }
        var pool = view.summaryItemRoot!.Children.Single().SceneObject.GetComponent<Zephyrdune.Game.Screens.Rewards.RewardGroupIcon>()!;
        // An amount is paid to each rank of its tier, so the pool is 100 + 90 + 240 + 350 = 780
        // gems, merged under a single icon.
        Assert.Equal((100 + 90 + 80 * 3 + 70 * 5).ToString(System.Globalization.CultureInfo.InvariantCulture), pool.amountText!.Text);
    }

    [Fact]
    public void The_prize_pool_multiplies_amounts_by_ranks_and_counts_items_per_rank()
    {
        RankPrize[] blocks =
        [
            new RankPrize { UserCount = 1, Items = [new ItemEntry { ItemType = ItemEntryType.GEM, Amount = 100 }, new ItemEntry { ItemType = ItemEntryType.CHARACTER, ItemId = 2 }] },
            new RankPrize { UserCount = 3, Items = [new ItemEntry { ItemType = ItemEntryType.GEM, Amount = 50 }, new ItemEntry { ItemType = ItemEntryType.CHARACTER, ItemId = 3 }] },
        ];
        // The gems add up to 100 * 1 + 50 * 3 = 250. Characters count one per rank, 1 + 3 = 4, and
        // are merged into one entry although their ids differ.
        var pool = TournamentDisplay.PrizeSum(blocks, grouping: true, perBlock: true);
        Assert.Equal(250, pool.Single(e => e.ItemType == ItemEntryType.GEM).Amount);
        Assert.Equal(4, pool.Single(e => e.ItemType == ItemEntryType.CHARACTER).Amount);
    }

    /// <summary>
    /// Counts of 1, 2 and 10 cover rank 1, ranks 2 to 3 and ranks 4 to 13, so rank 3 is in block 1,
    /// which starts at 2. Rank 14 lies past the last block and -1 is no rank, so neither finds one.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2, 10 }, 1, 2)]
    [InlineData(1, new[] { 1, 2, 10 }, 0, 1)]
    [InlineData(13, new[] { 1, 2, 10 }, 2, 4)]
    [InlineData(14, new[] { 1, 2, 10 }, -1, 0)]
    [InlineData(-1, new[] { 1, 2, 10 }, -1, 0)]
    public void The_current_tier_is_the_block_holding_the_rank(int rank, int[] counts, int block, int start)
    {
        var prizes = Blocks(counts);
        Assert.Equal(block >= 0, RankPrizeDisplay.FindBlock(prizes, rank, out var found, out var from));
        if (block >= 0)
            Assert.Equal((prizes[block], start), (found!, from));
    }

    // ---- end reward ----

    [Theory]
    [InlineData("""{"type":"tournament_reward","id":4,"seasonIndex":1,"rank":3,"items":[{"ItemType":"GEM","Amount":80}]}""", "1", "0", "Sprint has ended!")]
    [InlineData("""{"type":"tournament_reward","id":4,"seasonIndex":0,"rank":1,"score":777,"userCount":9,"items":[{"ItemType":"GEM","Amount":100}]}""", "9", "777", "Sprint has ended!")]
    [InlineData("""{"type":"tournament_reward","id":99,"seasonIndex":0,"rank":2,"items":[{"ItemType":"GEM","Amount":90}]}""", "1", "0", " has ended!")]
    public void The_end_reward_shows_the_rank_the_count_the_score_and_the_prize_even_for_a_season_no_longer_known(string message, string count, string score, string title)
    {
        Hub.ProcessTournamentReward(JObject.Parse(message));
        var record = Hub.pendingRewardDisplays.Single();
        Assert.Equal(GameApplication.TournamentEndRewardDisplayPath, record.prefabPath);
        var display = Templates.Instantiate(CompetitionTemplates.BuildTournamentEndRewardDisplay).GetComponent<TournamentEndRewardDisplay>()!;
        // The record has been taken out above. Clearing the list makes the last count cover only
        // what Init queues itself.
        Hub.pendingRewardDisplays.Clear();
        display.Init(null, record.itemEntry!, record.addonInfo);
        // The first and third messages leave out userCount and score, which then show as 1 and 0.
        Assert.Equal(count, display.playerCountText!.Text);
        Assert.Equal(score, display.userLeaderboardItem!.Score!.Text);
        // Season 99 gives no tournament name, so the title is just the ending with its leading
        // space.
        Assert.Equal(title, display.titleText!.Text);
        Assert.StartsWith("Rank #", display.rankText!.Text, StringComparison.Ordinal);
        Assert.True(display.userLeaderboardItem.SceneObject.ActiveSelf);
        Assert.Single(display.summaryItemRoot!.Children);
        // An unknown season is logged instead of stopping the display, and a known one must not
        // produce that line.
        Assert.Equal(id(message) == 99, Lines.Lines.Any(l => l.Message.Contains("unknown season 99", StringComparison.Ordinal)));
        // Each prize item follows as its own display.
        Assert.Single(Hub.pendingRewardDisplays);

        static int id(string m) => JObject.Parse(m).Value<int>("id");
    }
}
