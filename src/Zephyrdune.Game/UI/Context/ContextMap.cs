namespace Zephyrdune.Game.UI;

/// <summary>An inner node whose children are addressed by name (ordinal comparison).</summary>
public sealed class ContextMap : ContextContainer
{
    private readonly Dictionary<string, ContextBase> data;
    private readonly Dictionary<string, ContextBase>.AlternateLookup<ReadOnlySpan<char>> lookup;

    public ContextMap()
    {
        data = new Dictionary<string, ContextBase>(StringComparer.Ordinal);
        lookup = data.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Number of entries.</summary>
    public int Count => data.Count;

    public override IEnumerable<string> Keys => data.Keys;

    /// <summary>Sets or replaces the entry.</summary>
    public override void AddNodeValue(string key, ContextBase node) => data[key] = node;

    /// <summary>Tells every listener in the subtree to rebind (over a snapshot, as rebinding may change the map).</summary>
    public override void TriggerRebind()
    {
        if (data.Count == 0)
            return;
        var children = new ContextBase[data.Count];
        data.Values.CopyTo(children, 0);
        foreach (var child in children)
            child.TriggerRebind();
    }

    /// <summary>Removes the entry without telling its listeners.</summary>
    public override void RemoveKey(string key) => data.Remove(key);

    internal override ContextBase? GetChild(ReadOnlySpan<char> key) => lookup.TryGetValue(key, out var node) ? node : null;
}
