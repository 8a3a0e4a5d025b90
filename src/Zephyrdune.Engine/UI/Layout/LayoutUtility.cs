namespace Zephyrdune.Engine.UI.Layout;

/// <summary>Reads the combined layout sizes of an object from all of its enabled layout elements.</summary>
public static class LayoutUtility
{
    private enum Property { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    /// <summary>The minimum width (0 when no element says).</summary>
    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth, 0f);

    /// <summary>The preferred width, never below the minimum width.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(Get(rect, Property.MinWidth, 0f), Get(rect, Property.PreferredWidth, 0f));

    /// <summary>The flexible width (0 when no element says).</summary>
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth, 0f);

    /// <summary>The minimum height (0 when no element says).</summary>
    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight, 0f);

    /// <summary>The preferred height, never below the minimum height.</summary>
    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(Get(rect, Property.MinHeight, 0f), Get(rect, Property.PreferredHeight, 0f));

    /// <summary>The flexible height (0 when no element says).</summary>
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight, 0f);

    /// <summary>The minimum size along an axis (0 = x).</summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    /// <summary>The preferred size along an axis (0 = x).</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    /// <summary>The flexible size along an axis (0 = x).</summary>
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>True when the object is left out of its parent's layout.</summary>
    public static bool IgnoresLayout(RectTransform rect)
    {
        var comps = rect.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement { IgnoreLayout: true } e && e.Enabled)
                return true;
        return false;
    }

    private static float Get(RectTransform rect, Property property, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rect.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i] is Behaviour { Enabled: false })
                continue;
            float v = property switch
            {
                Property.MinWidth => e.MinWidth,
                Property.PreferredWidth => e.PreferredWidth,
                Property.FlexibleWidth => e.FlexibleWidth,
                Property.MinHeight => e.MinHeight,
                Property.PreferredHeight => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            if (v < 0f)
                continue;
            int p = e.LayoutPriority;
            // A higher priority wins outright; equal priorities take the largest value.
            if (p > bestPriority)
            {
                bestPriority = p;
                best = v;
            }
            else if (p == bestPriority && v > best)
                best = v;
        }
        return best;
    }
}
