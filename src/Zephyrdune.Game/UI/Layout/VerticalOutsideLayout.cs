using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.UI.Layout;

/// <summary>A bar along the top or bottom screen edge whose outside element covers the unsafe strip there.</summary>
public sealed class VerticalOutsideLayout : SafeAreaBehaviour
{
    /// <summary>The edge the bar is on.</summary>
    public enum LayoutType
    {
        Top = 0,
        Bottom = 1,
    }

    /// <summary>Setting: an element sized to the unsafe strip.</summary>
    public RectTransform? outside;

    /// <summary>Setting: the bar stays clear of the left and right insets.</summary>
    public bool isHorizontalSafeArea;

    /// <summary>Setting: the edge.</summary>
    public LayoutType layoutType;

    protected override void UpdateLayout()
    {
        if (SelfRectTransform is not { } rt)
            return;
        var isTop = layoutType == LayoutType.Top;
        SafeAreaUtility.GetOutsideOffset(Transform, out var min, out var max);
        OutsideLayout.Apply(this, rt, 1, isTop ? 1 : 0, isHorizontalSafeArea, outside, isTop ? -max.Y : min.Y, min, max);
    }
}
