namespace Zephyrdune.Tools.Tests.Songs;

/// <summary>What a chart asks of a player: how fast they must steer, and how far a runner who never steers gets.</summary>
internal static class ChartMeasures
{
    private static readonly int[] LaneMasks = [8, 1, 2, 4, 16];

    /// <summary>Seconds a rainbow breath lasts, and how far sideways it explodes blocks and obstacles.</summary>
    private const double BreathSeconds = 3, BreathReach = 1.8;

    /// <summary>Nodes per second from the first node to the last.</summary>
    public static double Density(IReadOnlyList<double> times) => (times.Count - 1) / (times[^1] - times[0]);

    /// <summary>The fastest sideways move between two successive tiles, in units per second.</summary>
    public static (double Speed, int Node) SkyvaultSpeed(IReadOnlyList<(double Time, double Position)> tiles)
    {
        var fastest = (Speed: 0.0, Node: 0);
        for (int i = 1; i < tiles.Count; i++)
        {
            double speed = Math.Abs(tiles[i].Position - tiles[i - 1].Position) / (tiles[i].Time - tiles[i - 1].Time);
            if (speed > fastest.Speed)
                fastest = (speed, i);
        }
        return fastest;
    }

    /// <summary>
    /// The lane speed, in lanes per second, of the gentlest way through the rows from the centre lane: a path from a
    /// block (or rainbow block) of each row to one of the next whose fastest move is as slow as it can be.
    /// </summary>
    public static double KestrelSpeed(IReadOnlyList<(double Time, int Obstacles, int Blocks, int Rainbow, int ColorSwitch)> rows)
    {
        var worst = new Dictionary<int, double> { [0] = 0 };
        double time = rows[0].Time;
        foreach (var row in rows)
        {
            var lanes = Lanes(row.Blocks | row.Rainbow);
            if (lanes.Count == 0)
                continue;
            double apart = row.Time - time;
            worst = lanes.ToDictionary(lane => lane, lane => worst.Min(w => Math.Max(w.Value, w.Key == lane ? 0 : Math.Abs(lane - w.Key) / apart)));
            time = row.Time;
        }
        return worst.Values.Min();
    }

    /// <summary>
    /// A runner who stays in the centre lane: the rows with blocks, how many of them it cuts (a block in the centre lane,
    /// or any block within reach of a rainbow breath it started), and how many obstacles it runs into.
    /// </summary>
    public static (int BlockRows, int Cut, int Hit) StandingRunner(IReadOnlyList<(double Time, int Obstacles, int Blocks, int Rainbow, int ColorSwitch)> rows)
    {
        int blockRows = 0, cut = 0, hit = 0;
        double breathEnds = double.NegativeInfinity;
        foreach (var row in rows)
        {
            int targets = row.Blocks | row.Rainbow;
            if (targets != 0)
                blockRows++;
            bool breath = row.Time <= breathEnds;
            double reach = breath ? BreathReach : 0;
            if (Lanes(targets).Any(l => Math.Abs(l) <= reach))
            {
                cut++;
                if (Lanes(row.Rainbow).Any(l => Math.Abs(l) <= reach))
                    breathEnds = row.Time + BreathSeconds;
            }
            else if (!breath && (row.Obstacles & LaneMasks[2]) != 0)
                hit++;
        }
        return (blockRows, cut, hit);
    }

    /// <summary>The lateral lanes (-2..2) of a lane mask.</summary>
    public static List<int> Lanes(int mask) => Enumerable.Range(-2, 5).Where(l => (mask & LaneMasks[l + 2]) != 0).ToList();
}
