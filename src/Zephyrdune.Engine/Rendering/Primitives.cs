using System.Numerics;

namespace Zephyrdune.Engine.Rendering;

/// <summary>Built-in meshes (shared, never edit them) and objects that show them.</summary>
/// <remarks>Sizes follow the usual engine conventions: a unit cube, a 10 × 10 plane facing up, a sphere of diameter 1,
/// a cylinder of diameter 1 and height 2, a unit quad facing −z (towards a camera looking along +z).</remarks>
public static class Primitives
{
    private static readonly Lazy<Mesh> CubeMesh = new(() => Box("Cube", Vector3.One));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => Plane("Plane", 10f, 10f));
    private static readonly Lazy<Mesh> SphereMesh = new(() => Sphere("Sphere", 0.5f, 16, 24));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => Cylinder("Cylinder", 0.5f, 2f, 24));
    private static readonly Lazy<Mesh> QuadMesh = new(() => Quad("Quad", 1f, 1f));

    /// <summary>The shared mesh of a built-in shape.</summary>
    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => CubeMesh.Value,
        PrimitiveType.Plane => PlaneMesh.Value,
        PrimitiveType.Sphere => SphereMesh.Value,
        PrimitiveType.Cylinder => CylinderMesh.Value,
        PrimitiveType.Quad => QuadMesh.Value,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>A new object with a mesh renderer showing the shape, with its own copy of <paramref name="material"/> or a white one.</summary>
    public static SceneObject CreateObject(PrimitiveType type, string? name = null, Material? material = null)
    {
        var o = new SceneObject(name ?? type.ToString());
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Get(type);
        r.SharedMaterial = material ?? new Material("Default");
        return o;
    }

    /// <summary>An axis-aligned box centred on the origin, with flat faces.</summary>
    public static Mesh Box(string name, Vector3 size)
    {
        var h = size / 2f;
        var v = new List<Vector3>(24);
        var n = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var idx = new List<ushort>(36);
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            var c = normal * h;
            var du = u * Vector3.Dot(u, h);
            var dw = w * Vector3.Dot(w, h);
            ushort b = (ushort)v.Count;
            v.Add(c - du - dw); v.Add(c + du - dw); v.Add(c + du + dw); v.Add(c - du + dw);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0)); uv.Add(new(0, 0));
            idx.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)]);
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return new Mesh(name, v.ToArray(), idx.ToArray(), n.ToArray(), uv.ToArray());
    }

    /// <summary>A flat rectangle in the xz plane facing up.</summary>
    public static Mesh Plane(string name, float width, float depth)
    {
        float x = width / 2, z = depth / 2;
        return new Mesh(name,
            [new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z)],
            [0, 1, 2, 0, 2, 3],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
    }

    /// <summary>A rectangle in the xy plane facing −z.</summary>
    public static Mesh Quad(string name, float width, float height)
    {
        float x = width / 2, y = height / 2;
        var back = -Vector3.UnitZ;
        return new Mesh(name,
            [new(-x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0)],
            [0, 2, 1, 0, 3, 2],
            [back, back, back, back],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(string name, float radius, int rings, int segments) =>
        Ellipsoid(name, new Vector3(radius), rings, segments);

    /// <summary>A UV ellipsoid with the given radii along each axis.</summary>
    public static Mesh Ellipsoid(string name, Vector3 radii, int rings, int segments)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(unit * radii);
                n.Add(Vector3.Normalize(unit / radii));
                uv.Add(new((float)s / segments, (float)r / rings));
            }
        }
        var idx = new List<ushort>();
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                ushort a = (ushort)(r * stride + s), b = (ushort)(a + stride);
                idx.AddRange([a, (ushort)(a + 1), b, (ushort)(a + 1), (ushort)(b + 1), b]);
            }
        return new Mesh(name, v.ToArray(), idx.ToArray(), n.ToArray(), uv.ToArray());
    }

    /// <summary>A capped cylinder along y, centred on the origin.</summary>
    public static Mesh Cylinder(string name, float radius, float height, int segments) =>
        Frustum(name, radius, radius, height, segments);

    /// <summary>A capped cone frustum along y, centred on the origin (a cone when the top radius is 0).</summary>
    public static Mesh Frustum(string name, float bottomRadius, float topRadius, float height, int segments)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        float h = height / 2;
        float slope = (bottomRadius - topRadius) / height;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            float c = MathF.Cos(a), si = MathF.Sin(a);
            var normal = Vector3.Normalize(new Vector3(c, slope, si));
            v.Add(new(c * bottomRadius, -h, si * bottomRadius)); n.Add(normal); uv.Add(new((float)s / segments, 1));
            v.Add(new(c * topRadius, h, si * topRadius)); n.Add(normal); uv.Add(new((float)s / segments, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            ushort b = (ushort)(s * 2);
            idx.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), (ushort)(b + 1), (ushort)(b + 3), (ushort)(b + 2)]);
        }
        void Cap(float y, float radius, Vector3 normal)
        {
            if (radius <= 0)
                return;
            ushort centre = (ushort)v.Count;
            v.Add(new(0, y, 0)); n.Add(normal); uv.Add(new(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                v.Add(new(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius)); n.Add(normal);
                uv.Add(new(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
            }
            for (int s = 0; s < segments; s++)
                idx.AddRange([centre, (ushort)(centre + 1 + s), (ushort)(centre + 2 + s)]);
        }
        Cap(-h, bottomRadius, -Vector3.UnitY);
        Cap(h, topRadius, Vector3.UnitY);
        return new Mesh(name, v.ToArray(), idx.ToArray(), n.ToArray(), uv.ToArray());
    }
}
