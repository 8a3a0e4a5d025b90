using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Bound;

/// <summary>Base of the components that work on a node of the Context tree, found from path components on their ancestors.</summary>
public abstract class ContextComponent : Behaviour
{
    /// <summary>The path component whose path this one extends; its changes make this component rebind.</summary>
    protected ContextPathComponent? parentContext;

    /// <summary>The cached full path.</summary>
    protected string fullContext = string.Empty;

    /// <summary>The cached full path must be recomputed.</summary>
    protected bool fullContextDirty = true;

    /// <summary>The full path of the node this component works on (empty: the root); cached until marked dirty.</summary>
    public string FullContextPath
    {
        get
        {
            if (fullContextDirty)
            {
                fullContext = GenerateFullContextPath();
                fullContextDirty = false;
            }
            return fullContext;
        }
    }

    /// <summary>The full path, from the nearest path component on this object or above (not this component itself).</summary>
    public virtual string GenerateFullContextPath()
    {
        if (IsDestroyed)
            return string.Empty;
        var parent = FindParentPathComponent();
        if (parent is null)
            return string.Empty;
        SetParentContext(parent);
        return parent.FullContextPath;
    }

    /// <summary>Drops the cached path and refreshes; what a component does when its parent path changes.</summary>
    public void ForceFullRebind()
    {
        fullContextDirty = true;
        RefreshContext();
    }

    /// <summary>Moves the subscription to <paramref name="parent"/>'s path changes.</summary>
    public void SetParentContext(ContextPathComponent? parent)
    {
        if (ReferenceEquals(parent, parentContext))
            return;
        if (parentContext is not null)
        {
            parentContext.OnContextChanged -= ForceFullRebind;
            parentContext = null;
        }
        if (parent is not null)
        {
            parentContext = parent;
            parent.OnContextChanged += ForceFullRebind;
        }
    }

    /// <summary>The structure this component depends on changed: recompute the path and refresh.</summary>
    public virtual void RecreateBinds()
    {
        fullContextDirty = true;
        RefreshContext();
    }

    /// <summary>Brings the component up to date with the tree.</summary>
    public virtual void RefreshContext()
    {
    }

    protected override void OnDestroy() => SetParentContext(null);

    // The first path component of each object from this one upwards; a path component skips itself on its own object.
    private ContextPathComponent? FindParentPathComponent()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<ContextPathComponent>();
            if (found is not null && !ReferenceEquals(found, this))
                return found;
        }
        return null;
    }
}
