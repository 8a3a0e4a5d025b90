/*
 * Turns each song entry of the tournament table into one theory case, then follows it through the
 * level table to a zipped song bundle on disk, reading the files directly without booting the
 * game.
 */
using System.IO.Compression;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Game.Tests.Screens.Competition;

/// <summary>Every chart a shipped tournament names exists: its level offers the difficulty in the mode, and the song's
/// bundle (built in or on the asset server) holds the beatmap the run loads for it.</summary>
public sealed class TournamentChartTests
{
    private static readonly string Root = EndToEnd.TournamentRoad.RepositoryRoot();

    public static TheoryData<string, int, string, string> Charts()
    {
        var data = new TheoryData<string, int, string, string>();
        foreach (var tournament in JArray.Parse(File.ReadAllText(Path.Combine(Root, "content", "tables", "Tournament.json"))))
        {
            foreach (var song in (JArray)tournament["Songs"]!)
                data.Add((string)tournament["Name"]!, (int)song["LevelId"]!, (string)song["GameMode"]!, (string)song["Difficulty"]!);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Charts))]
    public void A_tournament_song_can_be_played_at_its_difficulty(string tournament, int levelId, string mode, string difficulty)
    {
        // Single throws when the level id is missing or listed twice, so either fails the case
        // before the first assertion.
        var level = JArray.Parse(File.ReadAllText(Path.Combine(Root, "content", "tables", "Level.json"))).Single(l => (int)l["LevelId"]! == levelId);
        // A mode other than SKYVAULT reads KestrelLevels; a missing or non-array column gives
        // null, which the assertion below counts as not offered.
        var offered = level[mode == "SKYVAULT" ? "SkyvaultLevels" : "KestrelLevels"] as JArray;
        Assert.True(offered?.Any(d => (string)d! == difficulty) == true, $"{tournament}: level {levelId} offers no {mode} {difficulty}");
        var name = ((string)level["Name"]!).ToLowerInvariant();
        // The name has no wildcard, so only a file called exactly that matches, at whatever depth;
        // the asset-server copy wins over the built-in one.
        var bundle = Directory.EnumerateFiles(Path.Combine(Root, "content", "asset-server"), name, SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Songs"), name, SearchOption.AllDirectories))
            .FirstOrDefault();
        Assert.True(bundle is not null, $"{tournament}: no bundle for {name}");
        using var zip = ZipFile.OpenRead(bundle!);
        // SKYVAULT with HARD looks for skyvault_hard.txt at the zip's root; GetEntry returns null
        // when it is absent.
        Assert.NotNull(zip.GetEntry((mode + "_" + difficulty + ".txt").ToLowerInvariant()));
    }
}
