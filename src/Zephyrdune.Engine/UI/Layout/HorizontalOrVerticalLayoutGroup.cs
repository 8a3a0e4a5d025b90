/*
 * Stacks a group's children along one axis and fits each to the group on the other. Layout takes
 * two steps per axis: CalcAlongAxis sums the children's sizes into the totals kept by the base
 * class, then SetChildrenAlongAxis shares out the rectangle's real size by those totals. Both work
 * on RectChildren, which the base class's CalculateLayoutInputHorizontal fills, so that has to run
 * first. Both also read child sizes through ChildSizes, so that the totals and the placement
 * agree.
 */
namespace Zephyrdune.Engine.UI.Layout;

/// <summary>Places children one after another along one axis, optionally sizing them from their layout sizes.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>Gap between two children.</summary>
    public float Spacing { get; set; }

    /// <summary>Children share spare width even without flexible sizes.</summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    /// <summary>Children share spare height even without flexible sizes.</summary>
    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>The group sets its children's widths (else it only places them).</summary>
    public bool ChildControlWidth { get; set; } = true;

    /// <summary>The group sets its children's heights (else it only places them).</summary>
    public bool ChildControlHeight { get; set; } = true;

    /// <summary>Children's scales count in their sizes.</summary>
    public bool ChildScaleWidth { get; set; }
    /// <summary>Children's y scales count in their heights.</summary>
    public bool ChildScaleHeight { get; set; }

    /// <summary>Places the last child first.</summary>
    public bool ReverseArrangement { get; set; }

    /// <summary>
    /// Stores totals that include the padding. The axis is 0 for x and 1 for y; isVertical gives
    /// the stacking direction.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool useScale = axis == 0 ? ChildScaleWidth : ChildScaleHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        // True when the axis is not the stacking one, as for the widths of a vertical stack; sizes
        // are then the largest child's instead of a sum.
        bool acrossAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                float s = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
                min *= s;
                preferred *= s;
                flexible *= s;
            }
            if (acrossAxis)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        // Each child added a gap, but n children have n - 1 gaps. With padding 10, spacing 5 and
        // children of 30 and 20, 10 + 35 + 25 - 5 gives 65. An empty group added no gap and keeps
        // its padding alone.
        if (!acrossAxis && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    /// <summary>
    /// Needs the totals CalcAlongAxis stored for the same axis, and the group's own size already
    /// set.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = Rect.Size[axis];
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool useScale = axis == 0 ? ChildScaleWidth : ChildScaleHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        var children = RectChildren;
        int n = children.Count;
        if (isVertical ^ (axis == 1))
        {
            // With size 100 and padding 20, inner is 80: a child preferring 50 gets 50, or 80 if
            // flexible, and one with minimum 90 gets 90.
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int k = 0; k < n; k++)
            {
                var child = children[k];
                ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
                // A minimum above the room left wins, as a clamp whose bounds cross must not throw.
                float required = MathF.Max(min, MathF.Min(inner, flexible > 0 ? size : preferred));
                float start = GetStartOffset(axis, required * scale);
                if (control)
                    SetChildAlongAxis(child, axis, start, required, scale);
                else
                {
                    // The child keeps its own size, and alignment splits the rest of its slot: 50
                    // in a slot of 80, centred, starts 15 further in at scale 1.
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment * scale, null, scale);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0f;
        float surplus = size - GetTotalPreferredSize(axis);
        // Spare room either shifts the whole row by the alignment or, if any child is flexible, is
        // divided per unit of flexible size: 60 spare over a total of 3 gives 20 per unit.
        // GetStartOffset adds the padding itself, so it is taken off first.
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0f;
        // Equal totals would divide by zero. With minimum 100, preferred 200 and size 150 this
        // gives 0.5; below the minimum it stays 0, so children keep their minimums and overflow.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int k = 0; k < n; k++)
        {
            var child = children[ReverseArrangement ? n - 1 - k : k];
            ChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexMultiplier;
            if (control)
                SetChildAlongAxis(child, axis, pos, childSize, scale);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment, null, scale);
            }
            // Advances by the scaled size, matching the scaled sums in CalcAlongAxis.
            pos += childSize * scale + Spacing;
        }
    }

    private static void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too, where it widens the slot and not the child. A
        // larger flexible size, such as 2, is kept.
        if (expand)
            flexible = MathF.Max(flexible, 1f);
    }
}
