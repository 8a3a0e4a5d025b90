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
            codes.Add((int)(await player.CallAsync("submitSongResult", Result(100 + at, completed: completed)))["errorCode"]!);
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
        var forged = await player.CallAsync("submitSongResult", Result(int.MaxValue, song: "0", id: 1));
        var fair = await player.CallAsync("submitSongResult", Result(650, song: "0", id: 1));

        Assert.Equal((12, 0), ((int)forged["errorCode"]!, (int)fair["errorCode"]!));
        Assert.Equal(650, (int)player.ReadShared($"tournaments-data/1/0/scores/{player.Uid}/s")!);
    }

    private static void Add(ZipArchive zip, string name, string text)
    {
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(Encoding.UTF8.GetBytes(text));
    }
}
