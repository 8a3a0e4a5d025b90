using System.Numerics;

namespace Zephyrdune.Engine.UI;

/// <summary>A UI transform: a rectangle placed by anchors (fractions of the parent's rectangle), pivot, offsets and size.</summary>
/// <remarks>Canvas space has y pointing up; world space of a screen canvas is window pixels with the origin at the bottom-left.</remarks>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _size = new(100f, 100f);
    private Vector2 _appliedPivot = new(0.5f, 0.5f);
    private bool _applying;

    /// <summary>Raised when the rectangle's size changed (own settings or the parent's size).</summary>
    public event Action? DimensionsChanged;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; Apply(); } }
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; Apply(); } }
    }

    /// <summary>The point of the rectangle (as fractions of its size) that the anchored position places and rotation turns about.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; Apply(); } }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition != value) { _anchoredPosition = value; Apply(); } }
    }

    /// <summary>Size added to the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; Apply(); } }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            Apply();
        }
    }

    /// <summary>The rectangle in its own local space (the pivot at the origin).</summary>
    public Rect Rect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size => _size;

    /// <summary>Rotation about the z axis in degrees (counter-clockwise on screen).</summary>
    public float LocalRotationZ
    {
        get => LocalEulerAngles.Z;
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathUtil.Deg2Rad);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentSize();
        var sd = _sizeDelta;
        if (i == 0)
            sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else
            sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Sets anchors, pivot and offsets in one step (one recalculation).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        Apply();
    }

    /// <summary>Stretches over the whole parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f), new Vector2(-(left + right), -(bottom + top)));

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        var m = LocalToWorldMatrix;
        var r = Rect;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The axis-aligned bounds of the rectangle in window pixels (origin top-left, y down).</summary>
    public Rect GetScreenRect()
    {
        Canvas.EnsureRootFor(this);
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float h = Screen.Height;
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X);
            x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y);
            y1 = MathF.Max(y1, c[i].Y);
        }
        return Rect.MinMax(x0, h - y1, x1, h - y0);
    }

    /// <summary>Converts a window point (pixels, origin top-left) into this rectangle's local space; false when the transform cannot be inverted.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        Canvas.EnsureRootFor(this);
        var world = new Vector3(screenPoint.X, Screen.Height - screenPoint.Y, 0);
        if (!Matrix4x4.Invert(LocalToWorldMatrix, out var inv))
        {
            localPoint = default;
            return false;
        }
        var l = Vector3.Transform(world, inv);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>Converts a point of this rectangle's local space into a window point (pixels, origin top-left).</summary>
    public Vector2 LocalPointToScreenPoint(Vector2 localPoint)
    {
        Canvas.EnsureRootFor(this);
        var w = Vector3.Transform(new Vector3(localPoint, 0), LocalToWorldMatrix);
        return new Vector2(w.X, Screen.Height - w.Y);
    }

    /// <summary>True when the window point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var p) && Contains(Rect, p);

    internal static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        Apply();
    }

    protected override void OnLocalPositionAssigned()
    {
        if (_applying)
            return;
        // Code moved the transform directly: keep its position by re-deriving the anchored position.
        var lp = LocalPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(ParentRect());
    }

    private Rect ParentRect() => Parent is RectTransform p ? p.Rect : default;

    private Vector2 ParentSize() => Parent is RectTransform p ? p._size : Vector2.Zero;

    private Vector2 AnchorReference(Rect parentRect)
    {
        var size = parentRect.Size;
        var aMin = parentRect.Min + size * _anchorMin;
        var aMax = parentRect.Min + size * _anchorMax;
        return aMin + (aMax - aMin) * _pivot;
    }

    /// <summary>Recomputes the local position and size from the settings and the parent's rectangle.</summary>
    private void Apply()
    {
        var parentRect = ParentRect();
        var newSize = parentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        var pos = AnchorReference(parentRect) + _anchoredPosition;
        var lp = LocalPosition;
        if (lp.X != pos.X || lp.Y != pos.Y)
        {
            _applying = true;
            try { SetLocalPositionFromLayout(new Vector3(pos, lp.Z)); }
            finally { _applying = false; }
        }
        bool sizeChanged = newSize != _size;
        // Children are placed relative to this rectangle, which moves under them when its size or pivot changes.
        if (!sizeChanged && _appliedPivot == _pivot)
            return;
        _size = newSize;
        _appliedPivot = _pivot;
        var children = Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt)
                rt.Apply();
        if (sizeChanged)
            DimensionsChanged?.Invoke();
    }
}
