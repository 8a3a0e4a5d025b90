namespace Zephyrdune.Game.UI;

/// <summary>A leaf that carries listeners and calls them, in the order they bound, when its value really changes.</summary>
/// <remarks>
/// Passes never nest on one leaf. Removals and rebinds asked for while the listeners run are queued and carried out
/// when the pass ends, so a pass walks a stable list.
/// </remarks>
public abstract class ContextBoundValue<T> : ContextValue<T>, IContextBind
{
    private List<IContextBindable>? bindings;
    private bool updatingBind;
    private List<IContextBindable>? removedBindings;
    private bool needRebind;

    protected ContextBoundValue(T value) : base(value)
    {
    }

    /// <summary>Number of listeners (0 when none).</summary>
    internal int BindingCount => bindings?.Count ?? 0;

    /// <summary>Whether a rebind waits for the end of a pass.</summary>
    internal bool HasPendingRebind => needRebind;

    public override ContextBase Add(string key, IContextBindable bind)
    {
        if (bindings is null)
        {
            bindings = ContextBoundValueUtils.GetBindingList();
            bindings.Add(bind);
        }
        else if (!bindings.Contains(bind))
        {
            bindings.Add(bind);
            // A listener that joins during a pass sees the new value at once; the pass does not call it again.
            if (updatingBind)
                bind.UpdateBind();
        }
        else if (removedBindings is not null)
        {
            // Unbound and bound again in one pass (a listener rebuilding its bindings): it stays.
            removedBindings.Remove(bind);
        }
        return this;
    }

    /// <summary>Removes a listener; during a pass the removal waits for the pass to end.</summary>
    public virtual void RemoveBind(IContextBindable bind)
    {
        if (bindings is null)
            return;
        if (updatingBind)
        {
            if (bindings.Contains(bind) && (removedBindings is null || !removedBindings.Contains(bind)))
                (removedBindings ??= ContextBoundValueUtils.GetBindingList()).Add(bind);
            return;
        }
        if (bindings.Remove(bind) && bindings.Count == 0)
        {
            ContextBoundValueUtils.ReturnBindingList(bindings);
            bindings = null;
        }
    }

    /// <summary>Runs a notification pass: calls every listener present when it starts, then applies queued removals and rebinds.</summary>
    public void UpdateBind()
    {
        var list = bindings;
        if (list is null || updatingBind)
            return;
        updatingBind = true;
        try
        {
            var n = list.Count;
            for (var i = 0; i < n; i++)
                list[i]?.UpdateBind();
        }
        finally
        {
            // A failing listener ends the pass; its queued work waits for the next one.
            updatingBind = false;
        }
        if (removedBindings is not null)
        {
            foreach (var r in removedBindings)
                list.Remove(r);
            ContextBoundValueUtils.ReturnBindingList(removedBindings);
            removedBindings = null;
            if (list.Count == 0)
            {
                ContextBoundValueUtils.ReturnBindingList(list);
                bindings = null;
            }
        }
        if (needRebind)
            TriggerRebind();
    }

    /// <summary>Detaches every listener and asks each to bind again; during a pass it waits for the pass to end.</summary>
    public override void TriggerRebind()
    {
        var list = bindings;
        if (list is null)
            return;
        if (updatingBind)
        {
            needRebind = true;
            return;
        }
        needRebind = false;
        bindings = null;
        if (removedBindings is not null)
        {
            // Left over from a failed pass: the listeners they name are detached now anyway.
            ContextBoundValueUtils.ReturnBindingList(removedBindings);
            removedBindings = null;
        }
        try
        {
            for (var i = 0; i < list.Count; i++)
                list[i]?.RecreateBinds();
        }
        finally
        {
            ContextBoundValueUtils.ReturnBindingList(list);
        }
    }

    internal override bool TryWriteValue(object? value)
    {
        if (!TryConvert(value, out var v))
            return false;
        if (IsSame(data, v))
            return true;
        data = v;
        UpdateBind();
        return true;
    }

    private static bool IsSame(T a, T b)
    {
        if (typeof(T) == typeof(int))
            return (int)(object)a! == (int)(object)b!;
        if (typeof(T) == typeof(float))
            return (float)(object)a! == (float)(object)b!;
        if (typeof(T) == typeof(string))
            return string.Equals((string?)(object?)a, (string?)(object?)b, StringComparison.Ordinal);
        return Equals(a, b);
    }
}
