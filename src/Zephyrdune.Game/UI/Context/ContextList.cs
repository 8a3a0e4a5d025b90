using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI;

/// <summary>An inner node whose children are addressed by position, with structural listeners told when elements are removed, replaced or reordered.</summary>
public sealed class ContextList : ContextContainer, IContextBind
{
    /// <summary>Key that appends an element.</summary>
    public const string ADD_TO_LIST_STR = "new";

    /// <summary>Key that appends an element unless an equal value is present.</summary>
    public const string ADD_DISTINCT_TO_LIST_STR = "new_distinct";

    /// <summary>Key that removes every element.</summary>
    public const string CLEAR_LIST_STR = "clear";

    /// <summary>Key that the typed reads answer with the number of elements.</summary>
    public const string COUNT_STR = "count";

    private List<IContextBindable>? binds;
    private readonly List<ContextBase> data;

    public ContextList()
    {
        data = new List<ContextBase>();
    }

    public ContextList(int capacity)
    {
        data = new List<ContextBase>(capacity);
    }

    /// <summary>Number of elements.</summary>
    public int ListCount => data.Count;

    /// <summary>"0", "1", … up to the count, read as the sequence goes.</summary>
    public override IEnumerable<string> Keys
    {
        get
        {
            for (var i = 0; i < data.Count; i++)
                yield return NumberText.Format(i);
        }
    }

    /// <summary>Adds a structural listener.</summary>
    public override ContextBase Add(string key, IContextBindable bind)
    {
        binds ??= new List<IContextBindable>();
        if (!binds.Contains(bind))
            binds.Add(bind);
        return this;
    }

    /// <summary>Removes a structural listener.</summary>
    public void RemoveBind(IContextBindable bind) => binds?.Remove(bind);

    public override object? GetRawValue(string key) => key == COUNT_STR ? data.Count : base.GetRawValue(key);

    public override bool TryGetValue(string key, out float value)
    {
        if (key == COUNT_STR)
        {
            value = data.Count;
            return true;
        }
        return base.TryGetValue(key, out value);
    }

    public override bool TryGetValue(string key, out int value)
    {
        if (key == COUNT_STR)
        {
            value = data.Count;
            return true;
        }
        return base.TryGetValue(key, out value);
    }

    public override bool TryGetValue(string key, out string value)
    {
        if (key == COUNT_STR)
        {
            value = NumberText.Format(data.Count);
            return true;
        }
        return base.TryGetValue(key, out value);
    }

    /// <summary>
    /// Empty key or "new" appends; "new_distinct" appends unless an element has an equal value; an index below the
    /// count replaces that element (whose listeners then rebind), the count or a negative index appends, a larger
    /// index is ignored. Appending tells no listener.
    /// </summary>
    public override void AddNodeValue(string key, ContextBase node)
    {
        if (key.Length == 0 || key == ADD_TO_LIST_STR)
        {
            data.Add(node);
            return;
        }
        if (key == ADD_DISTINCT_TO_LIST_STR)
        {
            var raw = node.GetRawValue(string.Empty);
            foreach (var e in data)
            {
                if (Equals(e.GetRawValue(string.Empty), raw))
                    return;
            }
            data.Add(node);
            return;
        }
        if (!NumberText.TryParseInt(key, out var index))
        {
            Log.Error($"[Context] \"{key}\" is not a list index; the list is unchanged");
            return;
        }
        if (index < 0 || index == data.Count)
        {
            data.Add(node);
            return;
        }
        if (index > data.Count)
            return;
        var old = data[index];
        if (ReferenceEquals(old, node))
            return;
        data[index] = node;
        old.TriggerRebind();
    }

    /// <summary>Tells the structural listeners (not the elements) to rebind, detaching them first.</summary>
    public override void TriggerRebind()
    {
        var list = binds;
        if (list is null)
            return;
        binds = null;
        foreach (var b in list)
            b.RecreateBinds();
    }

    /// <summary>"clear" removes every element, a valid index removes that one; either tells the structural listeners.</summary>
    public override void RemoveKey(string key)
    {
        if (key == CLEAR_LIST_STR)
        {
            data.Clear();
            TriggerRebind();
            return;
        }
        if (NumberText.TryParseInt(key, out var index) && index >= 0 && index < data.Count)
        {
            data.RemoveAt(index);
            TriggerRebind();
        }
    }

    /// <summary>Removes every element whose value equals <paramref name="value"/>; tells the listeners when one went.</summary>
    public void RemoveValue(object? value)
    {
        if (data.RemoveAll(e => Equals(e.GetRawValue(string.Empty), value)) > 0)
            TriggerRebind();
    }

    /// <summary>Sorts by the elements' iterate values (not stable), then tells the listeners.</summary>
    public void Sort(Comparison<object?> comparison)
    {
        data.Sort((a, b) => comparison(GetIterateValue(a), GetIterateValue(b)));
        TriggerRebind();
    }

    /// <summary>Calls <paramref name="action"/> with each index and iterate value, reading the count anew at each step.</summary>
    public void ForEachListValue(Action<int, object?> action)
    {
        for (var i = 0; i < data.Count; i++)
            action(i, GetIterateValue(data[i]));
    }

    /// <summary>The iterate values, read as the sequence goes.</summary>
    public IEnumerable<object?> GetValueIterator()
    {
        for (var i = 0; i < data.Count; i++)
            yield return GetIterateValue(data[i]);
    }

    /// <summary>The (index, iterate value) pairs, read as the sequence goes.</summary>
    public IEnumerable<KeyValuePair<int, object?>> GetKeyValueIterator()
    {
        for (var i = 0; i < data.Count; i++)
            yield return new KeyValuePair<int, object?>(i, GetIterateValue(data[i]));
    }

    /// <summary>An inner element is its own value; a leaf gives its value.</summary>
    public static object? GetIterateValue(ContextBase node) => node is Context ? node : node.Value;

    internal override ContextBase? GetChild(ReadOnlySpan<char> key) =>
        NumberText.TryParseInt(key, out var i) && i >= 0 && i < data.Count ? data[i] : null;
}
