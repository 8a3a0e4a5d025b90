using System.Numerics;
using Zephyrdune.Engine.UI.Layout;

namespace Zephyrdune.Engine.UI;

/// <summary>A screen-space UI canvas: the root of a UI hierarchy, laid out, hit-tested and drawn in window pixels.</summary>
/// <remarks>The canvas object needs a <see cref="UI.RectTransform"/>; its size follows the window divided by the scale factor.
/// A canvas below another canvas is drawn by the outer one.</remarks>
public sealed class Canvas : Behaviour, IDrawSource
{
    private static readonly List<Canvas> Registered = new();
    private int _sortingOrder;
    private readonly UIDrawContext _context = new();

    /// <summary>Above every 3D draw source; canvas orders are placed around it.</summary>
    public const int DrawOrderBase = 1 << 20;

    /// <summary>Canvases with a higher order draw above and take pointer hits first; negative orders draw below order 0.
    /// Kept within the 16-bit range canvas orders have.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            value = Math.Clamp(value, short.MinValue, short.MaxValue);
            if (_sortingOrder == value)
                return;
            _sortingOrder = value;
            if (EngineLoop.IsRunning)
                EngineLoop.MarkDrawOrderDirty();
        }
    }

    /// <summary>Draw order among the frame's draw sources: the sorting order above <see cref="DrawOrderBase"/>, so every canvas draws after 3D cameras.</summary>
    public int DrawOrder => DrawOrderBase + _sortingOrder;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's own rectangle.</summary>
    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"Canvas '{Name}' needs a RectTransform.");

    /// <summary>True when no canvas is above this one in the hierarchy.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The enabled canvases in the order they were enabled.</summary>
    internal static IReadOnlyList<Canvas> EnabledCanvases => Registered;

    protected internal override void OnEnable()
    {
        if (Transform is not UI.RectTransform)
        {
            Log.Error($"Canvas '{Name}' needs a RectTransform; it will not draw.");
            return;
        }
        Registered.Add(this);
        EngineLoop.AddDrawSource(this);
        UpdateRootRect();
    }

    protected internal override void OnDisable()
    {
        Registered.Remove(this);
        EngineLoop.RemoveDrawSource(this);
    }

    /// <summary>Sizes and places the canvas rectangle over the window at the current scale factor.</summary>
    public void UpdateRootRect()
    {
        if (Transform is not RectTransform rt || !IsRootCanvas)
            return;
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        float s = scaler is not null && scaler.Enabled ? scaler.ComputeScaleFactor(w, h) : 1f;
        if (!(s > 0) || float.IsInfinity(s))
            s = 1f;
        ScaleFactor = s;
        var scale = new Vector3(s, s, 1f);
        if (rt.LocalScale != scale)
            rt.LocalScale = scale;
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(w * 0.5f, h * 0.5f), new Vector2(w / s, h / s));
    }

    /// <summary>Converts a window point (pixels, origin top-left) into canvas units (origin at the canvas centre, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint)
    {
        UpdateRootRect();
        RectTransform.ScreenPointToLocalPoint(screenPoint, out var p);
        return p;
    }

    /// <summary>Converts a point in canvas units (origin at the canvas centre, y up) into a window point.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        UpdateRootRect();
        return RectTransform.LocalPointToScreenPoint(canvasPoint);
    }

    /// <summary>The element's bounds in window pixels, snapped to whole pixels (the size a render texture for it needs).</summary>
    public Rect PixelAdjustRect(RectTransform rect)
    {
        UpdateRootRect();
        var r = rect.GetScreenRect();
        float x0 = MathF.Round(r.X), y0 = MathF.Round(r.Y), x1 = MathF.Round(r.XMax), y1 = MathF.Round(r.YMax);
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Runs the layout of every layout group and size fitter below the canvas.</summary>
    public void UpdateLayout()
    {
        if (Transform is RectTransform rt)
            LayoutRebuilder.LayoutTree(rt);
    }

    /// <summary>Draw phase: updates the root rectangle and the layout, then adds the canvas's commands.</summary>
    public void Draw(DrawList list)
    {
        if (!IsRootCanvas || Transform is not RectTransform rt)
            return;
        UpdateRootRect();
        LayoutRebuilder.LayoutTree(rt);
        _context.Begin(list, Screen.Height);
        _context.DrawTree(rt);
        _context.End();
    }

    /// <summary>Makes sure the root canvas above a transform fits the current window (conversions may run between frames).</summary>
    internal static void EnsureRootFor(Transform t)
    {
        Canvas? top = null;
        for (var x = t; x is not null; x = x.Parent)
        {
            if (x.SceneObject is null)
                break;
            var c = x.SceneObject.GetComponent<Canvas>();
            if (c is not null)
                top = c;
        }
        if (top is not null && top.IsActiveAndEnabled)
            top.UpdateRootRect();
    }

    internal static void ResetStatics() => Registered.Clear();
}
