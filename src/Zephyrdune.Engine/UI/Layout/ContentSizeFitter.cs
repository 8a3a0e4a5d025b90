namespace Zephyrdune.Engine.UI.Layout;

/// <summary>Sizes its own rectangle to the layout size of its object (a layout group's or a label's).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    /// <summary>What an axis is sized to.</summary>
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    /// <summary>What the width is fitted to.</summary>
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;

    /// <summary>What the height is fitted to.</summary>
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    /// <inheritdoc/>
    public bool ControlsOwnRect => true;

    /// <inheritdoc/>
    public bool ControlsChildren => false;

    /// <inheritdoc/>
    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    /// <inheritdoc/>
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt)
            return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }
}
