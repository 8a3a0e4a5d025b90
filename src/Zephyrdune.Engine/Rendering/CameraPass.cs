using System.Numerics;

namespace Zephyrdune.Engine.Rendering;

/// <summary>What one camera draws in a frame: its target, matrices, lights and the gathered items; reused frame after frame.</summary>
public sealed class CameraPass
{
    // A cached delegate: sorting through a comparer object would allocate one each time.
    private static readonly Comparison<MeshItem> BackToFront = TransparentOrder.Compare;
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

    /// <summary>Meshes and sprites left out because they lie wholly outside the camera's view.</summary>
    public int CulledCount { get; internal set; }

    /// <summary>Number of particles gathered.</summary>
    public int ParticleCount { get; internal set; }

    /// <summary>True when an enabled directional light lit the pass.</summary>
    public bool IsLit => HasLight;

    /// <summary>The fog the pass was drawn with: null when fog was off.</summary>
    public Color? FogColorUsed => Fog ? FogColor : null;

    /// <summary>The mesh of gathered item <paramref name="index"/> (tests and diagnostics).</summary>
    public Mesh ItemMesh(int index) => Items[index].Mesh;

    /// <summary>The world matrix of gathered item <paramref name="index"/>.</summary>
    public Matrix4x4 ItemWorld(int index) => Items[index].World;

    /// <summary>The tint of gathered item <paramref name="index"/> (a sprite's colour; white for meshes).</summary>
    public Color ItemTint(int index) => Items[index].Tint;

    /// <summary>True when the pass's light reaches gathered item <paramref name="index"/> (its layer is in the light's mask).</summary>
    public bool ItemInLight(int index) => Items[index].InLight;

    /// <summary>The texture gathered item <paramref name="index"/> is drawn with, if any.</summary>
    public Texture2D? ItemTexture(int index) => Items[index].Texture;

    /// <summary>Where gathered particle <paramref name="index"/> is, how big and in what colour.</summary>
    public (Vector3 Position, float Size, Color Color) Particle(int index) =>
        (Particles[index].Position, Particles[index].Size, Particles[index].Color);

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
    /// <summary>Layers the pass's light reaches (bit n for layer n).</summary>
    internal int LightMask;
    private Matrix4x4 _worldToCamera;
    // The view's side planes in camera space (unit outward normals through the eye) and its depth range.
    private Vector2 _sideH, _sideV;
    private float _near, _far;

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
        LightMask = 0;
        ItemCount = 0;
        CulledCount = 0;
        ParticleCount = 0;
        float halfV = Math.Clamp(camera.FieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad / 2f;
        float halfH = MathF.Atan(MathF.Tan(halfV) * camera.Aspect);
        _sideV = new Vector2(MathF.Cos(halfV), MathF.Sin(halfV));
        _sideH = new Vector2(MathF.Cos(halfH), MathF.Sin(halfH));
        _near = MathF.Max(0.0001f, camera.NearClipPlane);
        _far = MathF.Max(_near + 0.0001f, camera.FarClipPlane);
    }

    internal void SetLight(Light light)
    {
        HasLight = true;
        LightMask = light.CullingMask;
        LightDirection = light.Direction;
        var c = light.Color;
        LightColor = new Color(c.R * light.Intensity, c.G * light.Intensity, c.B * light.Intensity);
    }

    internal void AddMesh(Mesh mesh, Material material, in Matrix4x4 world, Color tint, Texture2D? texture, int sortingOrder,
        bool forceTransparent = false, Rect source = default)
    {
        var centre = (mesh.BoundsMin + mesh.BoundsMax) / 2;
        var seen = Vector3.Transform(Vector3.Transform(centre, world), _worldToCamera);
        if (OutsideView(seen, BoundingRadius(mesh, world)))
        {
            CulledCount++;
            return;
        }
        float depth = seen.Z;
        if (ItemCount == Items.Length)
            Array.Resize(ref Items, Items.Length * 2);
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
            InLight = true,
        };
    }

    /// <summary>Items from <paramref name="first"/> on stay out of the light when their layer is not in its mask.</summary>
    internal void ApplyLightMask(int first, int layer)
    {
        if ((LightMask & (1 << (layer & 31))) != 0)
            return;
        for (int i = first; i < ItemCount; i++)
            Items[i].InLight = false;
    }

    // A sphere round the mesh's bounds, in world units: the half diagonal stretched by the largest axis scale.
    private static float BoundingRadius(Mesh mesh, in Matrix4x4 world)
    {
        float half = (mesh.BoundsMax - mesh.BoundsMin).Length() / 2;
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return half * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>True when a sphere (centre in camera space) lies wholly outside the view.</summary>
    private bool OutsideView(Vector3 c, float radius)
    {
        if (c.Z + radius < _near || c.Z - radius > _far)
            return true;
        float side = _sideH.X * MathF.Abs(c.X) - _sideH.Y * c.Z;
        if (side > radius)
            return true;
        return _sideV.X * MathF.Abs(c.Y) - _sideV.Y * c.Z > radius;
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
            Items.AsSpan(w, ItemCount - w).Sort(BackToFront);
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

    private static class TransparentOrder
    {
        public static int Compare(MeshItem a, MeshItem b)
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
    /// <summary>False when the pass's light does not reach the renderer's layer (ambient only).</summary>
    public bool InLight;
}

/// <summary>One camera-facing particle.</summary>
internal struct ParticleItem
{
    public Vector3 Position;
    public float Size;
    public Color Color;
}
