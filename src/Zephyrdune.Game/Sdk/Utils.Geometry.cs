using System.Numerics;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

public static partial class Utils
{
    /// <summary>The point halfway between two points.</summary>
    public static Vector3 getMiddlePoint(Vector3 first, Vector3 second) => (first + second) * 0.5f;

    /// <summary>Halves the segment towards the first point until the end lies within <paramref name="lenght"/> of it (at least once).
    /// A negative length cannot be reached and returns the second point at once.</summary>
    public static Vector3 getMiddlePointWithLengh(Vector3 first, Vector3 second, float lenght)
    {
        if (lenght < 0f || float.IsNaN(lenght))
            return second;
        while (true)
        {
            var m = getMiddlePoint(first, second);
            // Halving can stall one float step short of the first point; a length it cannot reach ends there.
            bool stalled = m == second;
            second = m;
            if (stalled || !(Vector3.Distance(first, m) > lenght))
                return second;
        }
    }

    /// <summary>The angle brought into [0, 360).</summary>
    public static float ClampAngle(float eulerAngles)
    {
        float angle = eulerAngles - 360f * MathF.Ceiling(eulerAngles / 360f);
        if (angle < 0f)
            angle += 360f;
        return angle;
    }

    /// <summary>The (x, y) of each point.</summary>
    public static Vector2[] ConvertToVector2Array(List<Vector3> points) => points.Select(p => new Vector2(p.X, p.Y)).ToArray();

    /// <summary>91 points of a circle around <paramref name="center"/> in the plane at right angles to <paramref name="up"/>, every 4 degrees; the last closes on the first.</summary>
    public static Vector3[] GetCirclePoints(Vector3 center, Vector3 up, float radius)
    {
        if (up == Vector3.Zero)
            up = Vector3.UnitY;
        var a = Vector3.Normalize(up) * radius;
        var b = Perpendicular(a) * radius;
        var c = Vector3.Normalize(Vector3.Cross(a, b)) * radius;
        var points = new Vector3[91];
        points[0] = center + c;
        for (int i = 1; i <= 90; i++)
        {
            float angle = 4f * i * MathUtil.Deg2Rad;
            points[i] = center + c * MathF.Cos(angle) + b * MathF.Sin(angle);
        }
        return points;
    }

    // The halfway turn from a to -a: a unit vector at right angles to a (any will do; this one is fixed).
    private static Vector3 Perpendicular(Vector3 a)
    {
        var n = Vector3.Normalize(a);
        var axis = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
        return Vector3.Normalize(Vector3.Cross(n, axis));
    }

    private static int Orientation(Vector3 p, Vector3 q, Vector3 r)
    {
        float v = (q.Y - p.Y) * (r.X - q.X) - (q.X - p.X) * (r.Y - q.Y);
        return v == 0f ? 0 : v > 0f ? 1 : 2;
    }

    private static bool OnSegment(Vector3 p, Vector3 q, Vector3 r) =>
        q.X <= MathF.Max(p.X, r.X) && q.X >= MathF.Min(p.X, r.X) && q.Y <= MathF.Max(p.Y, r.Y) && q.Y >= MathF.Min(p.Y, r.Y);

    /// <summary>Whether the segments p1-q1 and p2-q2 meet in the x-y plane (touching counts).</summary>
    public static bool IsIntersect2D(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        int o1 = Orientation(p1, q1, p2), o2 = Orientation(p1, q1, q2), o3 = Orientation(p2, q2, p1), o4 = Orientation(p2, q2, q1);
        if (o1 != o2 && o3 != o4)
            return true;
        return (o1 == 0 && OnSegment(p1, p2, q1)) || (o2 == 0 && OnSegment(p1, q2, q1))
            || (o3 == 0 && OnSegment(p2, p1, q2)) || (o4 == 0 && OnSegment(p2, q1, q2));
    }
}
