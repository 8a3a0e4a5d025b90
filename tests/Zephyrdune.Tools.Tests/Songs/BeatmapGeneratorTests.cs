/*
 * Composes song plans from names, writes beatmaps from them and parses the text back with
 * BeatmapReader, so most checks run on what a reader of the file would see. ChartMeasures then
 * works out speeds and the fate of a runner who never steers, and ChartReach gives the limits they
 * are held to. The density test alone skips the text and counts the generator's node beats
 * directly. Plans are composed afresh in each test, which shares nothing but the constant names
 * and lane masks.
 */
using Zephyrdune.Tools.Songs;

namespace Zephyrdune.Tools.Tests.Songs;

public sealed class BeatmapGeneratorTests
{
    private static readonly string[] Names = ["SampleSong", "Downloadable", "Glasswing", "x"];

    /// <summary>
    /// The bits of the lateral lanes -2 to 2 in that order, as in ChartMeasures, so index 2 holds
    /// the centre lane's bit, which is 2.
    /// </summary>
    private static readonly int[] LaneMasks = [8, 1, 2, 4, 16];

    /// <summary>
    /// Crosses the names with every member of both enums, so a new mode or difficulty is tested
    /// without a change here; the grid chosen in the test would then need a look, as it treats
    /// whatever is not easy or normal as hard.
    /// </summary>
    public static TheoryData<string, BeatmapMode, BeatmapDifficulty> Beatmaps()
    {
        var data = new TheoryData<string, BeatmapMode, BeatmapDifficulty>();
        foreach (var name in Names)
        {
            foreach (var mode in Enum.GetValues<BeatmapMode>())
            {
                foreach (var difficulty in Enum.GetValues<BeatmapDifficulty>())
                    data.Add(name, mode, difficulty);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Beatmaps))]
    public void Every_beatmap_reads_cleanly_and_its_nodes_fall_on_the_tempo_grid(string name, BeatmapMode mode, BeatmapDifficulty difficulty)
    {
        var plan = SongPlan.Compose(name);
        var map = BeatmapReader.Read(BeatmapGenerator.Write(plan, new BeatmapKind(mode, difficulty)));

        Assert.Empty(map.Errors);
        Assert.Equal((SongBundle.MusicEntry, 0.0, 1.0), (map.AudioFilename, map.AudioOffset, map.AudioSpeed));
        // Skyvault nodes are read as tiles and Kestrel nodes as rows; from here on only their
        // times matter.
        var times = mode == BeatmapMode.Skyvault ? map.Tiles.Select(t => t.Time).ToList() : map.Rows.Select(r => r.Time).ToList();
        Assert.Equal(mode == BeatmapMode.Skyvault ? 0 : times.Count, map.Rows.Count);
        var beats = times.Select(t => t / plan.BeatSeconds).ToList();

        // Easy: every second beat; normal: every beat; hard: every beat and some eighths.
        double grid = difficulty switch { BeatmapDifficulty.Easy => 2, BeatmapDifficulty.Normal => 1, _ => 0.5 };
        // Measures how far each beat lies from the nearest whole number of grid steps after the
        // first node; 1e-3 absorbs the rounding of the written times. With a first node at beat 4
        // and a grid of 2, beat 7 is 1.5 steps in, half a step off, and fails.
        Assert.All(beats, b => Assert.True(Math.Abs((b - plan.FirstNodeBeat) / grid - Math.Round((b - plan.FirstNodeBeat) / grid)) < 1e-3, $"beat {b} is off the grid of {grid}"));
        Assert.Equal(plan.FirstNodeBeat, beats[0], 3);
        Assert.Equal(plan.LastNodeBeat, beats[^1], 3);
        // Neighbours must be at least a grid step apart, which also rules out duplicate and
        // unsorted times.
        Assert.All(beats.Zip(beats.Skip(1)), p => Assert.True(p.Second - p.First > grid - 1e-3, $"{p.First} then {p.Second}"));
        // The clip outlasts the course, so the clock never wraps before the last node.
        Assert.True(times[^1] < plan.LengthSeconds - plan.BeatSeconds * SongPlan.BeatsPerBar);
        // Easy and normal fill every grid step, so the count is fixed: beats 4 to 68 on a grid of
        // 2 give 64 / 2 + 1 = 33 nodes. Hard takes only some of the eighths, so its count stays
        // open.
        if (difficulty != BeatmapDifficulty.Hard)
            Assert.Equal((plan.LastNodeBeat - plan.FirstNodeBeat) / (int)grid + 1, beats.Count);
    }

