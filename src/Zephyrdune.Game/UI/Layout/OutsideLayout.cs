using System.Numerics;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Layout;

namespace Zephyrdune.Game.UI.Layout;

/// <summary>Shared layout of the bars along a screen edge; <paramref name="axis"/> 0 for a side bar, 1 for a top or bottom bar.</summary>
internal static class OutsideLayout
{
    /// <summary>
    /// Anchors the bar to its edge (<paramref name="edge"/> 0 or 1 along the axis across it), keeps it clear of the insets
    /// along it when asked, sizes <paramref name="outside"/> to the unsafe strip and lets the bar's content decide its depth.
    /// </summary>
    public static void Apply(SafeAreaBehaviour bar, RectTransform rt, int axis, float edge, bool keepClearAlong, RectTransform? outside,
        float stripDepth, Vector2 min, Vector2 max)
    {
        if (axis == 0)
        {
            rt.Pivot = new Vector2(edge, 0.5f);
            rt.AnchorMin = new Vector2(edge, 0);
            rt.AnchorMax = new Vector2(edge, 1);
            rt.OffsetMin = new Vector2(0, keepClearAlong ? min.Y : 0);
            rt.OffsetMax = new Vector2(0, keepClearAlong ? max.Y : 0);
            if (outside is not null)
                outside.SizeDelta = new Vector2(stripDepth, rt.SizeDelta.Y);
        }
        else
        {
            rt.Pivot = new Vector2(0.5f, edge);
            rt.AnchorMin = new Vector2(0, edge);
            rt.AnchorMax = new Vector2(1, edge);
            rt.OffsetMin = new Vector2(keepClearAlong ? min.X : 0, 0);
            rt.OffsetMax = new Vector2(keepClearAlong ? max.X : 0, 0);
            if (outside is not null)
                outside.SizeDelta = new Vector2(rt.SizeDelta.X, stripDepth);
        }

        HorizontalOrVerticalLayoutGroup? group = axis == 0 ? bar.GetComponent<HorizontalLayoutGroup>() : bar.GetComponent<VerticalLayoutGroup>();
        if (group is not null)
        {
            // The group fills the bar along its edge; the bar's depth follows the content.
            if (axis == 0)
            {
                group.ChildControlHeight = true;
                group.ChildScaleHeight = false;
                group.ChildForceExpandHeight = true;
            }
            else
            {
                group.ChildControlWidth = true;
                group.ChildScaleWidth = false;
                group.ChildForceExpandWidth = true;
            }
            group.SetLayoutHorizontal();
            group.SetLayoutVertical();
            group.CalculateLayoutInputHorizontal();
            group.CalculateLayoutInputVertical();
        }
        if (bar.GetComponent<ContentSizeFitter>() is { } fitter)
        {
            fitter.HorizontalFit = axis == 0 ? ContentSizeFitter.FitMode.PreferredSize : ContentSizeFitter.FitMode.Unconstrained;
            fitter.VerticalFit = axis == 0 ? ContentSizeFitter.FitMode.Unconstrained : ContentSizeFitter.FitMode.PreferredSize;
            fitter.SetLayoutHorizontal();
            fitter.SetLayoutVertical();
        }
    }
}
