/*
 * Runs the song build's beatmap texts through the game's readers and score limits. Texts builds
 * them once, Beatmaps lists their keys as test cases, and each case looks its text up again by
 * level and name. The name's prefix decides which reader and which score check apply.
 */
using Zephyrdune.GameData.Beatmaps;
using Zephyrdune.GameData.Scoring;
using Zephyrdune.Tools;
using Zephyrdune.Tools.Songs;

namespace Zephyrdune.GameData.Tests.Beatmaps;

/// <summary>Every beatmap the song build puts in a bundle reads cleanly with the game's reader, can be played, and can reach full stars.</summary>
public class SongBeatmapsTests
{
    // The song build composes audio too, so the beatmap texts are made once for all cases.
    private static readonly Lazy<Dictionary<(string Level, string Name), string>> Texts = new(() =>
    {
        var root = RepositoryPaths.FindRoot(AppContext.BaseDirectory);
        return LevelList.Read(RepositoryPaths.Content(root), [])
            .SelectMany(level => SongBuilder.Sources(level, "reader test").Beatmaps.Select(b => (Key: (level.Name, b.Name), b.Text)))
            .ToDictionary(entry => entry.Key, entry => entry.Text);
    });

    public static TheoryData<string, string> Beatmaps()
    {
        var data = new TheoryData<string, string>();
        foreach (var (level, name) in Texts.Value.Keys)
        {
            // Only the names go into the case; the long text would otherwise end up in the test's
            // display name.
            data.Add(level, name);
        }
        return data;
    }

    private static string Text(string level, string name) => Texts.Value[(level, name)];

    [Theory]
    [MemberData(nameof(Beatmaps))]
    public void BuiltBeatmap_ReadsAndPlays(string level, string name)
    {
        var text = Text(level, name);
        var skipped = new List<string>();
        var parameters = new ScoreParameters { PerfectScore = 100, GreatScore = 50, LevelStarPcts = [30, 60, 90] };

        if (name.StartsWith("skyvault_", StringComparison.Ordinal))
        {
            var reader = new SkyvaultBeatmapReader { LogInfo = skipped.Add, LogError = skipped.Add };
            reader.ReadBeatmap(text);
            reader.CheckPlayable();
            // The parsed value is not used: a bad time is logged into skipped rather than thrown,
            // and the last assert finds it there.
            Assert.All(reader.nodes, node => reader.ParseNodeTime(node.timer));
            Assert.True(RunScoreLimits.MaxSkyvaultScore(reader.nodes.Count, parameters, null) > 0);
        }
        else
        {
            var reader = KestrelBeatmapReader.Read(text);
            reader.CheckPlayable();
            var max = RunScoreLimits.KestrelMaxStarScore(reader.nodes, parameters);
            // A run that scores the maximum must earn every star, here 3 for the thresholds 30, 60
            // and 90.
            Assert.Equal(parameters.LevelStarPcts.Count, new StarCurve(parameters.LevelStarPcts).GetStars(max, max));
        }
        // Only the Skyvault reader feeds this list; an unreadable Kestrel row has already thrown
        // during the read.
        Assert.Empty(skipped);
    }

    [Fact]
    public void EveryModeHasBeatmaps()
    {
        var names = Beatmaps().Select(row => (string)row[1]).ToHashSet();

        // Without this, a build that lost a whole mode would just yield fewer cases above and
        // still pass.
        Assert.Contains(names, n => n.StartsWith("skyvault_", StringComparison.Ordinal));
        Assert.Contains(names, n => n.StartsWith("kestrel_", StringComparison.Ordinal));
    }
}
