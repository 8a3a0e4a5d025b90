/*
 * Joins the level table with the texts in the committed bundles once, in Load, and shares the
 * result through All. Levels and Charts turn it into theory data, passing names only, and each
 * test looks its level up again by name. Chart texts go through BeatmapReader, and ChartMeasures
 * judges the tiles or rows that come out. The tournament and game parameter tables are read from
 * disk whenever a test asks for them.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.Tools.Songs;

namespace Zephyrdune.Tools.Tests.Songs;

/// <summary>
/// The charts in the committed bundles, against the level table, the tournaments and the game parameters: which chart a
/// song plays, that nothing ships unplayed, and that every chart is fair to play and harder as its label says.
/// </summary>
public sealed class ShippedChartsTests
{
    private static readonly string Root = RepositoryPaths.FindRoot(AppContext.BaseDirectory);
    /// <summary>
    /// Must stay below Root, because static fields are initialised in the order they are written.
    /// </summary>
    private static readonly string Tables = Path.Combine(RepositoryPaths.Content(Root), "tables");

    /// <summary>
    /// Load runs on first use and its list is then reused. An exception is kept too and thrown
    /// again at each use, so one unreadable bundle fails far more than its own level's tests.
    /// </summary>
    private static readonly Lazy<List<Shipped>> All = new(Load);

    /// <summary>
    /// Lists keeps the table's difficulties in their written order; Charts maps a beatmap's file
    /// name to its text, without the music.
    /// </summary>
    private sealed record Shipped(int LevelId, string Name, Dictionary<BeatmapMode, List<BeatmapDifficulty>> Lists, Dictionary<string, string> Charts);

    public static TheoryData<string> Levels() => [.. All.Value.Select(l => l.Name)];

    public static TheoryData<string, string> Charts()
    {
        var data = new TheoryData<string, string>();
        foreach (var level in All.Value)
        {
            foreach (var chart in level.Charts.Keys)
                data.Add(level.Name, chart);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_plays_a_chart_of_its_bundle_in_each_mode_and_ships_no_chart_nothing_plays(string name)
    {
        var level = All.Value.Single(l => l.Name == name);
        // Tournaments refer to songs by id, hence the join on LevelId; the set folds together
        // charts that several tournaments use.
        var tournaments = TournamentCharts().Where(t => t.LevelId == level.LevelId).Select(t => t.Kind.FileName).ToHashSet();
        // The song list plays the last difficulty a mode lists.
        var played = level.Lists.Where(l => l.Value.Count > 0).Select(l => new BeatmapKind(l.Key, l.Value[^1])).ToList();

        // Checks both directions: first that whatever is played is in the bundle, then that
        // whatever is in the bundle is played.
        foreach (var chart in played.Select(k => k.FileName).Concat(tournaments))
            Assert.True(level.Charts.ContainsKey(chart), $"{name} plays {chart}, which its bundle lacks");
        foreach (var chart in level.Charts.Keys)
            Assert.True(played.Any(k => k.FileName == chart) || tournaments.Contains(chart), $"{name}: nothing plays {chart}");
        // Starters are known by id and local levels by name. Only the charts the song list plays
        // are held to easy or normal, so a tournament may still use a hard one.
        if (Starters().Contains(level.LevelId) || LocalLevels().Contains(name))
            Assert.All(played, k => Assert.True(k.Difficulty is BeatmapDifficulty.Easy or BeatmapDifficulty.Normal, $"the starter {name} plays {k}"));
    }

    [Theory]
    [MemberData(nameof(Charts))]
    public void A_chart_asks_for_no_move_beyond_reach_and_a_kestrel_runner_must_steer(string name, string chart)
    {
        var map = BeatmapReader.Read(All.Value.Single(l => l.Name == name).Charts[chart]);
        Assert.Empty(map.Errors);

        if (chart.StartsWith("skyvault", StringComparison.Ordinal))
        {
            Assert.All(map.Tiles, t => Assert.InRange(t.Position, -ChartReach.SkyvaultRange, ChartReach.SkyvaultRange));
            var (speed, node) = ChartMeasures.SkyvaultSpeed(map.Tiles);
            // Times are written to a tenth of a millisecond.
            Assert.True(speed <= ChartReach.SkyvaultSidewaysSpeed * 1.001, $"{name} {chart}: tile {node} of {map.Tiles.Count} needs {speed:0.00} units a second");
        }
        else
        {
            // KestrelSpeed takes the gentlest path through the rows, so a single manageable way is
            // enough and a row may hold other blocks that lie too far off.
            Assert.InRange(ChartMeasures.KestrelSpeed(map.Rows), 0, ChartReach.KestrelLaneSpeed * 1.001);
            var (blockRows, cut, hit) = ChartMeasures.StandingRunner(map.Rows);
            Assert.True(2 * cut < blockRows, $"{name} {chart}: a runner who never steers cuts {cut} of {blockRows} rows");
            Assert.True(hit > 0, $"{name} {chart}: a runner who never steers meets no obstacle");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_node_falls_within_30_ms_of_a_note_or_hit_in_the_music(string name)
    {
        // Renders the music from the plan instead of decoding the bundle, while the node times
        // below come from the bundle's charts.
        var onsets = Spectrum.Onsets(SongSynth.Render(SongPlan.Compose(name)), SongSynth.SampleRate);

        foreach (var (chart, text) in All.Value.Single(l => l.Name == name).Charts)
        {
            var map = BeatmapReader.Read(text);
            var times = chart.StartsWith("skyvault", StringComparison.Ordinal) ? map.Tiles.Select(t => t.Time) : map.Rows.Select(r => r.Time);
            // Collects all nodes with no onset within 0.03 s on either side, so the message lists
            // them together; a node at 2.00 s accepts an onset from 1.97 to 2.03 s.
            var silent = times.Where(t => !onsets.Any(o => Math.Abs(o - t) <= 0.03)).ToList();
            Assert.True(silent.Count == 0, $"{name} {chart}: nothing begins in the music near {string.Join(", ", silent)} s");
        }
    }

    [Fact]
    public void Node_density_rises_from_easy_to_normal_to_hard_across_the_song_list()
    {
        var densities = All.Value
            .SelectMany(l => l.Charts.Select(c => (Chart: $"{l.Name} {c.Key}", Difficulty: Difficulty(c.Key), Density: Density(c.Key, c.Value))))
            .GroupBy(c => c.Difficulty).OrderBy(g => g.Key).ToList();

        // Each difficulty must ship at least once, or the pairwise comparison below would pass
        // over the gap.
        Assert.Equal(Enum.GetValues<BeatmapDifficulty>(), densities.Select(g => g.Key));
        foreach (var (easier, harder) in densities.Zip(densities.Skip(1)))
        {
            var densest = easier.MaxBy(c => c.Density);
            var sparsest = harder.MinBy(c => c.Density);
            // Extremes are compared across songs: a single easy chart as dense as the sparsest
            // normal one fails the test.
            Assert.True(densest.Density < sparsest.Density,
                $"{densest.Chart} has {densest.Density:0.00} nodes a second, {sparsest.Chart} only {sparsest.Density:0.00}");
        }
    }

    /// <summary>
    /// Takes the part between the underscore and the extension: "skyvault_hard.txt" gives "hard",
    /// parsed without regard to case. A name that fits no difficulty throws.
    /// </summary>
    private static BeatmapDifficulty Difficulty(string chart) => Enum.Parse<BeatmapDifficulty>(chart[(chart.IndexOf('_') + 1)..^".txt".Length], ignoreCase: true);

    /// <summary>
    /// Counts gaps, not nodes: 61 nodes over 30 s give 60 / 30 = 2 a second.
    /// </summary>
    private static double Density(string chart, string text)
    {
        var map = BeatmapReader.Read(text);
        return ChartMeasures.Density(chart.StartsWith("skyvault", StringComparison.Ordinal) ? map.Tiles.Select(t => t.Time).ToList() : map.Rows.Select(r => r.Time).ToList());
    }

    private static List<Shipped> Load()
    {
        var errors = new List<string>();
        var levels = LevelList.Read(RepositoryPaths.Content(Root), errors);
        Assert.Empty(errors);
        var outputs = SongOutputs.ForRepository(Root);
        // Reads the table a second time as raw JSON to get each LevelId and the difficulty lists
        // as written.
        var records = JArray.Parse(File.ReadAllText(Path.Combine(Tables, "Level.json"))).Cast<JObject>().ToList();
        return [.. levels.Select(level =>
        {
            // Single throws unless exactly one record has the name, so a level cannot be paired
            // with the wrong id.
            var record = records.Single(r => r.Value<string>("Name") == level.Name);
            var lists = new Dictionary<BeatmapMode, List<BeatmapDifficulty>>
            {
                [BeatmapMode.Skyvault] = Difficulties(record["SkyvaultLevels"]),
                [BeatmapMode.Kestrel] = Difficulties(record["KestrelLevels"]),
            };
            var charts = SongBundle.ReadEntries(outputs.BundlePath(level)).Where(e => e.Name != SongBundle.MusicEntry)
                .ToDictionary(e => e.Name, e => Encoding.UTF8.GetString(e.Data));
            return new Shipped(record.Value<int>("LevelId"), level.Name, lists, charts);
        })];
    }

    /// <summary>
    /// An absent or null list becomes an empty one, which the tests take as a mode the level does
    /// not play. The order must be kept, because the last entry is the one played.
    /// </summary>
    private static List<BeatmapDifficulty> Difficulties(JToken? list) =>
        list is JArray array ? [.. array.Select(d => Enum.Parse<BeatmapDifficulty>(d.Value<string>()!, ignoreCase: true))] : [];

    /// <summary>
    /// A tournament without a Songs field contributes nothing; an unknown mode or difficulty
    /// throws.
    /// </summary>
    private static IEnumerable<(int LevelId, BeatmapKind Kind)> TournamentCharts() =>
        JArray.Parse(File.ReadAllText(Path.Combine(Tables, "Tournament.json"))).SelectMany(t => t["Songs"] ?? new JArray())
            .Select(s => (s.Value<int>("LevelId"), new BeatmapKind(
                Enum.Parse<BeatmapMode>(s.Value<string>("GameMode")!, ignoreCase: true),
                Enum.Parse<BeatmapDifficulty>(s.Value<string>("Difficulty")!, ignoreCase: true))));

    /// <summary>
    /// Dropping empty entries keeps a trailing comma from reaching int.Parse, which would throw on
    /// it.
    /// </summary>
    private static HashSet<int> Starters() => [.. Parameter("SongPreUnlockIds").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];

    /// <summary>
    /// Splits without trimming, so a name written after a comma and a space keeps the space and
    /// matches no level.
    /// </summary>
    private static HashSet<string> LocalLevels() => [.. Parameter("LocalLevels").Split(',')];

    /// <summary>
    /// Throws unless exactly one row has the name; a row with a null value reads as empty text.
    /// </summary>
    private static string Parameter(string name) =>
        JArray.Parse(File.ReadAllText(Path.Combine(Tables, "GameParameter.json"))).Single(r => r.Value<string>("Name") == name).Value<string>("Value") ?? "";
}