    /// <summary>
    /// The range limits a tile's distance from the centre; the reach limits the sideways move
    /// between tiles a beat or more apart.
    /// </summary>
    [Theory]
    [InlineData(BeatmapDifficulty.Easy, 1.0, 1.0)]
    [InlineData(BeatmapDifficulty.Normal, 1.5, 1.25)]
    [InlineData(BeatmapDifficulty.Hard, 2.0, 2.0)]
    public void Skyvault_tiles_stay_within_reach(BeatmapDifficulty difficulty, double range, double reach)
    {
        foreach (var name in Names)
        {
            var plan = SongPlan.Compose(name);
            var tiles = BeatmapReader.Read(BeatmapGenerator.Write(plan, new BeatmapKind(BeatmapMode.Skyvault, difficulty))).Tiles;

            Assert.All(tiles, t => Assert.InRange(t.Position, -range, range));
            Assert.Equal(0, tiles[0].Position);
            // Every hop, the last one included, keeps to the walk's reach and to a speed a finger can follow.
            foreach (var (a, b) in tiles.Zip(tiles.Skip(1)))
            {
                // Snaps the gap to the nearest half beat: 0.4998 beats becomes 0.5.
                double beats = Math.Round((b.Time - a.Time) / plan.BeatSeconds * 2) / 2; // the times are rounded
                // Closer tiles get a share of the reach: on hard, half a beat allows 2.0 * 0.5 = 1
                // unit, while two beats still allow only 2.
                Assert.True(Math.Abs(b.Position - a.Position) <= reach * Math.Min(1, beats) + 1e-9, $"{name}: {a} to {b}");
            }
            Assert.InRange(ChartMeasures.SkyvaultSpeed(tiles).Speed, 0, ChartReach.SkyvaultSidewaysSpeed * 1.001);
            Assert.True(tiles.Select(t => t.Position).Distinct().Count() > 3, "the tiles hardly move");
        }
    }

    [Theory]
    [InlineData(BeatmapDifficulty.Easy)]
    [InlineData(BeatmapDifficulty.Normal)]
    [InlineData(BeatmapDifficulty.Hard)]
    public void Kestrel_rows_always_offer_a_block_and_never_block_it_with_an_obstacle(BeatmapDifficulty difficulty)
    {
        foreach (var name in Names)
        {
            var plan = SongPlan.Compose(name);
            var rows = BeatmapReader.Read(BeatmapGenerator.Write(plan, new BeatmapKind(BeatmapMode.Kestrel, difficulty))).Rows;
            // Easy keeps to the three middle lanes (bits 1, 2 and 4, lanes -1 to 1); 31 sets the
            // bits of all five.
            int allowed = difficulty == BeatmapDifficulty.Easy ? 1 | 2 | 4 : 31;

            foreach (var row in rows)
            {
                int targets = row.Blocks | row.Rainbow;
                Assert.NotEqual(0, targets);
                // Leaves only bits outside the allowed lanes: on easy, an obstacle in lane -2
                // gives 8 & ~7 = 8 and fails.
                Assert.Equal(0, (row.Obstacles | targets) & ~allowed);
                Assert.Equal(0, row.Obstacles & targets);
                Assert.InRange(row.ColorSwitch, 0, 1);
            }
            // The first row has its plain block in the centre lane alone, which is also where
            // KestrelSpeed starts its path.
            Assert.Equal(LaneMasks[2], rows[0].Blocks);
            Assert.Equal(0, rows[0].ColorSwitch);
            Assert.InRange(ChartMeasures.KestrelSpeed(rows), 0, ChartReach.KestrelLaneSpeed * 1.001);
            var (blockRows, cut, hit) = ChartMeasures.StandingRunner(rows);
            // Standing still must cut fewer than half of the rows, so 39 of 80 passes and 40 does
            // not, and must run into at least one obstacle.
            Assert.True(2 * cut < blockRows && hit > 0, $"{name}: a runner who never steers cuts {cut} of {blockRows} rows and meets {hit} obstacles");
            // Colours change on the first downbeat of each later phrase, and only there.
            var switches = rows.Where(r => r.ColorSwitch == 1).Select(r => (int)Math.Round(r.Time / plan.BeatSeconds)).ToList();
            // The integer division counts the phrases that begin after the first one: 32 bars in
            // phrases of 8 give 31 / 8 = 3, and a 33rd bar would open a fourth.
            Assert.Equal(Enumerable.Range(1, (plan.PlayBars - 1) / SongPlan.PhraseBars).Select(p => plan.FirstNodeBeat + p * SongPlan.PhraseBars * SongPlan.BeatsPerBar), switches);
            Assert.Equal(difficulty != BeatmapDifficulty.Easy, rows.Any(r => r.Rainbow != 0));
        }
    }

