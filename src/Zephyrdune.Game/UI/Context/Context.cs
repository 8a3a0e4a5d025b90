using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI;

/// <summary>An inner node of the Context tree, addressed by dotted paths; also holds the tree's root and scratch nodes.</summary>
/// <remarks>
/// Paths: a leading "/" starts at <see cref="Root"/>; "." separates levels; each level is a literal key (a map key or a
/// list index). A missing value is never an error for readers. The first write to a key fixes the kind of its leaf.
/// </remarks>
public abstract partial class Context : ContextBase
{
    /// <summary>Nesting limit of template evaluation and binding.</summary>
    public const int PROCESS_RECURSE_MAX = 10;

    /// <summary>The root node; none until <see cref="Init"/>.</summary>
    public static Context? Root { get; private set; }

    /// <summary>The node "scratch" under the root, where screens put values just before showing a text.</summary>
    public static Context? Scratch { get; private set; }

    /// <summary>Creates the tree once: the root with "game_name" and the scratch node. Later calls do nothing.</summary>
    public static void Init()
    {
        if (Root is not null)
            return;
        var root = new ContextMap();
        Root = root;
        root["game_name"] = Application.ProductName;
        Scratch = root.Get("scratch");
    }

    /// <summary>Drops the whole tree so a test starts from nothing.</summary>
    internal static void ResetForTests()
    {
        Root = null;
        Scratch = null;
        ContextBoundValueUtils.bindingListPool.Clear();
    }

    public override ContextBase GetContextBase() => this;

    public override Context? GetContext() => this;

    /// <summary>Reads the value at the path (none when missing, or when the path names an inner node); writes store a value there, creating missing levels.</summary>
    public override object? this[string key]
    {
        get
        {
            var node = ResolveRead(this, key, out var self);
            return self ? node : node?.Value;
        }
        set => Write(key, value);
    }

    /// <summary>Puts a bound node in the place of the child it replaces.</summary>
    public virtual void ReplaceWithBindNode(string key, ContextBase node) => AddNodeValue(key, node);

    /// <summary>Stores a new leaf whose kind follows the value: text, integer, float, or any other object (containers only).</summary>
    public virtual void SetLeaf(string key, object? value)
    {
        switch (value)
        {
            case string s:
                AddStringValue(key, string.Intern(s));
                break;
            case int i:
                AddIntValue(key, i);
                break;
            case float f:
                AddFloatValue(key, f);
                break;
            default:
                AddAnyValue(key, value);
                break;
        }
    }

    /// <summary>Writes the value of an existing child; false when there is none.</summary>
    public virtual bool TryUpdate(string key, object? value)
    {
        var child = GetChild(key);
        if (child is null)
            return false;
        if (!child.TryWriteValue(value))
            LogRefusedWrite(child, key, value);
        return true;
    }

    /// <summary>Removes the child under the key.</summary>
    public virtual void RemoveKey(string key)
    {
    }

    /// <summary>The child under the literal key (no path rules).</summary>
    public bool TryGetValue(string key, out ContextBase? node)
    {
        node = GetChild(key);
        return node is not null;
    }

    public override object? GetRawValue(string key)
    {
        if (key.Length == 0)
            return this;
        if (key[0] == '/')
            return Root?.GetRawValue(key[1..]);
        var lastDot = key.LastIndexOf('.');
        if (lastDot < 0)
            return GetChild(key)?.GetRawValue(string.Empty);
        return WalkLiteral(this, key.AsSpan(0, lastDot)) is Context reached ? reached.GetRawValue(key[(lastDot + 1)..]) : null;
    }

    public override bool TryGetValue(string key, out float value) => TypedRead(key, out value, ReadFloat);

    public override bool TryGetValue(string key, out int value) => TypedRead(key, out value, ReadInt);

    public override bool TryGetValue(string key, out string value)
    {
        if (TypedRead(key, out string? v, ReadString))
        {
            value = v!;
            return true;
        }
        value = string.Empty;
        return false;
    }

    private delegate bool TypedReader<T>(ContextBase node, string key, out T value);

