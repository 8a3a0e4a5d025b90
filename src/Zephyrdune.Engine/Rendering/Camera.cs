using System.Numerics;

namespace Zephyrdune.Engine.Rendering;

/// <summary>A perspective camera looking along its object's +z axis (x right, y up), drawing the layers of its culling mask
/// into its viewport on the screen, or into a render texture.</summary>
/// <remarks>Screen points are window pixels with the origin at the top-left and y down (as touches are), plus a depth in
/// world units in front of the camera. The viewport is in fractions of the target with its origin at the bottom-left.</remarks>
public sealed class Camera : Behaviour
{
    private float? _aspect;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Cameras draw in increasing depth; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>Bit mask of the object layers this camera draws (bit n for layer n); -1 draws all.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The drawn part of the target in fractions (x, y from the bottom-left, width, height).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Where the camera draws: a render texture, or the screen when null.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Width over height; follows the viewport unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? PixelRect.Width / MathF.Max(1f, PixelRect.Height);
        set => _aspect = value > 0 ? value : null;
    }

    /// <summary>Goes back to following the viewport's shape.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>Raised before the camera gathers what it sees (objects may show themselves for it here).</summary>
    public event Action<Camera>? PreCull;

    /// <summary>Raised after the camera has gathered its frame.</summary>
    public event Action<Camera>? PostRender;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera drawing to the screen.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = Graphics3D.Current.Cameras;
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (c.SceneObject.Tag == "MainCamera")
                    return c;
                if (c.TargetTexture is null)
                    first ??= c;
            }
            return first;
        }
    }

    /// <summary>Every enabled camera.</summary>
    public static IReadOnlyList<Camera> AllCameras => Graphics3D.Current.Cameras;

    /// <summary>Size of the target in pixels.</summary>
    public (int Width, int Height) TargetSize =>
        TargetTexture is { } t ? (t.Width, t.Height) : (Screen.Width, Screen.Height);

    /// <summary>The viewport in target pixels, origin top-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = Rect;
            float x0 = Math.Clamp(r.X, 0, 1), x1 = Math.Clamp(r.X + r.Width, 0, 1);
            float y0 = Math.Clamp(r.Y, 0, 1), y1 = Math.Clamp(r.Y + r.Height, 0, 1);
            return new Rect(x0 * w, (1 - y1) * h, (x1 - x0) * w, (y1 - y0) * h);
        }
    }

    /// <summary>From world space to camera space (left-handed: +z in front of the camera).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var inv);
            return inv;
        }
    }

    /// <summary>The view matrix for a right-handed graphics API (camera space with z flipped).</summary>
    internal Matrix4x4 GlViewMatrix => WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>The projection matrix for a right-handed graphics API.</summary>
    internal Matrix4x4 GlProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad, Aspect,
            MathF.Max(0.0001f, NearClipPlane), MathF.Max(NearClipPlane + 0.0001f, FarClipPlane));

    private float FocalLength => 1f / MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad / 2f);

    /// <summary>The screen point (pixels, top-left origin) of a world point, with its depth in front of the camera as z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        if (MathF.Abs(c.Z) < 1e-6f)
            c.Z = c.Z < 0 ? -1e-6f : 1e-6f;
        float f = FocalLength;
        float ndcX = c.X / c.Z * f / Aspect;
        float ndcY = c.Y / c.Z * f;
        var p = PixelRect;
        return new Vector3(p.X + (ndcX + 1) / 2 * p.Width, p.Y + (1 - ndcY) / 2 * p.Height, c.Z);
    }

    /// <summary>The world point seen at a screen point (pixels, top-left origin) at depth <c>z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = PixelRect;
        float ndcX = (screen.X - p.X) / MathF.Max(1e-6f, p.Width) * 2 - 1;
        float ndcY = 1 - (screen.Y - p.Y) / MathF.Max(1e-6f, p.Height) * 2;
        float f = FocalLength;
        var c = new Vector3(ndcX * screen.Z * Aspect / f, ndcY * screen.Z / f, screen.Z);
        var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        return Vector3.Transform(c, world);
    }

    /// <summary>True when objects on <paramref name="layer"/> are drawn by this camera.</summary>
    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable() => Graphics3D.Current.AddCamera(this);

    protected internal override void OnDisable() => Graphics3D.Current.Cameras.Remove(this);

    internal void RaisePreCull() => PreCull?.Invoke(this);

    internal void RaisePostRender() => PostRender?.Invoke(this);
}
