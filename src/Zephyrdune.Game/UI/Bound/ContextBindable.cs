using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.UI.Bound;

/// <summary>Binding to the Context tree for plain objects: bind with <see cref="RecreateBinds"/>, unbound on disposal.</summary>
public abstract class ContextBindable : Disposable, IContextBindable
{
    /// <summary>The nodes this object is bound to.</summary>
    protected IContextBind[]? binds;

    /// <summary>Binds to the leaves of <see cref="GetBindString"/> below <see cref="ContextBindRoot"/>; does not call <see cref="UpdateBind"/>.</summary>
    public virtual void RecreateBinds()
    {
        DisposeBinds();
        if (IsDisposed)
            return;
        var template = GetBindString();
        if (string.IsNullOrEmpty(template))
            return;
        Context.SetContextBinds(ref binds, this, ContextBindRoot, ContextBindPath, template);
    }

    /// <summary>The node to bind below.</summary>
    public virtual Context? ContextBindRoot => Context.Root;

    /// <summary>The path below <see cref="ContextBindRoot"/>.</summary>
    public virtual string ContextBindPath => string.Empty;

    /// <summary>The template whose leaves are bound.</summary>
    public abstract string GetBindString();

    /// <summary>A bound value changed.</summary>
    public abstract void UpdateBind();

    /// <summary>Unbinds from every node.</summary>
    public void DisposeBinds() => Context.RemoveContextBinds(ref binds, this);

    public override void Dispose()
    {
        DisposeBinds();
        base.Dispose();
    }
}
