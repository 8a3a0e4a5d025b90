/*
 * Tests tournament scores, participant counts and the leaderboard against data seeded with
 * ServerWrite. Account's tournament methods return tasks, checked with Complete for a result or
 * Fails for an expected exception. LeaderboardController uses callbacks instead, which the Read
 * helper and RunUntilReal wait for. It also keeps single scores in a cache, so the order of server
 * writes and reads matters in its test.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zephyrdune.Game.Account;

namespace Zephyrdune.Game.Tests.Account.Tournaments;

public sealed class TournamentScoreTests : CloudAccountTest
{
    /// <summary>
    /// The 3 and 1 in this path match the arguments passed to the Account methods below, so seeded
    /// data and reads meet at the same node.
    /// </summary>
    private const string Scores = "tournaments-data/3/1/scores";

    /// <summary>
    /// With a total of 2 the list stops after the two best. With 5, the two scores of 10 show the
    /// tie rule: tie-b comes before tie-a.
    /// </summary>
    [Theory]
    [InlineData(2, "u2:30,u3:20")]
    [InlineData(5, "u2:30,u3:20,tie-b:10,tie-a:10,u1:5")]
    public void Top_scores_come_best_first_with_equal_scores_in_descending_key_order_and_need_no_sign_in(int total, string expected)
    {
        ServerWrite((Scores, new JObject
        {
            ["u1"] = Score(5), ["u2"] = Score(30), ["u3"] = Score(20), ["tie-a"] = Score(10), ["tie-b"] = Score(10),
        }));

        var top = Complete(Account.GetTournamentTopScores(3, 1, total));

        Assert.Equal(expected, string.Join(',', top.Select(s => s.userId + ":" + s.score)));
    }

    [Fact]
    public void The_players_own_score_needs_a_sign_in_and_reads_its_per_song_scores_with_gaps()
    {
        Assert.Equal("Can't get user id", Fails<IOException>(Account.GetTournamentUserScore(3, 1)).Message);
        var uid = SignInAnonymously();
        // Once signed in, a missing record is a null result and not an error.
        Assert.Null(Complete(Account.GetTournamentUserScore(3, 1)));

        ServerWrite((Scores + "/" + uid, new JObject { ["s"] = 420, ["n"] = "Zed", ["p"] = "https://p.invalid/z.png", ["s_detailed"] = new JObject { ["0"] = 120, ["2"] = 300 } }));
        var mine = Complete(Account.GetTournamentUserScore(3, 1))!;
        // The seeded record holds no user id, so the one returned has to come from elsewhere than
        // its fields.
        Assert.Equal((uid, 420, "Zed"), (mine.userId, mine.score, mine.userName));
        // Keys 0 and 2 become a three-element array with null at index 1.
        Assert.Equal([120, null, 300], mine.detailedScores!);
        // Ranks start at 1: the player is at index 0 of the list.
        Assert.Equal(1, Account.GetUserRank([new TournamentUserScoreData { userId = uid }]));

        ServerWrite((Scores + "/" + uid, new JObject { ["s"] = 1 }));
        Assert.Null(Complete(Account.GetTournamentUserScore(3, 1))!.detailedScores);
        // A score that is not a number fails the read instead of counting as 0.
        ServerWrite((Scores + "/" + uid, new JObject { ["s"] = "many" }));
        Fails<JsonReaderException>(Account.GetTournamentUserScore(3, 1));
    }

    [Fact]
    public void The_participant_count_is_zero_for_nobody_and_fails_for_anything_but_a_whole_number()
    {
        Assert.Equal("Can't get user id", Fails<IOException>(Account.GetTournamentUserCount(3, 1)).Message);
        SignInAnonymously();
        // No count has been written yet, and the missing value reads as 0; the text "seven" below
        // is an error instead.
        Assert.Equal(0, Complete(Account.GetTournamentUserCount(3, 1)));
        ServerWrite(("tournaments-data/3/1/joined-users/users_count", 7));
        Assert.Equal(7, Complete(Account.GetTournamentUserCount(3, 1)));
        ServerWrite(("tournaments-data/3/1/joined-users/users_count", "seven"));
        Fails<InvalidDataException>(Account.GetTournamentUserCount(3, 1));
    }

    [Fact]
    public void The_leaderboard_caches_single_reads_for_five_minutes_and_lists_the_top_lowest_first()
    {
        const string board = "tournaments-data/9/0/board";
        ServerWrite((board, new JObject { ["a"] = Score(3), ["b"] = Score(9), ["c"] = Score(6) }));
        var leaderboard = new LeaderboardController(Account);

        Assert.Equal(3, Read(leaderboard, board, "a", useCache: true)!.score);
        // The server now holds 4 while the cache still holds 3, so the next two reads show which
        // source answered.
        ServerWrite((board + "/a", Score(4)));
        Assert.Equal(3, Read(leaderboard, board, "a", useCache: true)!.score);
        Assert.Equal(4, Read(leaderboard, board, "a", useCache: false)!.score);
        Assert.Null(Read(leaderboard, board, "nobody", useCache: true));

        List<LeaderboardUserScore>? top = null;
        leaderboard.GetTopScores(board, 2, list => top = list, null);
        Assert.True(RunUntilReal(() => top is not null));
        // The limit picks the best two, b with 9 and c with 6, and the list then runs upwards, so
        // c comes first.
        Assert.Equal(["c", "b"], top!.Select(s => s.userId));

        List<LeaderboardUserScore>? friends = null;
        // The player's own id b is included along with the friends, and nobody, having no record,
        // is left out. The ids are sorted before comparing, so the test does not depend on the
        // order returned.
        leaderboard.GetFriendScores(board, "b", ["c", "nobody"], list => friends = list);
        Assert.True(RunUntilReal(() => friends is not null));
        Assert.Equal(["b", "c"], friends!.Select(s => s.userId).Order());
    }

    [Fact]
    public void Leaderboard_records_order_by_score_then_time_then_name_and_write_their_keys_in_order()
    {
        var record = LeaderboardController.CreateLeaderboardUserScore("u", 10, "Ann", "p", 5, "us");
        Assert.Equal("""{"s":10,"n":"Ann","p":"p","t":5,"c":"us"}""", LeaderboardUserScore.Serialize(record));
        // 12 leads despite its late time of 9. Among the tens, time 3 beats 7, and the two records
        // at 7 fall back to name order, a before b.
        var sorted = new List<LeaderboardUserScore>
        {
            Make(10, 7, "b"), Make(12, 9, "z"), Make(10, 7, "a"), Make(10, 3, "c"),
        };
        sorted.Sort((x, y) => x.CompareTo(y));
        Assert.Equal(["z", "c", "a", "b"], sorted.Select(s => s.userName));
        // A negative result sorts a real record ahead of null.
        Assert.True(record.CompareTo(null) < 0);
    }

    /// <summary>
    /// Returns null both when the failure callback ran and when the score was reported as null, so
    /// callers cannot tell the two apart.
    /// </summary>
    private LeaderboardUserScore? Read(LeaderboardController leaderboard, string path, string userId, bool useCache)
    {
        LeaderboardUserScore? found = null;
        var ended = false;
        leaderboard.GetUserScore(path, userId, r => { found = r; ended = true; }, () => ended = true, useCache);
        Assert.True(RunUntilReal(() => ended));
        return found;
    }

    /// <summary>
    /// The name also serves as the user id.
    /// </summary>
    private static LeaderboardUserScore Make(int score, long timestamp, string name) => LeaderboardController.CreateLeaderboardUserScore(name, score, name, null, timestamp, null);

    private static JObject Score(int score) => new() { ["s"] = score };
}
