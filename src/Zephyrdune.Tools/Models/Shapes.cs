using System.Numerics;
using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Tools.Models;

/// <summary>Meshes the engine's primitives lack: tori, moved and scaled copies, and merged meshes.</summary>
public static class Shapes
{
    /// <summary>A ring in the xy plane (facing z) with a tube of the given radius.</summary>
    public static Mesh Torus(string name, float radius, float tube, int segments, int sides)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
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

    public static Mesh Ball(string name, float rx, float ry, float rz, Vector3 offset = default) =>
        Placed(name, Primitives.Ellipsoid(name, Vector3.One, 10, 14), new Vector3(rx, ry, rz), offset);

    /// <summary>A limb of the given length hanging down (along −y) from its joint.</summary>
    public static Mesh Limb(string name, float length, float radius, float endRadius) =>
        Merge(name,
            Placed(name, Primitives.Frustum(name, endRadius, radius, length, 10), Vector3.One, new Vector3(0, -length / 2, 0)),
            Ball(name, radius, radius, radius));

    public static Mesh Cone(string name, float radius, float height, Vector3 offset = default, Quaternion? rotation = null) =>
        Placed(name, Primitives.Frustum(name, radius, 0, height, 12), Vector3.One, offset, rotation);

    public static Mesh Disc(string name, float radius, float thickness, Vector3 offset = default) =>
        Placed(name, Primitives.Frustum(name, radius, radius, thickness, 24), Vector3.One, offset);
}
