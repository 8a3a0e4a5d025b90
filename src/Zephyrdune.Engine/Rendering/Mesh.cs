using System.Numerics;

namespace Zephyrdune.Engine.Rendering;

/// <summary>Triangle geometry in local space: positions, normals, texture coordinates and 16-bit indices.</summary>
public sealed class Mesh
{
    /// <summary>Creates a mesh; normals and texture coordinates may be left out (flat normals and zero coordinates are used).</summary>
    /// <exception cref="ArgumentException">The arrays disagree in length, an index is out of range, or there are too many vertices.</exception>
    public Mesh(string name, Vector3[] vertices, ushort[] indices, Vector3[]? normals = null, Vector2[]? uv = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (vertices.Length > ushort.MaxValue)
            throw new ArgumentException($"Mesh '{name}' has {vertices.Length} vertices; at most {ushort.MaxValue} fit 16-bit indices.", nameof(vertices));
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{name}' has {indices.Length} indices, not a whole number of triangles.", nameof(indices));
        foreach (var i in indices)
            if (i >= vertices.Length)
                throw new ArgumentException($"Mesh '{name}' indexes vertex {i} of {vertices.Length}.", nameof(indices));
        if (normals is not null && normals.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{name}' has {normals.Length} normals for {vertices.Length} vertices.", nameof(normals));
        if (uv is not null && uv.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{name}' has {uv.Length} texture coordinates for {vertices.Length} vertices.", nameof(uv));
        Name = name;
        Vertices = vertices;
        Indices = indices;
        Normals = normals ?? new Vector3[vertices.Length];
        Uv = uv ?? new Vector2[vertices.Length];
        if (normals is null)
            RecalculateNormals();
        RecalculateBounds();
    }

    /// <summary>The mesh's name (the glTF mesh name for loaded meshes).</summary>
    public string Name { get; }

    /// <summary>Vertex positions in local space.</summary>
    public Vector3[] Vertices { get; }

    /// <summary>Unit normals, one per vertex.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Texture coordinates, one per vertex (origin top-left of the texture).</summary>
    public Vector2[] Uv { get; }

    /// <summary>Three indices per triangle.</summary>
    public ushort[] Indices { get; }

    /// <summary>Smallest corner of the local bounds.</summary>
    public Vector3 BoundsMin { get; private set; }

    /// <summary>Largest corner of the local bounds.</summary>
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the backend uploads the mesh again when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        Array.Clear(Normals);
        for (int t = 0; t < Indices.Length; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            Normals[a] += n;
            Normals[b] += n;
            Normals[c] += n;
        }
        for (int i = 0; i < Normals.Length; i++)
            Normals[i] = Normals[i].LengthSquared() > 0 ? Vector3.Normalize(Normals[i]) : Vector3.UnitY;
    }

    private void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    public override string ToString() => $"Mesh({Name}, {Vertices.Length} vertices)";
}