    [Fact]
    public void Each_difficulty_keeps_to_its_own_band_of_node_density_whatever_the_tempo()
    {
        // Names enough to cover the tempos the songs are written at, slowest and fastest included.
        var plans = Enumerable.Range(0, 60).Select(i => SongPlan.Compose($"song {i}")).Concat(Names.Select(SongPlan.Compose)).ToList();
        // Guards the sample itself: without both slow and fast songs, the band checks below would
        // prove little.
        Assert.True(plans.Min(p => p.Bpm) < 100 && plans.Max(p => p.Bpm) > 132);

        var bands = Enum.GetValues<BeatmapDifficulty>()
            .Select(d => plans.Select(p => BeatmapGenerator.Density(p, BeatmapGenerator.NodeBeats(p, d).Count)).ToList()).ToList();
        // Compares extremes over all plans, so the densest easy song must stay below the sparsest
        // normal one even when their tempos differ widely.
        Assert.True(bands[0].Max() < bands[1].Min(), $"easy up to {bands[0].Max():0.00} nodes a second, normal from {bands[1].Min():0.00}");
        Assert.True(bands[1].Max() < bands[2].Min(), $"normal up to {bands[1].Max():0.00} nodes a second, hard from {bands[2].Min():0.00}");
        Assert.All(bands[2], d => Assert.True(d >= BeatmapGenerator.HardNodesPerSecond));
    }

    [Fact]
    public void The_same_song_gives_the_same_beatmaps_and_other_songs_other_ones()
    {
        var kind = new BeatmapKind(BeatmapMode.Skyvault, BeatmapDifficulty.Normal);

        // Composes the plan twice on purpose, so that composing as well as writing has to be
        // repeatable.
        Assert.Equal(BeatmapGenerator.Write(SongPlan.Compose("Glasswing"), kind), BeatmapGenerator.Write(SongPlan.Compose("Glasswing"), kind));
        Assert.NotEqual(BeatmapGenerator.Write(SongPlan.Compose("Glasswing"), kind), BeatmapGenerator.Write(SongPlan.Compose("Saltlight"), kind));
    }

    /// <summary>
    /// ShippedChartsTests reads the mode and the difficulty back out of these names, so it depends
    /// on this pattern.
    /// </summary>
    [Theory]
    [InlineData(BeatmapMode.Skyvault, BeatmapDifficulty.Hard, "skyvault_hard.txt")]
    [InlineData(BeatmapMode.Kestrel, BeatmapDifficulty.Easy, "kestrel_easy.txt")]
    public void Beatmap_files_are_named_mode_underscore_difficulty_in_lower_case(BeatmapMode mode, BeatmapDifficulty difficulty, string file) =>
        Assert.Equal(file, new BeatmapKind(mode, difficulty).FileName);
}
