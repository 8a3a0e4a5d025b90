using System.Numerics;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.UI.Layout;

/// <summary>The content area between the bars that fill the unsafe strips: inset by them, or scaled to fit between top and bottom.</summary>
public sealed class SafeAreaLayout : SafeAreaBehaviour
{
    /// <summary>The sides in the order they are tested for a change.</summary>
    public enum LayoutType
    {
        Top = 0,
        Bottom = 1,
        Left = 2,
        Right = 3,
    }

    /// <summary>Settings: the bars along the top and bottom edges.</summary>
    public VerticalOutsideLayout? top, bottom;

    /// <summary>Settings: the bars along the left and right edges.</summary>
    public HorizontalOutsideLayout? left, right;

    /// <summary>Settings: sides that take no inset (laid out again every frame).</summary>
    public bool isInvalidTop, isInvalidBottom, isInvalidLeft, isInvalidRight;

    /// <summary>When set and of positive height, the content is scaled to fit instead of inset.</summary>
    public RectTransform? parentRectTransform;

    /// <summary>Run once after the next update (callers that asked while this layout was updating).</summary>
    public Action? tempUpdatedCallback;

    private Vector2 prevTopSize_, prevBottomSize_, prevLeftSize_, prevRightSize_;

    protected override void Awake()
    {
        base.Awake();
        if (SelfRectTransform is { } rt)
            rt.DimensionsChanged += OnDimensionsChanged;
    }

    protected override void Start() => UpdateLayoutLock();

    protected override void OnDestroy()
    {
        if (SelfRectTransform is { } rt)
            rt.DimensionsChanged -= OnDimensionsChanged;
    }

    private void OnDimensionsChanged()
    {
        if (IsActiveAndEnabled)
            UpdateLayoutLock();
    }

    protected override void UpdateLayout()
    {
        var rt = SelfRectTransform;
        if (rt is null)
            return;
        rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        SafeAreaUtility.GetOutsideOffset(Transform, out var min, out var max);

        var t = isInvalidTop ? 0 : top is null ? NoBar(ref prevTopSize_, max.Y) : -BarSize(top, ref prevTopSize_).Y;
        var b = isInvalidBottom ? 0 : bottom is null ? NoBar(ref prevBottomSize_, min.Y) : BarSize(bottom, ref prevBottomSize_).Y;
        var l = isInvalidLeft ? 0 : left is null ? NoBar(ref prevLeftSize_, min.X) : BarSize(left, ref prevLeftSize_).X;
        var r = isInvalidRight ? 0 : right is null ? NoBar(ref prevRightSize_, max.X) : -BarSize(right, ref prevRightSize_).X;

        var parent = parentRectTransform;
        var h = parent?.Size.Y ?? 0;
        if (parent is null || h <= 0)
        {
            rt.OffsetMin = new Vector2(l, b);
            rt.OffsetMax = new Vector2(r, t);
        }
        else
        {
            var w = parent.Size.X;
            var s = (h - (Math.Abs(b) + Math.Abs(t))) / h;
            rt.LocalScale = new Vector3(s, s, 1);
            var x = w * (1 - s) * 0.5f + 7;
            var y = (t + b) * 0.5f;
            rt.OffsetMin = new Vector2(-x, y);
            rt.OffsetMax = new Vector2(x, y);
        }

        // Taken off before it runs, so a caller that asks again while it runs waits for the next update.
        var callback = tempUpdatedCallback;
        tempUpdatedCallback = null;
        callback?.Invoke();
    }

    protected override bool IsExistUpdate() =>
        base.IsExistUpdate()
        || SideChanged(isInvalidTop, top, prevTopSize_)
        || SideChanged(isInvalidBottom, bottom, prevBottomSize_)
        || SideChanged(isInvalidLeft, left, prevLeftSize_)
        || SideChanged(isInvalidRight, right, prevRightSize_);

    private static float NoBar(ref Vector2 previous, float inset)
    {
        previous = Vector2.Zero;
        return inset;
    }

    // The bar is brought up to date first; its size is what the content leaves free.
    private static Vector2 BarSize(SafeAreaBehaviour bar, ref Vector2 previous)
    {
        bar.UpdateLayoutLock();
        previous = SizeOf(bar);
        return previous;
    }

    private static Vector2 SizeOf(SafeAreaBehaviour bar) => (bar.Transform as RectTransform)?.SizeDelta ?? Vector2.Zero;

    private static bool SideChanged(bool invalid, SafeAreaBehaviour? bar, Vector2 previous) =>
        invalid || (bar is null ? previous != Vector2.Zero : SizeOf(bar) != previous);
}
