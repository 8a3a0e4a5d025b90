using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Screens.Competition;
using Zephyrdune.Game.Tests.App;

namespace Zephyrdune.Game.Tests.Screens.Competition;

public sealed class LeaderboardListTests : HubTest
{
    private const string Me = "me-uid";

    public static TheoryData<int, int, int, int, string[]> Lists => new()
    {
        // entries, the player's entry (-1: not listed), drop of score per entry from 1000, own best -> ranks shown ("*": the player's look)
        { 25, 5, 10, 0, ["1", "2", "3", "4", "5", "*6", "7", "8", "9", "10"] },
        { 25, -1, 20, 500, ["1", "2", "3", "4", "5", "6", "7", "8", "9", "*-"] }, // the tenth scores 820 >= 500: the own row takes its place
        { 25, -1, 66, 500, ["1", "2", "3", "4", "5", "6", "7", "8", "9", "10"] }, // the tenth scores 406: the player would rank inside
        { 3, -1, 350, 200, ["1", "2", "3", "*-"] }, // the third scores 300
        { 0, -1, 0, 200, ["*-"] },
        { 0, -1, 0, 0, [] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Rows_show_the_listed_ranks_the_players_look_and_the_own_row_only_when_the_player_is_not_listed_and_below_the_list(
        int count, int mine, int drop, int own, string[] shown)
    {
        var board = NewBoard();
        var scores = Enumerable.Range(0, count)
            .Select(i => new LeaderboardUserScore { userId = i == mine ? Me : "p" + i, userName = "P" + i, score = 1000 - drop * i }).ToList();
        board.SetCachedScore(own);
        board.SetLeaderboardInfo(scores, 0);

        board.SetupInfo();

        var rows = board.items.Where(r => r.SceneObject.ActiveSelf).Select(r => (r.IsPlayer ? "*" : "") + r.Rank!.Text).ToArray();
        Assert.Equal(shown, rows);
        if (board.items.FirstOrDefault(r => r.SceneObject.ActiveSelf && r.IsPlayer) is { } player)
        {
            Assert.Equal("Pip", player.Name!.Text);
            Assert.Equal(mine < 0 ? own : 1000 - drop * mine, int.Parse(player.Score!.Text, System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void Tournament_ranks_start_after_the_offset_and_the_players_row_is_remembered()
    {
        var board = NewBoard();
        var scores = Enumerable.Range(0, 25).Select(i => new TournamentUserScoreData { userId = i == 5 ? Me : "p" + i, userName = "P" + i, score = 5000 - i }).ToList();
        board.SetTournamentLeaderboardInfo(scores, 3);

        board.SetupInfo();

        Assert.Equal(Enumerable.Range(4, 10).Select(r => r.ToString(System.Globalization.CultureInfo.InvariantCulture)), board.items.Select(r => r.Rank!.Text));
        Assert.Same(board.items[5], board.myLeaderboardItem);
        Assert.Equal("9", board.myLeaderboardItem!.Rank!.Text);
        Assert.True(board.myLeaderboardItem.IsPlayer);
        Assert.Single(board.items, r => r.IsPlayer);
    }

    [Theory]
    [InlineData(null, 0, "Anonymous", "-")]
    [InlineData("", -3, "Anonymous", "-")]
    [InlineData("Zed", 12, "Zed", "12")]
    public void A_row_names_a_nameless_player_anonymous_and_shows_no_rank_below_1(string? name, int rank, string shownName, string shownRank)
    {
        Hub.InitContext();
        var row = CompetitionTemplates.BuildRow().GetComponent<LeaderboardItem>()!;
        row.SetInfo(name, "10");
        row.SetRank(rank);
        Assert.Equal((shownName, shownRank), (row.Name!.Text, row.Rank!.Text));
    }

    [Fact]
    public void The_price_shows_the_coin_a_line_break_and_thousands_separators()
    {
        var board = NewBoard();
        board.SetPrice(1500);
        Assert.Equal("<sprite name=coin>\n1,500", board.songPrice!.Text);
    }

    private static SongLeaderboard NewBoard()
    {
        var obj = new SceneObject("board", new Engine.UI.RectTransform());
        var board = obj.AddComponent<SongLeaderboard>();
        board.items = Enumerable.Range(0, 10).Select(_ => CompetitionTemplates.BuildRow(obj.Transform).GetComponent<LeaderboardItem>()!).ToArray();
        board.songPrice = Zephyrdune.Game.UI.Theme.ThemedUI.Text(obj.Transform, "Price", "", 10, Zephyrdune.Engine.Color.White);
        board.player = () => (Me, "Pip", "");
        return board;
    }
}
