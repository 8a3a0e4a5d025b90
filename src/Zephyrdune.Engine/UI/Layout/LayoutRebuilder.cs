namespace Zephyrdune.Engine.UI.Layout;

/// <summary>Runs layout: sizes are computed children first, then set parents first, horizontally and then vertically.</summary>
/// <remarks>The canvas lays out its whole tree before it draws; code that needs the result sooner forces a rebuild.</remarks>
public static class LayoutRebuilder
{
    /// <summary>Lays out the rectangle and the layout chain below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Rebuild(rect);
    }

    /// <summary>Lays out every layout root found in the tree (a controller whose parent is not a layout group).</summary>
    internal static void LayoutTree(RectTransform root) => Visit(root, false);

    private static void Visit(RectTransform node, bool parentIsGroup)
    {
        var so = node.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed)
            return;
        bool isGroup = HasGroup(node);
        if (!parentIsGroup && HasController(node))
            Rebuild(node);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt)
                Visit(rt, isGroup);
    }

    private static void Rebuild(RectTransform root)
    {
        Calculate(root, 0);
        Control(root, 0);
        Calculate(root, 1);
        Control(root, 1);
    }

    private static void Calculate(RectTransform rect, int axis)
    {
        var so = rect.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed)
            return;
        var comps = so.Components;
        bool any = false;
        for (int i = 0; i < comps.Count && !any; i++)
            any = comps[i] is ILayoutElement && IsOn(comps[i]);
        if (!any)
            return;
        // Children first: a group's sizes come from its children's.
        var children = rect.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt)
                Calculate(rt, axis);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !IsOn(comps[i]))
                continue;
            if (axis == 0)
                e.CalculateLayoutInputHorizontal();
            else
                e.CalculateLayoutInputVertical();
        }
    }

    private static void Control(RectTransform rect, int axis)
    {
        var so = rect.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed)
            return;
        var comps = so.Components;
        bool any = false;
        // Parents first, and on one object the controllers of its own size before those of its children.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || !IsOn(comps[i]) || c.ControlsOwnRect != (pass == 0))
                    continue;
                any = true;
                if (axis == 0)
                    c.SetLayoutHorizontal();
                else
                    c.SetLayoutVertical();
            }
        }
        if (!any)
            return;
        var children = rect.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt)
                Control(rt, axis);
    }

    private static bool IsOn(Component c) => c is not Behaviour b || (b.Enabled && !b.IsDestroyed);

    private static bool HasController(RectTransform rect)
    {
        var comps = rect.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController && IsOn(comps[i]))
                return true;
        return false;
    }

    private static bool HasGroup(RectTransform rect)
    {
        var comps = rect.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController { ControlsChildren: true } && IsOn(comps[i]))
                return true;
        return false;
    }
}
