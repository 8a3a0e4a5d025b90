using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.UI.Layout;

/// <summary>A bar along the left or right screen edge whose outside element covers the unsafe strip there.</summary>
public sealed class HorizontalOutsideLayout : SafeAreaBehaviour
{
    /// <summary>The edge the bar is on.</summary>
    public enum LayoutType
    {
        Left = 0,
        Right = 1,
    }

    /// <summary>Setting: an element sized to the unsafe strip.</summary>
    public RectTransform? outside;

    /// <summary>Setting: the bar stays clear of the bottom and top insets.</summary>
    public bool isVerticalSafeArea;

    /// <summary>Setting: the edge.</summary>
    public LayoutType layoutType;

    protected override void UpdateLayout()
    {
        if (SelfRectTransform is not { } rt)
            return;
        var isLeft = layoutType == LayoutType.Left;
        SafeAreaUtility.GetOutsideOffset(Transform, out var min, out var max);
        OutsideLayout.Apply(this, rt, 0, isLeft ? 0 : 1, isVerticalSafeArea, outside, isLeft ? min.X : -max.X, min, max);
    }
}
