using System.Numerics;

namespace Zephyrdune.Engine.UI;

/// <summary>A hole in a <see cref="CutoutMask"/>; with a target it follows that element's rectangle.</summary>
public sealed class Cutout : Behaviour
{
    private CutoutMask? _mask;

    /// <summary>The element the hole is cut over; null uses this object's own rectangle.</summary>
    public RectTransform? Target { get; set; }

    /// <summary>The mask the hole is cut from; found among the ancestors when not set.</summary>
    public CutoutMask? Mask
    {
        get => _mask;
        set
        {
            if (ReferenceEquals(_mask, value))
                return;
            _mask?.RemoveHole(this);
            _mask = value;
            if (IsActiveAndEnabled)
                _mask?.AddHole(this);
        }
    }

    /// <summary>The hole in window pixels (origin top-left).</summary>
    public Rect ScreenRect =>
        LiveTarget is { } t ? t.GetScreenRect() : Transform is RectTransform rt ? rt.GetScreenRect() : default;

    private RectTransform? LiveTarget => Target is { } t && !t.SceneObject.IsDestroyed ? t : null;

    /// <summary>True when the window point lies in the hole.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var r = ScreenRect;
        return screenPoint.X >= r.X && screenPoint.X <= r.XMax && screenPoint.Y >= r.Y && screenPoint.Y <= r.YMax;
    }

    protected internal override void OnEnable()
    {
        _mask ??= GetComponentInParent<CutoutMask>();
        _mask?.AddHole(this);
        Fit();
    }

    protected internal override void OnDisable() => _mask?.RemoveHole(this);

    protected internal override void LateUpdate() => Fit();

    /// <summary>Moves and sizes this object's rectangle over the target, so that decorations below it follow.</summary>
    private void Fit()
    {
        if (LiveTarget is not { } target || Transform is not RectTransform rt || rt.Parent is not RectTransform parent)
            return;
        Span<Vector3> c = stackalloc Vector3[4];
        target.GetWorldCorners(c);
        Matrix4x4.Invert(parent.LocalToWorldMatrix, out var inv);
        var a = Vector3.Transform(c[0], inv);
        var b = Vector3.Transform(c[2], inv);
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        var pr = parent.Rect;
        var half = new Vector2(0.5f, 0.5f);
        rt.Set(half, half, half, (min + max) * 0.5f - pr.Center, max - min);
    }
}
