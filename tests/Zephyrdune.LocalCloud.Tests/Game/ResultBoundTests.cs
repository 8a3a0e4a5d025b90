using System.IO.Compression;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Tests.Game;

/// <summary>Results are bounded by the song's beatmap on the asset server. The fixture's TidalMirrors (level 4, not owned at first)
/// has a Skyvault Hard beatmap of three tiles, the last at 30 s (its other difficulties have fewer): a flawless run scores 100 + 150 + 200 + 250 (the finish) = 700
/// (PERFECT 100, combo bonus 50 per hit), 770 with character 2's 10 % hit bonus; it earns at most 3 stars, 4 with character 3.</summary>
public sealed class ResultBoundTests : IDisposable
{
    private const string Song = "SKYVAULT_TidalMirrors";
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "localcloud-tests", "assets-" + Guid.NewGuid().ToString("N"));

    public ResultBoundTests()
    {
        var folder = Path.Combine(_assets, "games", "fixture", "android", "1");
        Directory.CreateDirectory(folder);
        using var zip = ZipFile.Open(Path.Combine(folder, "tidalmirrors"), ZipArchiveMode.Create);
        Add(zip, "skyvault_hard.txt", "[General]\nAudioFilename: music.ogg\n\n[Skyvault]\n10,0\n20,1\n30,-1\n");
        // Whichever other difficulties the level offers: fewer tiles, so Hard holds the bound, and no shorter.
        Add(zip, "skyvault_normal.txt", "[General]\nAudioFilename: music.ogg\n\n[Skyvault]\n15,0\n30,1\n");
        Add(zip, "skyvault_easy.txt", "[General]\nAudioFilename: music.ogg\n\n[Skyvault]\n30,0\n");
        // Tournament 1's endless song: VelvetStatic in the Kestrel mode at Normal, three rows of one block each, the last at 30 s.
        using var endless = ZipFile.Open(Path.Combine(folder, "velvetstatic"), ZipArchiveMode.Create);
        Add(endless, "kestrel_normal.txt", "[General]\nAudioFilename: music.ogg\n\n[Kestrel]\n10,0,2,0,0\n20,0,4,0,0\n30,0,1,0,0\n");
    }

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    private Task<GamePlayer> StartAsync() => GamePlayer.StartAsync(options: options => options.AssetsDir = _assets);

    private static object Result(int score, int star = 1, bool completed = false, string song = Song, int id = 0) =>
        new { name = "", photoUrl = "", score, star, songName = song, id, seasonIndex = 0, completed, uploadTime = 0L };

    private static JObject Tutorial(int score, int star = 1, bool completed = true, int id = 0, string song = Song) =>
        With(Result(score, star, completed, song, id), "tutorial", true);

    private static JObject With(object result, string name, JToken value)
    {
        var json = JObject.FromObject(result);
        json[name] = value;
        return json;
    }

    [Theory]
    [InlineData(0, 700, 3, 0)]
    [InlineData(0, 701, 3, 12)]
    [InlineData(0, int.MaxValue, 3, 12)]
    [InlineData(0, 700, 4, 12)]
    [InlineData(2, 770, 3, 0)]
    [InlineData(2, 771, 3, 12)]
    [InlineData(3, 700, 4, 0)]
    [InlineData(3, 771, 4, 12)]
    public async Task A_score_or_stars_beyond_a_flawless_run_with_the_owned_equipment_are_refused(int ownedCharacter, int score, int star, int code)
    {
        await using var player = await StartAsync();
        await player.WriteAsync(("songs/SKYVAULT", new JArray(1L << 3)));
        if (ownedCharacter > 0)
        {
            await player.WriteAsync(("characters", new JArray(1L << (ownedCharacter - 1))));
        }

        var reply = await player.CallAsync("submitSongResult", Result(score, star));

        Assert.Equal(code, (int)reply["errorCode"]!);
        Assert.Equal(code == 0 ? score : 0, (int?)player.Read($"song-results/{Song}/score") ?? 0);
        Assert.Equal(code == 0 ? star : 0, (int)player.Read("song-stars/s")!);
    }

    [Fact]
    public async Task A_result_needs_the_song_owned_in_its_mode_and_its_beatmap()
    {
        await using var player = await StartAsync();

        var notOwned = await player.CallAsync("submitSongResult", Result(100, completed: true));
        await player.WriteAsync(("songs/KESTREL", new JArray(1L << 3)));
        var otherMode = await player.CallAsync("submitSongResult", Result(100, completed: true));
        // Owned, but the asset server holds no Kestrel beatmap of it: nothing can bound the result.
        var noBeatmap = await player.CallAsync("submitSongResult", Result(100, completed: true, song: "KESTREL_TidalMirrors"));
        await player.WriteAsync(("songs/SKYVAULT", new JArray(1L << 3)));
        var owned = await player.CallAsync("submitSongResult", Result(100, completed: true));

        Assert.Equal((10, 10, 12, 0), ((int)notOwned["errorCode"]!, (int)otherMode["errorCode"]!, (int)noBeatmap["errorCode"]!, (int)owned["errorCode"]!));
        Assert.Equal(25, player.Token("coin"));
        Assert.Equal(100, (int)player.Read($"song-results/{Song}/score")!);
    }

    [Fact]
    public async Task A_completed_result_comes_no_sooner_after_the_previous_result_than_the_song_lasts()
    {
        await using var player = await StartAsync();
        await player.WriteAsync(("songs/SKYVAULT", new JArray(1L << 3)));
        var start = GamePlayer.SeasonDay1;
        var codes = new List<int>();
        foreach (var (at, completed) in new[] { (0, true), (10, true), (12, false), (40, true), (41, true), (69, true), (70, true) })
        {
            player.SetTime(start + at);
            // The unfinished run 2 s after the previous result got to no tile: it scored nothing.
            codes.Add((int)(await player.CallAsync("submitSongResult", Result(completed ? 100 + at : 0, star: completed ? 1 : 0, completed: completed)))["errorCode"]!);
        }

        // 30 s of song, less a second for the clock's whole seconds, counted from any accepted result (the unfinished one at 12 s
        // too); an unfinished run may come any time.
        Assert.Equal([0, 11, 0, 11, 0, 11, 0], codes);
        Assert.Equal(3 * 25, player.Token("coin"));
    }

    [Fact]
    public async Task The_first_completed_result_comes_no_sooner_after_sign_up_than_the_song_lasts()
    {
        await using var player = await GamePlayer.StartAsync(options: options => options.AssetsDir = _assets, signedUpBefore: 0);
        await player.WriteAsync(("songs/SKYVAULT", new JArray(1L << 3)));

        var atSignUp = await player.CodeAsync("submitSongResult", Result(100, completed: true));
        player.SetTime(GamePlayer.SeasonDay1 + 29);
        var aSongLater = await player.CodeAsync("submitSongResult", Result(100, completed: true));

        Assert.Equal((11, 0), (atSignUp, aSongLater));
        Assert.Equal(25, player.Token("coin"));
    }

    // The least completed run lands every tile at a GREAT (50): of the difficulties TidalMirrors offers, Normal has the fewest tiles, two.
    [Theory]
    [InlineData(0, true, 12)]
    [InlineData(99, true, 12)]
    [InlineData(100, true, 0)]
    [InlineData(0, false, 0)]
    public async Task A_completed_result_scores_at_least_every_tile_at_the_lowest_judgement(int score, bool completed, int code)
    {
        await using var player = await StartAsync();
        await player.WriteAsync(("songs/SKYVAULT", new JArray(1L << 3)));

        var reply = await player.CallAsync("submitSongResult", Result(score, completed: completed));

        Assert.Equal(code, (int)reply["errorCode"]!);
        Assert.Equal(code == 0 && completed ? 25 : 0, player.Token("coin"));
        Assert.Equal(code == 0 ? 1 : 0, (int)player.Read("song-stars/s")!);
    }

    [Fact]
    public async Task An_endless_tournament_song_is_bounded_by_the_passes_since_the_player_joined()
    {
        await using var player = await StartAsync();
        await player.WriteAsync(("tokens", new JObject { ["coin"] = 500 }));
        // Two days after the tournament began: counted from its start, the bound would saturate and pass any score.
        player.SetTime(GamePlayer.SeasonDay1 + 86400);
        Assert.Equal(0, await player.CodeAsync("joinTournament", new { id = 1, seasonIndex = 0 }));
        player.SetTime(GamePlayer.SeasonDay1 + 86400 + 60);

        // 60 s after joining: at most 3 passes of three blocks, 100 + 50 per combo each: 9 × 100 + 50 × (0 + … + 8) = 2,700.
        var codes = new List<int>();
        foreach (var score in new[] { int.MaxValue, 2701, 2700 })
        {
            codes.Add(await player.CodeAsync("submitSongResult", Result(score, song: "2", id: 1)));
        }

        Assert.Equal([12, 12, 0], codes);
        Assert.Equal(2700, (int)player.ReadShared($"tournaments-data/1/0/scores/{player.Uid}/s")!);
    }

    [Fact]
    public async Task A_forged_tournament_score_does_not_reach_the_leaderboard()
    {
        await using var player = await StartAsync();
        await player.WriteAsync(("tokens", new JObject { ["coin"] = 500 }));
        Assert.Equal(0, await player.CodeAsync("joinTournament", new { id = 1, seasonIndex = 0 }));

        // Song 0 of tournament 1 is TidalMirrors in the Skyvault mode at Hard; a joined tournament song needs no unlock.
        player.SetTime(GamePlayer.SeasonDay1 + 30);
        var forged = await player.CallAsync("submitSongResult", Result(int.MaxValue, song: "0", id: 1));
        var fair = await player.CallAsync("submitSongResult", Result(650, song: "0", id: 1));

        Assert.Equal((12, 0), ((int)forged["errorCode"]!, (int)fair["errorCode"]!));
        Assert.Equal(650, (int)player.ReadShared($"tournaments-data/1/0/scores/{player.Uid}/s")!);
    }

    // Seconds since sign-up, then what the run reached. Hard's tiles come at 10, 20 and 30 s, each reached a second early for the
    // clock's whole seconds; stars are of 30/60/90 % of the song's 400 star points (100 a tile, 100 the finish).
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 1, 0, 12)]
    [InlineData(0, 0, 1, 12)]
    [InlineData(0, 700, 3, 12)]
    [InlineData(8, 100, 0, 12)]
    [InlineData(9, 100, 0, 0)]
    [InlineData(9, 101, 0, 12)]
    [InlineData(9, 100, 1, 12)]
    [InlineData(19, 250, 1, 0)]
    [InlineData(19, 251, 1, 12)]
    [InlineData(19, 250, 2, 12)]
    [InlineData(28, 251, 1, 12)]
    [InlineData(29, 700, 3, 0)]
    public async Task An_unfinished_run_scores_no_more_than_the_part_of_the_song_the_time_since_sign_up_allows(int seconds, int score, int star, int code)
    {
        await using var player = await GamePlayer.StartAsync(options: options => options.AssetsDir = _assets, signedUpBefore: 0);
        await player.WriteAsync(("songs/SKYVAULT", new JArray(1L << 3)));
        player.SetTime(GamePlayer.SeasonDay1 + seconds);

        var reply = await player.CallAsync("submitSongResult", Result(score, star));

        Assert.Equal(code, (int)reply["errorCode"]!);
        Assert.Equal(code == 0 ? star : 0, (int)player.Read("song-stars/s")!);
        Assert.Equal(code == 0 && score > 0 ? score : null, (int?)ReadSongLeaderboardScore(player, Song));
    }

    [Fact]
    public async Task An_unfinished_run_counts_its_time_from_the_previous_result_and_a_tournament_run_from_the_join()
    {
        await using var player = await StartAsync();
        await player.WriteAsync(("songs/SKYVAULT", new JArray(1L << 3)), ("tokens", new JObject { ["coin"] = 500 }));
        Assert.Equal(0, await player.CodeAsync("submitSongResult", Result(700, 3)));
        var rightAfter = await player.CodeAsync("submitSongResult", Result(100, 0));
        player.SetTime(GamePlayer.SeasonDay1 + 9);
        var aTileLater = await player.CodeAsync("submitSongResult", Result(100, 0));

        player.SetTime(GamePlayer.SeasonDay1 + 3600);
        Assert.Equal(0, await player.CodeAsync("joinTournament", new { id = 1, seasonIndex = 0 }));
        // Tournament 1's song 0 is TidalMirrors at Hard: right after the join, no tile can have been played.
        var atJoin = new List<int>();
        foreach (var score in new[] { 700, 100, 0 })
        {
            atJoin.Add(await player.CodeAsync("submitSongResult", Result(score, 0, song: "0", id: 1)));
        }
        player.SetTime(GamePlayer.SeasonDay1 + 3600 + 19);
        var twoTilesIn = await player.CodeAsync("submitSongResult", Result(250, 1, song: "0", id: 1));

        Assert.Equal((12, 0), (rightAfter, aTileLater));
        Assert.Equal([12, 12, 0], atJoin);
        Assert.Equal(0, twoTilesIn);
        Assert.Equal(250, (int)player.ReadShared($"tournaments-data/1/0/scores/{player.Uid}/s")!);
    }

    // A newcomer's tutorial run, lost or won, is sent as completed with at least a star, seconds after sign-up.
    [Theory]
    [InlineData(5, 0, 1, 0)] // lost at the first tile
    [InlineData(9, 100, 1, 0)]
    [InlineData(29, 700, 3, 0)] // played well to the end
    [InlineData(5, 100, 1, 12)] // no tile comes before 10 s
    [InlineData(5, 0, 2, 12)]
    [InlineData(19, 250, 2, 12)]
    public async Task The_tutorial_run_is_kept_once_as_completed_with_a_star_and_the_score_its_time_allows(int seconds, int score, int star, int code)
    {
        await using var player = await GamePlayer.StartAsync(options: options => options.AssetsDir = _assets, signedUpBefore: 0);
        await player.WriteAsync(("songs/SKYVAULT", new JArray(1L << 3)));
        player.SetTime(GamePlayer.SeasonDay1 + seconds);

        var first = await player.CodeAsync("submitSongResult", Tutorial(score, star));
        player.SetTime(GamePlayer.SeasonDay1 + 3600);
        var second = await player.CodeAsync("submitSongResult", Tutorial(0));

        // A refused tutorial result leaves the account's one tutorial result to come.
        Assert.Equal((code, code == 0 ? 4 : 0), (first, second));
        Assert.Equal(code == 0 ? star : 1, (int)player.Read("song-stars/s")!);
        Assert.Equal(25, player.Token("coin"));
    }

    [Fact]
    public async Task A_tutorial_result_is_neither_unfinished_nor_a_tournament_run()
    {
        await using var player = await StartAsync();
        await player.WriteAsync(("songs/SKYVAULT", new JArray(1L << 3)), ("tokens", new JObject { ["coin"] = 500 }));
        Assert.Equal(0, await player.CodeAsync("joinTournament", new { id = 1, seasonIndex = 0 }));
        player.SetTime(GamePlayer.SeasonDay1 + 600);

        var unfinished = await player.CodeAsync("submitSongResult", Tutorial(0, completed: false));
        var inTournament = await player.CodeAsync("submitSongResult", Tutorial(0, id: 1, song: "0"));

        Assert.Equal((2, 2), (unfinished, inTournament));
        Assert.Equal(0, (int)player.Read("song-stars/s")!);
        Assert.Equal(0, await player.CodeAsync("submitSongResult", Tutorial(0)));
    }

    [Fact]
    public async Task A_retry_of_a_kept_result_gets_the_first_answer_and_counts_nothing_twice()
    {
        await using var player = await StartAsync();
        await player.WriteAsync(("songs/SKYVAULT", new JArray(1L << 3)));
        var kept = await player.CallAsync("submitSongResult", With(Result(700, 3, completed: true), "submissionId", "run-1"));
        player.SetTime(GamePlayer.SeasonDay1 + 1);

        // Its answer was lost: the same result comes again a second later, far sooner than the song lasts.
        var retry = await player.CallAsync("submitSongResult", With(Result(700, 3, completed: true), "submissionId", "run-1"));
        var another = await player.CallAsync("submitSongResult", With(Result(700, 3, completed: true), "submissionId", "run-2"));

        Assert.Equal(kept.ToString(), retry.ToString());
        Assert.Equal((0, 25), ((int)retry["errorCode"]!, (int)retry["items"]![0]!["Amount"]!));
        Assert.Equal(11, (int)another["errorCode"]!);
        Assert.Equal(25, player.Token("coin"));
        Assert.Equal(3, (int)player.Read("song-stars/s")!);

        // A refused result is judged again on a retry: nothing was kept of it.
        player.SetTime(GamePlayer.SeasonDay1 + 40);
        Assert.Equal(0, await player.CodeAsync("submitSongResult", With(Result(700, 3, completed: true), "submissionId", "run-2")));
        Assert.Equal(50, player.Token("coin"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../kept-results")]
    [InlineData("a/b")]
    [InlineData("01234567890123456789012345678901234567890123456789012345678901234")]
    public async Task A_malformed_submission_id_is_refused_and_nothing_is_kept(string id)
    {
        await using var player = await StartAsync();
        await player.WriteAsync(("songs/SKYVAULT", new JArray(1L << 3)));

        var refused = await Assert.ThrowsAsync<Zephyrdune.Platform.Cloud.CloudFunctionException>(() =>
            player.CallAsync("submitSongResult", With(Result(700, 3, completed: true), "submissionId", id)));

        Assert.Equal("Invalid submission id", refused.Message);
        Assert.Equal((0, 0), (player.Token("coin"), (int?)player.Read("song-stars/s") ?? 0));
    }

    private static JToken? ReadSongLeaderboardScore(GamePlayer player, string song) => player.ReadShared($"songs-leaderboard/{song}/{player.Uid}/s");

    private static void Add(ZipArchive zip, string name, string text)
    {
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(Encoding.UTF8.GetBytes(text));
    }
}
