/*
 * Checks what the submitSongResult cloud function stores, pays and refuses, for single songs and
 * for tournament songs. Each test starts its own GamePlayer, seeds tokens or characters with
 * WriteAsync where it needs them, posts a body built by Result and compares the reply with the
 * stored data. A refusal takes one of two forms: a reply with errorCode 12 for a score or star
 * count that is too high, or a CloudFunctionException for an unknown song or a tournament not
 * joined or not running. The server clock is part of the setup, because a score must fit the time
 * that has passed.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.LocalCloud.Tests.Game;

/// <summary>The built-in data: three star thresholds, character 3 carries one extra star, a completed run earns 25 coins;
/// tournament season 1's slot 0 runs tournament 1 (entry 500 coins) with three songs.</summary>
public sealed class ResultFunctionTests
{
    /// <summary>
    /// With id 0 the songName carries a mode prefix, as in "SKYVAULT_Glasswing"; with id 1 it is
    /// the number of a song inside the tournament, as in "1". The fixed name and photoUrl let the
    /// tournament tests see whether the call's profile leaks into the score record.
    /// </summary>
    private static object Result(string songName, int score, int star, bool completed = true, int id = 0, int seasonIndex = 0) => new
    {
        name = "Pip",
        photoUrl = "https://example.test/p.png",
        score,
        star,
        songName,
        id,
        seasonIndex,
        completed,
        uploadTime = 4_000_000_000L,
    };

    /// <summary>
    /// Three posts show that the best result wins: 8000 points and 2 stars, then a worse unfinished
    /// run of the same song, then 1 star on another song. The reply to the worse run carries the
    /// stored best, not the values posted.
    /// </summary>
    [Fact]
    public async Task The_best_score_and_stars_are_kept_per_song_and_the_star_total_follows()
    {
        await using var player = await GamePlayer.StartAsync();

        // 145 tiles: a completed run lands each at least a GREAT (50).
        var first = await player.CallAsync("submitSongResult", Result("SKYVAULT_Glasswing", 8000, 2));
        var lower = await player.CallAsync("submitSongResult", Result("SKYVAULT_Glasswing", 500, 1, completed: false));
        player.SetTime(GamePlayer.SeasonDay1 + 3600); // a run later
        var other = await player.CallAsync("submitSongResult", Result("KESTREL_Glasswing", 100, 1));

        Assert.Equal((8000, 2), ((int)first["score"]!, (int)first["star"]!));
        Assert.Equal("""[{"ItemType":1,"Amount":25,"ItemId":0}]""", first["items"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal((8000, 2), ((int)lower["score"]!, (int)lower["star"]!));
        Assert.Empty((JArray)lower["items"]!);
        Assert.Equal(1, (int)other["star"]!);
        // 2 stars for the first song plus 1 for the other; the worse run's star is not added on
        // top.
        Assert.Equal(3, (int)player.Read("song-stars/s")!);
        // Two completed runs at 25 coins each; the unfinished one pays nothing.
        Assert.Equal(50, player.Token("coin"));
    }

    /// <summary>
    /// Negative input is raised to 0 and still accepted with errorCode 0, so -50 points with 3
    /// stars keeps 0 and 3. Four stars pass because the three thresholds are joined by the extra
    /// star of character 3.
    /// </summary>
    [Theory]
    [InlineData(-50, 3, false, 0, 3)]
    [InlineData(700, -2, false, 700, 0)]
    [InlineData(700, 4, true, 700, 4)]
    public async Task Scores_are_at_least_0_and_stars_up_to_what_a_run_with_the_owned_buffs_earns_are_kept(int score, int star, bool ownsStarCharacter, int keptScore, int keptStar)
    {
        await using var player = await GamePlayer.StartAsync();
        if (ownsStarCharacter)
        {
            // Owned ids are stored as bits, id n at bit n - 1, so the value 4 (bit 2) means
            // character 3.
            await player.WriteAsync(("characters", new JArray(4L)));
        }

        var reply = await player.CallAsync("submitSongResult", Result("SKYVAULT_Saltlight", score, star, completed: false));

        Assert.Equal((0, keptScore, keptStar), ((int)reply["errorCode"]!, (int)reply["score"]!, (int)reply["star"]!));
        Assert.Equal(keptStar, (int)player.Read("song-stars/s")!);
    }

    /// <summary>
    /// The limit is 3 stars, or 4 with character 3, so 4 and 5 are the first values past each
    /// limit. int.MaxValue shows that a huge count is refused in the same way and does not wrap
    /// into the accepted range.
    /// </summary>
    [Theory]
    [InlineData(4, false)] // three thresholds; the extra star needs character 3
    [InlineData(5, true)]
    [InlineData(int.MaxValue, true)]
    public async Task More_stars_than_a_run_with_the_owned_buffs_earns_are_refused_and_nothing_is_written(int star, bool ownsStarCharacter)
    {
        await using var player = await GamePlayer.StartAsync();
        if (ownsStarCharacter)
        {
            await player.WriteAsync(("characters", new JArray(4L)));
        }

        var reply = await player.CallAsync("submitSongResult", Result("SKYVAULT_Saltlight", 100, star));

        // Unlike a negative count, too many stars are not cut down to the limit: the whole result
        // is refused and the reply shows zeros.
        Assert.Equal((12, 0, 0), ((int)reply["errorCode"]!, (int)reply["score"]!, (int)reply["star"]!));
        Assert.Empty((JArray)reply["items"]!);
        Assert.Null(player.Read("song-results"));
        Assert.Equal(0, (int)player.Read("song-stars/s")!);
        Assert.Equal(0, player.Token("coin"));
    }

    /// <summary>
    /// Both posts come at a moment when no playing time has passed, first since sign-up and then
    /// since the join, so even an unfinished run cannot have reached such a score.
    /// </summary>
    [Fact]
    public async Task A_flawless_score_posted_as_unfinished_at_sign_up_or_right_after_a_join_is_refused_and_pays_nothing()
    {
        await using var player = await GamePlayer.StartAsync(signedUpBefore: 0);
        await player.WriteAsync(("tokens", new JObject { ["coin"] = 500 }));

        var atSignUp = await player.CodeAsync("submitSongResult", Result("SKYVAULT_Glasswing", 543_850, 3, completed: false));
        // The claim answers 6, so the 3 stars of the refused result open no trophy road step.
        var step = await player.CodeAsync("claimTrophyRoadItem", new { seasonId = 2, stepId = 0 });
        // An hour now lies between sign-up and the next post, so the second refusal has to come
        // from the time since the join.
        player.SetTime(GamePlayer.SeasonDay1 + 3600);
        Assert.Equal(0, await player.CodeAsync("joinTournament", new { id = 1, seasonIndex = 0 }));
        var atJoin = await player.CodeAsync("submitSongResult", Result("1", 1_076_350, 3, completed: false, id: 1));

        Assert.Equal((12, 6, 12), (atSignUp, step, atJoin));
        Assert.Null(player.ReadShared("songs-leaderboard/SKYVAULT_Glasswing/" + player.Uid));
        Assert.Null(player.ReadShared("tournaments-data/1/0/scores/" + player.Uid));
        Assert.Equal(0, (int)player.Read("song-stars/s")!);
    }

    /// <summary>
    /// The other two names lack a mode prefix or have nothing after it. All three must throw, not
    /// answer with an error code.
    /// </summary>
    [Theory]
    [InlineData("SKYVAULT_Emberline", "Unknown song")] // Emberline is not offered in the Skyvault mode
    [InlineData("Glasswing", "Unknown song")]
    [InlineData("SKYVAULT_", "Unknown song")]
    public async Task A_song_the_data_does_not_offer_is_refused(string songName, string message)
    {
        await using var player = await GamePlayer.StartAsync();

        var refused = await Assert.ThrowsAsync<CloudFunctionException>(() => player.CallAsync("submitSongResult", Result(songName, 100, 1)));

        Assert.Equal(message, refused.Message);
        Assert.Equal(0, player.Token("coin"));
    }

    /// <summary>
    /// The record's total is the sum of the best score per song: 900 for song 1 and 300 for song 2
    /// give 1200, and the later 400 on song 1 changes nothing.
    /// </summary>
    [Fact]
    public async Task A_tournament_result_needs_a_join_and_builds_the_score_record()
    {
        await using var player = await GamePlayer.StartAsync();
        var notJoined = await Assert.ThrowsAsync<CloudFunctionException>(() => player.CallAsync("submitSongResult", Result("1", 900, 2, id: 1)));
        Assert.Equal("The tournament has not been joined", notJoined.Message);
        // Exactly the entry cost of tournament 1, so the join can be paid.
        await player.WriteAsync(("tokens", new JObject { ["coin"] = 500 }));
        Assert.Equal(0, await player.CodeAsync("joinTournament", new { id = 1, seasonIndex = 0 }));

        // Each run a few minutes after the previous one: far enough into its song for its score.
        player.SetTime(GamePlayer.SeasonDay1 + 300);
        await player.CallAsync("submitSongResult", Result("1", 900, 2, completed: false, id: 1));
        player.SetTime(GamePlayer.SeasonDay1 + 600);
        var second = await player.CallAsync("submitSongResult", Result("2", 300, 1, completed: false, id: 1));
        player.SetTime(GamePlayer.SeasonDay1 + 900);
        await player.CallAsync("submitSongResult", Result("1", 400, 1, completed: false, id: 1));

        Assert.Equal(300, (int)second["score"]!);
        var record = (JObject)player.ReadShared("tournaments-data/1/0/scores/" + player.Uid)!;
        Assert.Equal(1200, (int)record["s"]!);
        // The call's name and photo are ignored: the record shows the account's own profile, here none.
        Assert.Equal(("", ""), ((string?)record["n"], (string?)record["p"]));
        // The index is the song number; song 0 was never played and stays null.
        Assert.Equal(new int?[] { null, 900, 300 }, ReadSparse(record["s_detailed"]!));
        Assert.Equal(3, (int)player.Read("song-stars/s")!);
        // The three songs are numbered 0 to 2, so "3" is the first number out of range. The clock
        // is still inside the tournament here, otherwise the window check could answer instead.
        var unknown = await Assert.ThrowsAsync<CloudFunctionException>(() => player.CallAsync("submitSongResult", Result("3", 1, 1, id: 1)));
        Assert.Equal("Unknown tournament song", unknown.Message);

        player.SetTime(GamePlayer.SeasonDay1 + 200 * 86400);
        var over = await Assert.ThrowsAsync<CloudFunctionException>(() => player.CallAsync("submitSongResult", Result("1", 5000, 3, id: 1)));
        Assert.Equal("The tournament is not running", over.Message);
    }

    /// <summary>
    /// The account's profile is set first through accounts:update, then a result is posted with a
    /// script tag as name and a 5000-character photoUrl. The record must hold the account's values.
    /// </summary>
    [Fact]
    public async Task The_leaderboard_shows_the_name_and_photo_the_account_set_not_those_of_the_call()
    {
        await using var player = await GamePlayer.StartAsync();
        var token = await player.Client.Auth.GetIdTokenAsync();
        var update = await player.Cloud.SendAsync(HttpMethod.Post, "auth/v1/accounts:update",
            new JObject { ["idToken"] = token, ["displayName"] = "Wren", ["photoUrl"] = "https://example.test/wren.png" }.ToString());
        Assert.Equal(System.Net.HttpStatusCode.OK, update.Status);
        await player.WriteAsync(("tokens", new JObject { ["coin"] = 500 }));
        Assert.Equal(0, await player.CodeAsync("joinTournament", new { id = 1, seasonIndex = 0 }));
        // Properties of an anonymous object are read-only, so the body becomes a JObject before
        // its name and photo are replaced.
        var data = JObject.FromObject(Result("1", 100, 1, completed: false, id: 1));
        data["name"] = "<script>alert(1)</script>";
        data["photoUrl"] = new string('x', 5000);
        player.SetTime(GamePlayer.SeasonDay1 + 300);

        await player.Client.Functions.CallAsync("submitSongResult", data);

        var record = (JObject)player.ReadShared("tournaments-data/1/0/scores/" + player.Uid)!;
        Assert.Equal(("Wren", "https://example.test/wren.png"), ((string?)record["n"], (string?)record["p"]));
    }

    /// <summary>
    /// The per-song scores can read back as an array or as an object with numeric keys, and both
    /// become one array indexed by song. {"1":900,"2":300} has 2 as its greatest key, so three
    /// slots are made and the missing key 0 gives null. An object must have at least one property,
    /// since Max throws on an empty sequence.
    /// </summary>
    private static int?[] ReadSparse(JToken token) => token switch
    {
        JArray array => array.Select(v => v.Type == JTokenType.Null ? null : (int?)v).ToArray(),
        JObject obj => Enumerable.Range(0, obj.Properties().Max(p => int.Parse(p.Name)) + 1).Select(i => (int?)obj[i.ToString()]).ToArray(),
        _ => [],
    };
}
