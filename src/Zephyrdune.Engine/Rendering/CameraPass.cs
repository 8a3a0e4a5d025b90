using System.Numerics;

namespace Zephyrdune.Engine.Rendering;

/// <summary>What one camera draws in a frame: its target, matrices, lights and the gathered items; reused frame after frame.</summary>
public sealed class CameraPass
{
    private static readonly TransparentOrder BackToFront = new();
    internal MeshItem[] Items = new MeshItem[64];
    internal ParticleItem[] Particles = new ParticleItem[64];

    /// <summary>The camera that gathered the pass.</summary>
    public Camera Camera { get; internal set; } = null!;

    /// <summary>The render texture drawn into, or null for the screen.</summary>
    public RenderTexture? Target { get; internal set; }

    /// <summary>The viewport in target pixels (origin top-left).</summary>
    public Rect Viewport { get; internal set; }

    /// <summary>Meshes and sprites gathered (opaque first, then transparent from back to front).</summary>
    public int ItemCount { get; internal set; }

    /// <summary>Number of particles gathered.</summary>
    public int ParticleCount { get; internal set; }

    /// <summary>The mesh of gathered item <paramref name="index"/> (tests and diagnostics).</summary>
    public Mesh ItemMesh(int index) => Items[index].Mesh;

    /// <summary>The world matrix of gathered item <paramref name="index"/>.</summary>
    public Matrix4x4 ItemWorld(int index) => Items[index].World;

    /// <summary>The material of gathered item <paramref name="index"/>.</summary>
    public Material ItemMaterial(int index) => Items[index].Material;

    internal Matrix4x4 View, Projection;
    internal Vector3 CameraPosition, CameraRight, CameraUp;
    internal CameraClearFlags Clear;
    internal Color Background;
    internal bool HasLight;
    internal Vector3 LightDirection;
    internal Color LightColor, Ambient, FogColor;
    internal bool Fog;
    internal float FogStart, FogEnd;
    private Matrix4x4 _worldToCamera;

    internal void Begin(Camera camera)
    {
        Camera = camera;
        Target = camera.TargetTexture;
        Viewport = camera.PixelRect;
        View = camera.GlViewMatrix;
        Projection = camera.GlProjectionMatrix;
        _worldToCamera = camera.WorldToCameraMatrix;
        var rot = camera.Transform.Rotation;
        CameraPosition = camera.Transform.Position;
        CameraRight = Vector3.Transform(Vector3.UnitX, rot);
        CameraUp = Vector3.Transform(Vector3.UnitY, rot);
        Clear = camera.ClearFlags;
        Background = camera.BackgroundColor;
        Ambient = RenderSettings.AmbientLight;
        Fog = RenderSettings.Fog;
        FogColor = RenderSettings.FogColor;
        FogStart = RenderSettings.FogStartDistance;
        FogEnd = RenderSettings.FogEndDistance;
        HasLight = false;
        ItemCount = 0;
        ParticleCount = 0;
    }

    internal void SetLight(Light light)
    {
        HasLight = true;
        LightDirection = light.Direction;
        var c = light.Color;
        LightColor = new Color(c.R * light.Intensity, c.G * light.Intensity, c.B * light.Intensity);
    }

    internal void AddMesh(Mesh mesh, Material material, in Matrix4x4 world, Color tint, Texture2D? texture, int sortingOrder,
        bool forceTransparent = false, Rect source = default)
    {
        if (ItemCount == Items.Length)
            Array.Resize(ref Items, Items.Length * 2);
        var centre = (mesh.BoundsMin + mesh.BoundsMax) / 2;
        var depth = Vector3.Transform(Vector3.Transform(centre, world), _worldToCamera).Z;
        Items[ItemCount++] = new MeshItem
        {
            Mesh = mesh,
            Material = material,
            World = world,
            Tint = tint,
            Texture = texture ?? material.MainTexture,
            Source = source,
            SortingOrder = sortingOrder,
            Depth = depth,
            Transparent = forceTransparent || material.RenderMode == RenderMode.Transparent,
        };
    }

    internal void AddParticle(Vector3 position, float size, Color color)
    {
        if (ParticleCount == Particles.Length)
            Array.Resize(ref Particles, Particles.Length * 2);
        Particles[ParticleCount++] = new ParticleItem { Position = position, Size = size, Color = color };
    }

    /// <summary>Opaque items keep their order; transparent ones go last, by sorting order, queue, then farthest first.</summary>
    internal void Sort()
    {
        int w = 0;
        for (int r = 0; r < ItemCount; r++)
        {
            if (!Items[r].Transparent)
            {
                if (w != r)
                    (Items[w], Items[r]) = (Items[r], Items[w]);
                w++;
            }
        }
        if (ItemCount - w > 1)
            Array.Sort(Items, w, ItemCount - w, BackToFront);
    }

    /// <summary>Index of the first transparent item.</summary>
    internal int FirstTransparent
    {
        get
        {
            for (int i = 0; i < ItemCount; i++)
                if (Items[i].Transparent)
                    return i;
            return ItemCount;
        }
    }

    private sealed class TransparentOrder : IComparer<MeshItem>
    {
        public int Compare(MeshItem a, MeshItem b)
        {
            int c = a.SortingOrder.CompareTo(b.SortingOrder);
            if (c != 0)
                return c;
            c = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
            return c != 0 ? c : b.Depth.CompareTo(a.Depth);
        }
    }
}

/// <summary>One mesh to draw.</summary>
internal struct MeshItem
{
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
    public Color Tint;
    public Texture2D? Texture;
    public Rect Source;
    public int SortingOrder;
    public float Depth;
    public bool Transparent;
}

/// <summary>One camera-facing particle.</summary>
internal struct ParticleItem
{
    public Vector3 Position;
    public float Size;
    public Color Color;
}
