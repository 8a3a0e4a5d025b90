using System.Numerics;

namespace Zephyrdune.Engine.UI.Layout;

/// <summary>Base of the layout groups: places the active children of its object that take part in layout.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    private readonly float[] _min = new float[2];
    private readonly float[] _preferred = new float[2];
    private readonly float[] _flexible = new float[2];

    /// <summary>Inner margins.</summary>
    public RectOffset Padding { get; set; }

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The children laid out in the current pass, in sibling order.</summary>
    protected List<RectTransform> RectChildren { get; } = new();

    /// <summary>The group's own rectangle.</summary>
    protected RectTransform Rect => (RectTransform)Transform;

    /// <inheritdoc/>
    public float MinWidth => _min[0];
    /// <inheritdoc/>
    public float PreferredWidth => _preferred[0];
    /// <inheritdoc/>
    public float FlexibleWidth => _flexible[0];
    /// <inheritdoc/>
    public float MinHeight => _min[1];
    /// <inheritdoc/>
    public float PreferredHeight => _preferred[1];
    /// <inheritdoc/>
    public float FlexibleHeight => _flexible[1];
    /// <inheritdoc/>
    public int LayoutPriority => 0;
    /// <inheritdoc/>
    public bool ControlsOwnRect => false;
    /// <inheritdoc/>
    public bool ControlsChildren => true;

    /// <summary>Collects the children taking part in layout; derived groups then compute their horizontal sizes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.SceneObject.ActiveSelf || rt.SceneObject.IsDestroyed || LayoutUtility.IgnoresLayout(rt))
                continue;
            RectChildren.Add(rt);
        }
    }

    /// <inheritdoc/>
    public abstract void CalculateLayoutInputVertical();

    /// <inheritdoc/>
    public abstract void SetLayoutHorizontal();

    /// <inheritdoc/>
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => _min[axis];

    protected float GetTotalPreferredSize(int axis) => _preferred[axis];

    protected float GetTotalFlexibleSize(int axis) => _flexible[axis];

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _min[axis] = min;
        _preferred[axis] = preferred;
        _flexible[axis] = flexible;
    }

    /// <summary>0, 0.5 or 1: where along the axis the children are aligned.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>Distance from the group's top or left edge at which content of the given size starts, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = Rect.Size[axis];
        float surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis: <paramref name="pos"/> from the group's left (or top) edge to the child's edge.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size, float scale = 1f)
    {
        var up = new Vector2(0f, 1f);
        var sd = child.SizeDelta;
        if (size is { } s)
        {
            if (axis == 0)
                sd.X = s;
            else
                sd.Y = s;
        }
        float extent = axis == 0 ? sd.X : sd.Y;
        var ap = child.AnchoredPosition;
        if (axis == 0)
            ap.X = pos + extent * child.Pivot.X * scale;
        else
            ap.Y = -pos - extent * (1f - child.Pivot.Y) * scale;
        child.Set(up, up, child.Pivot, ap, sd);
    }
}
