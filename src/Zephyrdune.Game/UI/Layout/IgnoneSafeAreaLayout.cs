/*
 * Centres its rectangle on that of the nearest canvas scaler above it and sizes it to match, so an
 * enclosing SafeAreaLayout does not shrink it. OnEnable finds the canvas before it lays out; later
 * layouts follow safe-area changes noticed by the base class and changes of the rectangle's own
 * dimensions. A dimension change that arrives while the enclosing layout is updating waits for
 * that layout's one-time callback.
 */
using System.Numerics;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.UI.Layout;

/// <summary>Covers the whole canvas even inside a <see cref="SafeAreaLayout"/>, respecting the safe area only on the chosen sides.</summary>
public sealed class IgnoneSafeAreaLayout : SafeAreaBehaviour
{
    /// <summary>Settings: the sides on which the safe area is still respected.</summary>
    public bool isTopSafeArea, isBottomSafeArea, isLeftSafeArea, isRightSafeArea;

    private RectTransform? canvasRectTransform_;
    /// <summary>
    /// True from queuing that callback until UpdateLayout gets past its null checks.
    /// </summary>
    private bool isSafeAreaLayout_;

    protected override void Awake()
    {
        // The layout run in here returns early, as the canvas is null until OnEnable.
        base.Awake();
        if (SelfRectTransform is { } rt)
            rt.DimensionsChanged += OnDimensionsChanged;
    }

    protected override void OnEnable()
    {
        canvasRectTransform_ = FindCanvasRect();
        UpdateLayoutLock();
    }

    protected override void OnDestroy()
    {
        if (SelfRectTransform is { } rt)
            rt.DimensionsChanged -= OnDimensionsChanged;
    }

    private RectTransform? FindCanvasRect() => SafeAreaUtility.GetParentCanvasScaler(Transform)?.Transform as RectTransform;

    private void OnDimensionsChanged()
    {
        // Skips changes raised by this component's own resizing, and avoids queuing a second
        // callback.
        if (!IsActiveAndEnabled || IsUpdating || isSafeAreaLayout_)
            return;
        var layout = Transform.Parent?.SceneObject.GetComponentInParent<SafeAreaLayout>();
        if (layout is null || !layout.IsUpdating)
        {
            canvasRectTransform_ = FindCanvasRect();
            UpdateLayoutLock();
            return;
        }
        // The enclosing layout is mid-update; lay out once it has finished.
        isSafeAreaLayout_ = true;
        layout.tempUpdatedCallback += UpdateLayoutLock;
    }

    protected override void UpdateLayout()
    {
        var canvas = canvasRectTransform_;
        var rt = SelfRectTransform;
        if (canvas is null || rt is null)
            return;
        isSafeAreaLayout_ = false;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        SafeAreaUtility.GetOutsideOffset(Transform, out var min, out var max);
        var size = canvas.SizeDelta;
        // Right and top insets are 0 or negative, left and bottom 0 or positive, so each respected
        // side shrinks the size: height 1000 with max.Y -40 and min.Y 20 gives 940.
        var width = size.X + (isRightSafeArea ? max.X : 0) - (isLeftSafeArea ? min.X : 0);
        var height = size.Y + (isTopSafeArea ? max.Y : 0) - (isBottomSafeArea ? min.Y : 0);
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
        // Half of each respected inset shifts the centre to the middle of the remaining area: -40
        // / 2 + 20 / 2 = -10.
        var centre = canvas.Position;
        rt.Position = new Vector3(
            centre.X + (isRightSafeArea ? max.X / 2 : 0) + (isLeftSafeArea ? min.X / 2 : 0),
            centre.Y + (isTopSafeArea ? max.Y / 2 : 0) + (isBottomSafeArea ? min.Y / 2 : 0),
            centre.Z);
    }
}
