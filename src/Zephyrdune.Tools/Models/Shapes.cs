using System.Numerics;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Tools.Models;

/// <summary>Meshes the engine's primitives lack: tori and arcs, rounded boxes, swept blades and pipes, moved and scaled copies, and merged meshes.</summary>
public static class Shapes
{
    /// <summary>A ring in the xy plane (facing z) with a tube of the given radius.</summary>
    public static Mesh Torus(string name, float radius, float tube, int segments, int sides) =>
        RingSweep(name, radius, tube, 0, 2 * MathF.PI, segments, sides);

    // A tube of the given radius round part of a circle in the xy plane, from one angle to another.
    private static Mesh RingSweep(string name, float radius, float tube, float from, float to, int segments, int sides)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int s = 0; s <= segments; s++)
        {
            float a = from + (to - from) * s / segments;
            var centre = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
            var outward = Vector3.Normalize(centre);
            for (int k = 0; k <= sides; k++)
            {
                float b = 2 * MathF.PI * k / sides;
                var normal = outward * MathF.Cos(b) + Vector3.UnitZ * MathF.Sin(b);
                v.Add(centre + normal * tube);
                n.Add(normal);
                uv.Add(new((float)s / segments, (float)k / sides));
            }
        }
        var idx = new List<ushort>();
        int stride = sides + 1;
        for (int s = 0; s < segments; s++)
            for (int k = 0; k < sides; k++)
            {
                ushort a = (ushort)(s * stride + k), b = (ushort)(a + stride);
                idx.AddRange([a, b, (ushort)(a + 1), (ushort)(a + 1), b, (ushort)(b + 1)]);
            }
        return new Mesh(name, v.ToArray(), idx.ToArray(), n.ToArray(), uv.ToArray());
    }

    /// <summary>A copy of a mesh scaled, turned and moved (normals follow).</summary>
    public static Mesh Placed(string name, Mesh source, Vector3 scale, Vector3 offset, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.Identity;
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(offset);
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var v = source.Vertices.Select(p => Vector3.Transform(p, m)).ToArray();
        var n = source.Normals.Select(p => Vector3.Normalize(Vector3.TransformNormal(p, normalMatrix))).ToArray();
        return new Mesh(name, v, (ushort[])source.Indices.Clone(), n, (Vector2[])source.Uv.Clone());
    }

    /// <summary>Several meshes as one.</summary>
    public static Mesh Merge(string name, params Mesh[] parts)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        foreach (var p in parts)
        {
            int b = v.Count;
            v.AddRange(p.Vertices);
            n.AddRange(p.Normals);
            uv.AddRange(p.Uv);
            idx.AddRange(p.Indices.Select(i => (ushort)(i + b)));
        }
        return new Mesh(name, v.ToArray(), idx.ToArray(), n.ToArray(), uv.ToArray());
    }

    public static Mesh Box(string name, float x, float y, float z, Vector3 offset = default) =>
        Placed(name, Primitives.Box(name, Vector3.One), new Vector3(x, y, z), offset);

    /// <summary>A box of the given size with bevelled, rounded edges.</summary>
    public static Mesh Bevelled(string name, float x, float y, float z, Vector3 offset = default, float squareness = 6f, Quaternion? rotation = null) =>
        Rounded(name, new Vector3(x, y, z) / 2, squareness, offset, rotation);

    // Enough segments that a silhouette stays round at the run's camera distance and in a close-up, and no more: a small
    // ball (an eye, a knuckle) needs far fewer than a head, and every vertex is drawn every frame.
    private const int Around = 20;

    private static (int Rings, int Segments) Detail(float radius) => radius switch
    {
        >= 0.15f => (14, 24),
        >= 0.06f => (10, 18),
        >= 0.025f => (8, 12),
        _ => (5, 8),
    };

    public static Mesh Ball(string name, float rx, float ry, float rz, Vector3 offset = default, Quaternion? rotation = null)
    {
        var (rings, segments) = Detail(MathF.Max(rx, MathF.Max(ry, rz)));
        return Placed(name, Primitives.Ellipsoid(name, Vector3.One, rings, segments), new Vector3(rx, ry, rz), offset, rotation);
    }

    /// <summary>A limb of the given length hanging down (along −y) from its joint: a tapered tube with rounded ends.</summary>
    public static Mesh Limb(string name, float length, float radius, float endRadius) =>
        Merge(name,
            Placed(name, Tube(name, endRadius, radius, length, Around), Vector3.One, new Vector3(0, -length / 2, 0)),
            Ball(name, radius, radius, radius),
            Ball(name, endRadius, endRadius, endRadius, new Vector3(0, -length, 0)));

    public static Mesh Cone(string name, float radius, float height, Vector3 offset = default, Quaternion? rotation = null) =>
        Placed(name, Primitives.Frustum(name, radius, 0, height, Around), Vector3.One, offset, rotation);

    public static Mesh Disc(string name, float radius, float thickness, Vector3 offset = default) =>
        Placed(name, Primitives.Frustum(name, radius, radius, thickness, 48), Vector3.One, offset);

    /// <summary>A frustum's side without caps (for tubes whose ends other shapes close).</summary>
    public static Mesh Tube(string name, float bottomRadius, float topRadius, float height, int segments)
    {
        // A frustum lists its side first (two vertices and six indices a segment), then its caps.
        var f = Primitives.Frustum(name, bottomRadius, topRadius, height, segments);
        int vertices = 2 * (segments + 1), indices = 6 * segments;
        return new Mesh(name, f.Vertices[..vertices], f.Indices[..indices], f.Normals[..vertices], f.Uv[..vertices]);
    }

    /// <summary>A box with rounded edges and corners (a superellipsoid of the given half-size; a higher
    /// <paramref name="squareness"/> gives flatter faces and tighter edges), smooth-shaded.</summary>
    public static Mesh Rounded(string name, Vector3 half, float squareness = 5f, Vector3 offset = default, Quaternion? rotation = null)
    {
        var (rings, segments) = Detail(MathF.Max(half.X, MathF.Max(half.Y, half.Z)));
        var sphere = Primitives.Ellipsoid(name, Vector3.One, rings + 4, segments + 8); // the corners need a few more
        float e = 2f / squareness;
        var v = new Vector3[sphere.Vertices.Length];
        var n = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var u = sphere.Vertices[i];
            static float Pow(float x, float p) => MathF.Sign(x) * MathF.Pow(MathF.Abs(x), p);
            var unit = new Vector3(Pow(u.X, e), Pow(u.Y, e), Pow(u.Z, e));
            v[i] = unit * half;
            // The surface's gradient, so the shading follows the rounded edges rather than the sphere it came from.
            var g = new Vector3(Pow(unit.X, squareness - 1) / half.X, Pow(unit.Y, squareness - 1) / half.Y, Pow(unit.Z, squareness - 1) / half.Z);
            n[i] = g.LengthSquared() > 1e-12f ? Vector3.Normalize(g) : Vector3.Normalize(u);
        }
        var m = new Mesh(name, v, (ushort[])sphere.Indices.Clone(), n, (Vector2[])sphere.Uv.Clone());
        return Placed(name, m, Vector3.One, offset, rotation);
    }

    /// <summary>Part of a ring in the xy plane (facing z), from angle <paramref name="from"/> to <paramref name="to"/> (radians,
    /// 0 along +x), with rounded ends: a smile, a brow, a hook.</summary>
    public static Mesh Arc(string name, float radius, float tube, float from, float to, Vector3 offset = default, Quaternion? rotation = null)
    {
        var arc = RingSweep(name, radius, tube, from, to, tube >= 0.02f ? 20 : 12, tube >= 0.02f ? 10 : 6);
        Vector3 End(float a) => new(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
        return Placed(name, Merge(name, arc, Ball(name, tube, tube, tube, End(from)), Ball(name, tube, tube, tube, End(to))), Vector3.One, offset, rotation);
    }

    /// <summary>A cross-section swept along a path: at each of <paramref name="samples"/> steps t in [0, 1] the path gives a
    /// centre, the section's across direction and half-widths (across, through). The section is a lens pointed at both
    /// sides, so a blade comes out with two edges; normals are smooth across the flats and split at the edges.</summary>
    public static Mesh Sweep(string name, int samples, Func<float, (Vector3 Centre, Vector3 Across, float Half, float Thick)> path)
    {
        const int side = 6; // points per flat, edge to edge
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        for (int i = 0; i <= samples; i++)
        {
            float t = (float)i / samples;
            var (c, across, half, thick) = path(t);
            var (cNext, _, _, _) = path(MathF.Min(1, t + 1f / samples));
            var (cPrev, _, _, _) = path(MathF.Max(0, t - 1f / samples));
            var along = Vector3.Normalize(cNext - cPrev);
            across = Vector3.Normalize(across - along * Vector3.Dot(across, along));
            var through = Vector3.Cross(along, across);
            foreach (var face in new[] { 1f, -1f })
                for (int k = 0; k <= side; k++)
                {
                    float a = -1 + 2f * k / side; // −1 edge … +1 other edge
                    float bulge = 1 - a * a;      // a lens: thickest at the spine, sharp at the edges
                    v.Add(c + across * (a * half) + through * (face * thick * bulge));
                    // The lens's normal: mostly through the flat, leaning out towards the edges.
                    var normal = through * face * half + across * (2 * a * thick);
                    n.Add(normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : through * face); // the point of a tip
                    uv.Add(new((k / (float)side), t));
                }
        }
        int ring = 2 * (side + 1);
        for (int i = 0; i < samples; i++)
            for (int f = 0; f < 2; f++)
                for (int k = 0; k < side; k++)
                {
                    ushort a = (ushort)(i * ring + f * (side + 1) + k), b = (ushort)(a + ring);
                    idx.AddRange([a, b, (ushort)(a + 1), (ushort)(a + 1), b, (ushort)(b + 1)]);
                }
        return new Mesh(name, v.ToArray(), idx.ToArray(), n.ToArray(), uv.ToArray());
    }

    /// <summary>A round tube swept along a path (centre and radius at t in [0, 1]): a haft, a grip, a wrapped band.</summary>
    public static Mesh Pipe(string name, int samples, Func<float, (Vector3 Centre, float Radius)> path)
    {
        int around = path(0).Radius >= 0.02f ? 14 : 8;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        for (int i = 0; i <= samples; i++)
        {
            float t = (float)i / samples;
            var (c, r) = path(t);
            var along = Vector3.Normalize(path(MathF.Min(1, t + 1f / samples)).Centre - path(MathF.Max(0, t - 1f / samples)).Centre);
            var x = Vector3.Normalize(Vector3.Cross(along, MathF.Abs(along.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX));
            var y = Vector3.Cross(along, x);
            for (int k = 0; k <= around; k++)
            {
                float a = 2 * MathF.PI * k / around;
                var normal = x * MathF.Cos(a) + y * MathF.Sin(a);
                v.Add(c + normal * r);
                n.Add(normal);
                uv.Add(new((float)k / around, t));
            }
        }
        for (int i = 0; i < samples; i++)
            for (int k = 0; k < around; k++)
            {
                ushort a = (ushort)(i * (around + 1) + k), b = (ushort)(a + around + 1);
                idx.AddRange([a, (ushort)(a + 1), b, (ushort)(a + 1), (ushort)(b + 1), b]);
            }
        var (start, r0) = path(0);
        var (end, r1) = path(1);
        return Merge(name, new Mesh(name, v.ToArray(), idx.ToArray(), n.ToArray(), uv.ToArray()),
            Ball(name, r0, r0, r0, start), Ball(name, r1, r1, r1, end));
    }
}