    private static readonly TypedReader<float> ReadFloat = static (ContextBase n, string k, out float v) => n.TryGetValue(k, out v);
    private static readonly TypedReader<int> ReadInt = static (ContextBase n, string k, out int v) => n.TryGetValue(k, out v);
    private static readonly TypedReader<string?> ReadString = static (ContextBase n, string k, out string? v) =>
    {
        var ok = n.TryGetValue(k, out string s);
        v = s;
        return ok;
    };

    /// <summary>
    /// A typed read at a path: an undotted key asks the child with the same key (a leaf answers from its value, an
    /// inner child repeats the read inside itself); a dotted key asks the inner node before the last level.
    /// </summary>
    private bool TypedRead<T>(string key, out T value, TypedReader<T> read)
    {
        value = default!;
        if (key.Length == 0)
            return false;
        if (key[0] == '/')
            return Root is not null && read(Root, key[1..], out value);
        var lastDot = key.LastIndexOf('.');
        if (lastDot < 0)
        {
            var child = GetChild(key);
            return child is not null && read(child, key, out value);
        }
        return WalkLiteral(this, key.AsSpan(0, lastDot)) is Context reached && read(reached, key[(lastDot + 1)..], out value);
    }

    public override Context? Exists(string key)
    {
        var path = key.AsSpan();
        Context node = this;
        if (path.Length > 0 && path[0] == '/')
        {
            if (Root is null)
                return null;
            node = Root;
            path = path.TrimStart('/');
        }
        return ExistsPath(node, path);
    }

    public override Context? Exists(IEnumerable<string> keys)
    {
        Context? node = this;
        foreach (var k in keys)
        {
            node = node.GetChild(k) as Context;
            if (node is null)
                return null;
        }
        return node;
    }

    /// <summary>The value of the node reached through the given single keys; none when a level is missing.</summary>
    public object? GetData(IEnumerable<string> keys)
    {
        ContextBase? node = this;
        foreach (var k in keys)
        {
            node = node.GetChild(k);
            if (node is null)
                return null;
        }
        return node.Value;
    }

    /// <summary>The inner node at the path, creating missing levels as maps; none when a level holds a leaf.</summary>
    public Context? Get(string key) => Get(key, null);

    /// <summary>As <see cref="Get(string)"/>, but a missing last level is made by <paramref name="newNode"/>.</summary>
    public Context? Get(string key, Func<Context>? newNode)
    {
        Context node = this;
        var path = key.AsSpan();
        if (path.Length > 0 && path[0] == '/')
        {
            if (Root is null)
                return null;
            node = Root;
            path = path.TrimStart('/');
        }
        if (path.IsEmpty)
            return node;
        while (true)
        {
            var dot = path.IndexOf('.');
            var level = dot < 0 ? path : path[..dot];
            var next = GetOrCreateLevel(node, level, dot < 0 ? newNode : null);
            if (next is null)
                return null;
            if (dot < 0)
                return next;
            node = next;
            path = path[(dot + 1)..];
        }
    }

    /// <summary>As <see cref="Get(string)"/> over the given single keys.</summary>
    public Context? Get(IEnumerable<string> keys)
    {
        Context? node = this;
        foreach (var k in keys)
        {
            node = GetOrCreateLevel(node, k, null);
            if (node is null)
                return null;
        }
        return node;
    }

    /// <summary>Removes the child at the path. Removing from a map tells no listener; a list tells its own.</summary>
    public void ClearData(string key)
    {
        var path = key.AsSpan();
        Context node = this;
        if (path.Length > 0 && path[0] == '/')
        {
            if (Root is null)
                return;
            node = Root;
            path = path.TrimStart('/');
        }
        if (path.IsEmpty)
            return;
        var lastDot = path.LastIndexOf('.');
        if (lastDot < 0)
        {
            node.RemoveKey(path.ToString());
            return;
        }
        if (WalkLiteral(node, path[..lastDot]) is Context reached)
            reached.RemoveKey(path[(lastDot + 1)..].ToString());
    }

