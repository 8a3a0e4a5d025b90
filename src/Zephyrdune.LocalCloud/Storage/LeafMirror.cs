namespace Zephyrdune.LocalCloud.Storage;

/// <summary>The store's leaves in memory, as the writer sees them: the committed rows plus the writes of the transaction under way,
/// which an undo log takes back on a rollback. Used only while the writer is held, so its reads never go to SQLite.</summary>
internal sealed class LeafMirror
{
    private readonly SortedSet<string> _paths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _values;
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    public LeafMirror()
    {
        _values = new(StringComparer.Ordinal);
        _lookup = _values.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public void Load(IEnumerable<(string Path, string Literal)> rows)
    {
        foreach (var (path, literal) in rows)
        {
            _paths.Add(path);
            _values[path] = literal;
        }
    }

    public bool TryGet(string path, out string literal) => _values.TryGetValue(path, out literal!);

    /// <summary>Whether a leaf is at path, without making a string of it.</summary>
    public bool Contains(ReadOnlySpan<char> path) => _lookup.ContainsKey(path);

    /// <summary>The leaves at path and below, in path order; the root's leaves leave out the internal records.</summary>
    public List<(string Path, string Literal)> Subtree(DbPath path)
    {
        var leaves = new List<(string, string)>();
        if (path.IsRoot)
        {
            foreach (var leaf in _paths)
            {
                if (!leaf.StartsWith('.'))
                {
                    leaves.Add((leaf, _values[leaf]));
                }
            }
            return leaves;
        }
        if (_values.TryGetValue(path.Text, out var own))
        {
            leaves.Add((path.Text, own));
        }
        // Descendants are "path/…"; '0' is the character after '/'.
        var lower = path.Text + "/";
        foreach (var leaf in _paths.GetViewBetween(lower, path.Text + "0"))
        {
            if (leaf.StartsWith(lower, StringComparison.Ordinal))
            {
                leaves.Add((leaf, _values[leaf]));
            }
        }
        return leaves;
    }

    /// <summary>Sets or removes a leaf (null literal), noting its previous literal in the undo log.</summary>
    public void Set(string path, string? literal, List<(string Path, string? Previous)> undo)
    {
        undo.Add((path, _values.TryGetValue(path, out var previous) ? previous : null));
        Apply(path, literal);
    }

    /// <summary>Takes back the changes of an undo log from its end to the given length.</summary>
    public void Undo(List<(string Path, string? Previous)> undo, int downTo = 0)
    {
        for (var i = undo.Count - 1; i >= downTo; i--)
        {
            Apply(undo[i].Path, undo[i].Previous);
        }
        undo.RemoveRange(downTo, undo.Count - downTo);
    }

    private void Apply(string path, string? literal)
    {
        if (literal is null)
        {
            _paths.Remove(path);
            _values.Remove(path);
        }
        else
        {
            _paths.Add(path);
            _values[path] = literal;
        }
    }
}
