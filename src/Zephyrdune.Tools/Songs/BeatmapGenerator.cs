using System.Globalization;
using System.Text;

namespace Zephyrdune.Tools.Songs;

/// <summary>
/// Writes the beatmap texts of a song: nodes on its beats (every second beat when easy, every beat when normal, and
/// off-beats besides when hard; see <see cref="NodeBeats"/>), from the first downbeat after the count-in to the downbeat
/// of the final chord. Times are in seconds of audio (offset 0, speed 1). No move between two nodes is faster than
/// <see cref="ChartReach"/> allows.
/// </summary>
public static class BeatmapGenerator
{
    /// <summary>Lane masks of the Kestrel rows, by lateral lane -2..2.</summary>
    private static readonly int[] LaneMasks = [8, 1, 2, 4, 16];

    /// <summary>The beatmap text of <paramref name="kind"/> for the song.</summary>
    public static string Write(SongPlan plan, BeatmapKind kind)
    {
        var random = SongRandom.For(plan.Seed, kind.FileName);
        var beats = NodeBeats(plan, kind.Difficulty);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"// {plan.Name}, {kind.Mode} {kind.Difficulty}: {plan.Bpm} BPM. Made by build-songs; change the generator, not this file.\n");
        text.Append("[General]\n");
        text.Append("AudioFilename: ").Append(SongBundle.MusicEntry).Append('\n');
        text.Append("AudioOffset: 0\n");
        text.Append("AudioSpeed: 1\n\n");
        text.Append('[').Append(kind.Mode).Append("]\n");
        if (kind.Mode == BeatmapMode.Skyvault)
            WriteTiles(text, plan, kind.Difficulty, beats, random);
        else
            WriteRows(text, plan, kind.Difficulty, beats, random);
        return text.ToString();
    }

    /// <summary>Hard charts carry at least this many nodes a second, more than a normal chart at the fastest tempo (a node a beat at 136 BPM is 2.27).</summary>
    public const double HardNodesPerSecond = 2.5;

    /// <summary>
    /// The beats that carry a node, ascending: every second beat when easy, every beat when normal; hard adds the
    /// off-beats of verses and choruses where the lead or the kick plays, and more of their off-beats (each has a hat on
    /// it) when that is needed to carry <see cref="HardNodesPerSecond"/>.
    /// </summary>
    public static List<double> NodeBeats(SongPlan plan, BeatmapDifficulty difficulty)
    {
        var beats = new SortedSet<double>();
        int every = difficulty == BeatmapDifficulty.Easy ? 2 : 1;
        for (int beat = plan.FirstNodeBeat; beat <= plan.LastNodeBeat; beat += every)
            beats.Add(beat);
        if (difficulty != BeatmapDifficulty.Hard)
            return [.. beats];

        // Off-beats where the lead starts a note or the kick pushes come first; then, where the song needs more to reach
        // the hard density, the open hats of the choruses, then the closed hats of the verses.
        var accented = new HashSet<double>(plan.Lead.Select(n => n.Beat).Concat(plan.Drums.Where(d => d.Drum == Drum.Kick).Select(d => d.Beat)));
        // A crash still rings loud half a beat on and buries what comes then.
        var crashes = new HashSet<double>(plan.Drums.Where(d => d.Drum == Drum.Crash).Select(d => d.Beat));
        var chorusHats = new List<double>();
        var verseHats = new List<double>();
        for (double beat = plan.FirstNodeBeat + 0.5; beat < plan.LastNodeBeat; beat++)
        {
            var section = plan.SectionAt(beat);
            if (section is not (SectionKind.Verse or SectionKind.Chorus) || crashes.Contains(beat - 0.5))
                continue;
            if (accented.Contains(beat))
                beats.Add(beat);
            else
                (section == SectionKind.Chorus ? chorusHats : verseHats).Add(beat);
        }
        foreach (var more in (List<double>[])[chorusHats, verseHats])
        {
            if (Density(plan, beats.Count) >= HardNodesPerSecond)
                break;
            beats.UnionWith(more);
        }
        return [.. beats];
    }

    /// <summary>Nodes per second of a chart of <paramref name="nodes"/> nodes over the song's course.</summary>
    public static double Density(SongPlan plan, int nodes) => (nodes - 1) / ((plan.LastNodeBeat - plan.FirstNodeBeat) * plan.BeatSeconds);

    /// <summary>The text of a node time: seconds with up to four decimals.</summary>
    public static string Time(SongPlan plan, double beat) =>
        (beat * plan.BeatSeconds).ToString("0.0###", CultureInfo.InvariantCulture);

    // Skyvault: a tile per node; its lateral offset walks within reach of the last one. The first tile is in the middle,
    // where the character starts; every later one, the last included, follows the walk (the hop onto the finish glides
    // back to the middle by itself).
    private static void WriteTiles(StringBuilder text, SongPlan plan, BeatmapDifficulty difficulty, List<double> beats, SongRandom random)
    {
        // Range either side of the middle, the grid the offsets snap to, and the sideways reach of a one-beat hop.
        var (range, grid, reach) = difficulty switch
        {
            BeatmapDifficulty.Easy => (1.0, 0.5, 1.0),
            BeatmapDifficulty.Normal => (1.5, 0.25, 1.25),
            _ => (ChartReach.SkyvaultRange, 0.25, 2.0),
        };
        double position = 0;
        for (int i = 0; i < beats.Count; i++)
        {
            if (i > 0)
            {
                // A shorter hop moves less far, and never faster than a finger can follow.
                double beatsApart = beats[i] - beats[i - 1];
                double step = Math.Min(reach * Math.Min(1, beatsApart), ChartReach.SkyvaultSidewaysSpeed * beatsApart * plan.BeatSeconds);
                bool phrase = beats[i] % SongPlan.BeatsPerBar == 0 && plan.StartsPhrase((int)(beats[i] / SongPlan.BeatsPerBar));
                position = NextTile(position, step, range, grid, phrase, random);
            }
            text.Append(Time(plan, beats[i])).Append(',').Append(position.ToString("0.##", CultureInfo.InvariantCulture)).Append('\n');
        }
    }

    private static double NextTile(double position, double step, double range, double grid, bool phrase, SongRandom random)
    {
        var choices = new List<double>();
        int steps = (int)Math.Round(range / grid);
        for (int k = -steps; k <= steps; k++)
        {
            double candidate = k * grid;
            if (Math.Abs(candidate - position) <= step + 1e-9 && candidate != position)
                choices.Add(candidate);
        }
        // A new phrase leans back towards the middle.
        if (phrase)
        {
            var inward = choices.Where(c => Math.Abs(c) < Math.Abs(position)).ToList();
            if (inward.Count > 0)
                choices = inward;
        }
        return choices.Count == 0 || random.Chance(0.1) ? position : random.Pick(choices);
    }

    // Kestrel: a row per node; a block to cut in the runner's lane, obstacles elsewhere, now and then a rainbow block.
    // The first row is in the centre lane, where the runner starts; every later one follows the walk. The walk never stays
    // in the centre lane, and obstacles favour it when the block is elsewhere, so a runner who never steers misses most
    // blocks and runs into obstacles.
    private static void WriteRows(StringBuilder text, SongPlan plan, BeatmapDifficulty difficulty, List<double> beats, SongRandom random)
    {
        // Lanes either side of the centre, lanes a row a beat or more on may move, chance of obstacles, of a second block in choruses.
        var (range, reach, obstacleChance, pairChance) = difficulty switch
        {
            BeatmapDifficulty.Easy => (1, 2, 0.25, 0.0),
            BeatmapDifficulty.Normal => (ChartReach.KestrelRange, 1, 0.3, 0.0),
            _ => (ChartReach.KestrelRange, 2, 0.45, 0.3),
        };
        int lane = 0, choruses = 0;
        for (int i = 0; i < beats.Count; i++)
        {
            double beat = beats[i];
            bool downbeat = beat % SongPlan.BeatsPerBar == 0;
            int bar = (int)(beat / SongPlan.BeatsPerBar);
            bool phrase = downbeat && plan.StartsPhrase(bar);
            int blocks, obstacles = 0, rainbow = 0, colorSwitch = phrase && i > 0 ? 1 : 0;

            if (i == 0)
                blocks = LaneMask(lane);
            else
            {
                double beatsApart = beat - beats[i - 1];
                int step = (int)Math.Floor(Math.Min(reach * Math.Min(1, beatsApart), ChartReach.KestrelLaneSpeed * beatsApart * plan.BeatSeconds) + 1e-9);
                lane = NextLane(lane, step, range, random);
                blocks = LaneMask(lane);
                if (pairChance > 0 && beat % 1 == 0 && plan.SectionAt(beat) == SectionKind.Chorus && random.Chance(pairChance))
                {
                    int other = lane + (lane >= range ? -1 : lane <= -range ? 1 : random.Chance(0.5) ? 1 : -1);
                    blocks |= LaneMask(other);
                }
                if (random.Chance(obstacleChance))
                    obstacles = Obstacles(blocks, range, difficulty == BeatmapDifficulty.Hard ? random.Next(1, 3) : 1, random);
            }

            if (phrase && difficulty != BeatmapDifficulty.Easy && plan.SectionAt(beat) == SectionKind.Chorus && choruses++ % 2 == 0)
            {
                // Every other chorus opens with a rainbow block in place of the block.
                rainbow = blocks;
                blocks = 0;
                obstacles = 0;
            }
            text.Append(Time(plan, beat)).Append(',')
                .Append(obstacles).Append(',').Append(blocks).Append(',').Append(rainbow).Append(',').Append(colorSwitch).Append('\n');
        }
    }

    private static int NextLane(int lane, int step, int range, SongRandom random)
    {
        var choices = new List<int>();
        for (int l = Math.Max(-range, lane - step); l <= Math.Min(range, lane + step); l++)
        {
            if (l != lane)
                choices.Add(l);
        }
        return choices.Count == 0 || (lane != 0 && random.Chance(0.2)) ? lane : random.Pick(choices);
    }

    private static int Obstacles(int blocks, int range, int count, SongRandom random)
    {
        var free = new List<int>();
        for (int l = -range; l <= range; l++)
        {
            if ((blocks & LaneMask(l)) == 0)
                free.Add(l);
        }
        int mask = 0;
        for (int i = 0; i < count && free.Count > 0; i++)
        {
            // The first obstacle stands in the centre more often than not, where a runner who never steers would be.
            int pick = i == 0 && free.Contains(0) && random.Chance(0.6) ? free.IndexOf(0) : random.Next(0, free.Count);
            mask |= LaneMask(free[pick]);
            free.RemoveAt(pick);
        }
        return mask;
    }

    private static int LaneMask(int lane) => LaneMasks[lane + 2];
}