    /// <summary>
    /// Binds a listener to the child under the literal key: a plain leaf is replaced by a bound one. A bound node is
    /// added to <paramref name="binds"/>. A missing child binds nothing, and writing it later is not watched.
    /// </summary>
    public void Bind(string key, IContextBindable bind, List<IContextBind> binds)
    {
        var child = GetChild(key);
        if (child is null)
            return;
        var bound = child.Add(key, bind);
        if (!ReferenceEquals(bound, child))
            ReplaceWithBindNode(key, bound);
        if (bound is IContextBind b)
            binds.Add(b);
    }

    private void Write(string key, object? value)
    {
        Context node = this;
        var path = key.AsSpan();
        if (path.Length > 0 && path[0] == '/')
        {
            if (Root is null)
            {
                Log.Error($"[Context] \"{key}\" is not written: the tree has no root yet");
                return;
            }
            node = Root;
            path = path.TrimStart('/');
        }
        if (path.IsEmpty)
        {
            if (node is ContextList)
                node.SetLeaf(string.Empty, value);
            return;
        }
        var lastDot = path.LastIndexOf('.');
        if (lastDot >= 0)
        {
            var walk = path[..lastDot];
            while (true)
            {
                var dot = walk.IndexOf('.');
                var level = dot < 0 ? walk : walk[..dot];
                var next = GetOrCreateLevel(node, level, null);
                if (next is null)
                {
                    Log.Error($"[Context] \"{key}\" is not written: \"{level.ToString()}\" holds a value, not a node");
                    return;
                }
                node = next;
                if (dot < 0)
                    break;
                walk = walk[(dot + 1)..];
            }
            path = path[(lastDot + 1)..];
        }
        // The update of an existing child is the common write; it needs no key text.
        var child = node.GetChild(path);
        if (child is null)
            node.SetLeaf(path.ToString(), value);
        else if (!child.TryWriteValue(value))
            LogRefusedWrite(child, key, value);
    }

    /// <summary>The inner child under the level, made when missing (a map, or by <paramref name="newNode"/>); none when the level holds a leaf.</summary>
    private static Context? GetOrCreateLevel(Context node, ReadOnlySpan<char> level, Func<Context>? newNode)
    {
        var child = node.GetChild(level);
        if (child is not null)
            return child as Context;
        var made = newNode?.Invoke() ?? new ContextMap();
        node.AddNodeValue(string.Intern(level.ToString()), made);
        return made;
    }

    /// <summary>Walks literal levels separated by "."; none when one is missing or a leaf is on the way.</summary>
    internal static ContextBase? WalkLiteral(ContextBase node, ReadOnlySpan<char> path)
    {
        ContextBase? cur = node;
        while (true)
        {
            var dot = path.IndexOf('.');
            cur = cur.GetChild(dot < 0 ? path : path[..dot]);
            if (cur is null || dot < 0)
                return cur;
            path = path[(dot + 1)..];
        }
    }

    private static Context? ExistsPath(Context node, ReadOnlySpan<char> path)
    {
        if (path.IsEmpty)
            return node;
        return WalkLiteral(node, path) as Context;
    }

    /// <summary>
    /// The node the indexer read of <paramref name="path"/> takes its value from: the node itself for the empty path
    /// (<paramref name="self"/> set), otherwise the child at the last level; none when a level is missing.
    /// </summary>
    internal static ContextBase? ResolveRead(Context node, ReadOnlySpan<char> path, out bool self)
    {
        self = false;
        while (true)
        {
            if (path.IsEmpty)
            {
                self = true;
                return node;
            }
            if (path[0] == '/')
            {
                if (Root is null)
                    return null;
                node = Root;
                path = path[1..];
                continue;
            }
            var lastDot = path.LastIndexOf('.');
            if (lastDot < 0)
                return node.GetChild(path);
            if (WalkLiteral(node, path[..lastDot]) is not Context reached)
                return null;
            node = reached;
            path = path[(lastDot + 1)..];
        }
    }
}
