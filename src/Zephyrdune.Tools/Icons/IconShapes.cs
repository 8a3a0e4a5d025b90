using System.Numerics;

namespace Zephyrdune.Tools.Icons;

/// <summary>Signed distances of the primitive shapes the icons are built from (negative inside), in the icon's unit square.</summary>
/// <remarks>Pure float arithmetic on the managed runtime, so a rebuild gives the same pixels on every machine.</remarks>
internal static class IconShapes
{
    public static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs((p - c).Length() - r) - halfWidth;

    /// <summary>An axis-aligned box with rounded corners, centre <paramref name="c"/>, half size <paramref name="h"/>, radius <paramref name="r"/>.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 h, float r = 0)
    {
        var q = Vector2.Abs(p - c) - h + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>A line segment with round caps, half width <paramref name="w"/>.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float w)
    {
        var pa = p - a;
        var ba = b - a;
        float t = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * t).Length() - w;
    }

    /// <summary>A closed polygon (any winding); even-odd rule for the sign.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>A regular star with <paramref name="points"/> tips, outer radius <paramref name="ro"/> and inner radius <paramref name="ri"/>.</summary>
    public static Vector2[] StarPoints(Vector2 c, float ro, float ri, int points)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? ro : ri;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Subtract(float a, float b) => MathF.Max(a, -b);

    public static float Intersect(float a, float b) => MathF.Max(a, b);
}
