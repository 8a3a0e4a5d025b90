using System.Numerics;

namespace GameData.Scoring;

/// <summary>
/// The smooth map from score ratio to star progress: a centripetal Catmull–Rom spline through (0, 0), one point per
/// threshold (pct / 100, (i + 1) / (n + 1)) and (1, 1), so each threshold reaches exactly its share of the stars.
/// </summary>
public sealed class StarCurve
{
    private const double KnotExponent = 0.5;
    private readonly int[] _pcts;

    /// <summary>Builds the curve; the thresholds must pass <see cref="ScoreParameters.CheckStarPcts"/>.</summary>
    public StarCurve(IReadOnlyList<int> pcts)
    {
        ArgumentNullException.ThrowIfNull(pcts);
        _pcts = [.. pcts];
        Segments = CreateStarCurves(_pcts);
    }

    /// <summary>The n + 1 segments, one per star interval.</summary>
    public IReadOnlyList<CurveData> Segments { get; }

    /// <summary>n, the number of thresholds.</summary>
    public int NumStarPoints => _pcts.Length;

    /// <summary>The star progress (0 to 1) of a score ratio.</summary>
    public float GetStarRatio(float p)
    {
        var n = _pcts.Length;
        var k = 0;
        if (n >= 1)
        {
            k = n;
            for (var i = 0; i < n; i++)
            {
                if (p <= _pcts[i] / 100f)
                {
                    k = i;
                    break;
                }
            }
        }
        var lo = k == 0 ? 0f : _pcts[k - 1] / 100f;
        var hi = k == n ? 1f : _pcts[k] / 100f;
        // An empty interval (unchecked thresholds) counts as passed rather than dividing by zero.
        var u = hi > lo ? Math.Clamp((p - lo) / (hi - lo), 0f, 1f) : 1f;
        if (float.IsNaN(u))
        {
            u = 0f;
        }
        var segment = Segments[k];
        var x = segment.t[1] + (segment.t[2] - segment.t[1]) * u;
        return segment.GetPosition(x).Y;
    }

    /// <summary>The whole stars of a finished run: its star score ratio through the curve, loop bonus and extra stars added.</summary>
    public int GetStars(int starScore, int maxStarScore, float bonusStar = 0f, int extraStarCount = 0)
    {
        var (_, ratio) = ScoreRules.GetStarScoreRatio(starScore, maxStarScore);
        return ScoreRules.GetStarCountInt(ScoreRules.GetStarCount(GetStarRatio(ratio), NumStarPoints, bonusStar, extraStarCount));
    }

    /// <summary>The segments through the control points of the thresholds.</summary>
    public static List<CurveData> CreateStarCurves(IReadOnlyList<int> pcts)
    {
        var n = pcts.Count;
        var points = new List<Vector2>(n + 4) { Vector2.Zero };
        for (var i = 0; i < n; i++)
        {
            points.Add(new Vector2(pcts[i] / 100f, (i + 1) / (float)(n + 1)));
        }
        points.Add(Vector2.One);
        points.Insert(0, 2 * points[0] - points[1]);
        points.Add(2 * points[^1] - points[^2]);

        var curves = new List<CurveData>(n + 1);
        for (var k = 0; k <= n; k++)
        {
            curves.Add(CreateCurveData(points, k, KnotExponent));
        }
        return curves;
    }

    /// <summary>The segment from the four points starting at index, expanded from the Barry–Goldman pyramid into cubic coefficients.</summary>
    public static CurveData CreateCurveData(IReadOnlyList<Vector2> positions, int index, double knot)
    {
        var q = new[] { positions[index], positions[index + 1], positions[index + 2], positions[index + 3] };
        var t = new double[4];
        for (var j = 0; j < 3; j++)
        {
            t[j + 1] = t[j] + Math.Pow(Vector2.Distance(q[j + 1], q[j]), knot);
        }

        var a1 = Lerp(Constant(q[0]), Constant(q[1]), t[0], t[1]);
        var a2 = Lerp(Constant(q[1]), Constant(q[2]), t[1], t[2]);
        var a3 = Lerp(Constant(q[2]), Constant(q[3]), t[2], t[3]);
        var b1 = Lerp(a1, a2, t[0], t[2]);
        var b2 = Lerp(a2, a3, t[1], t[3]);
        var c = Lerp(b1, b2, t[1], t[2]);
        return new CurveData(ToVector(c, 3), ToVector(c, 2), ToVector(c, 1), ToVector(c, 0), [(float)t[0], (float)t[1], (float)t[2], (float)t[3]]);
    }

    // Polynomials in x with 2D coefficients, lowest power first; each pyramid step is ((tb − x)·P + (x − ta)·Q) / (tb − ta).
    private static (double X, double Y)[] Constant(Vector2 v) => [(v.X, v.Y), (0, 0), (0, 0), (0, 0)];

    private static (double X, double Y)[] Lerp((double X, double Y)[] p, (double X, double Y)[] r, double ta, double tb)
    {
        var span = tb - ta;
        var result = new (double X, double Y)[4];
        for (var i = 0; i < 4; i++)
        {
            var lower = i > 0 ? (X: r[i - 1].X - p[i - 1].X, Y: r[i - 1].Y - p[i - 1].Y) : (X: 0d, Y: 0d);
            result[i] = ((tb * p[i].X - ta * r[i].X + lower.X) / span, (tb * p[i].Y - ta * r[i].Y + lower.Y) / span);
        }
        return result;
    }

    private static Vector2 ToVector((double X, double Y)[] poly, int power) => new((float)poly[power].X, (float)poly[power].Y);
}
