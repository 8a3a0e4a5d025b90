using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Database;

/// <summary>Reads and writes of the database in one SQLite transaction; listeners hear of the changes after the commit.</summary>
/// <remarks>Values are plain JSON: arrays are accepted and read back as arrays, nulls and empty objects remove nodes.</remarks>
public sealed class TreeTransaction : IAsyncDisposable
{
    private readonly Func<Task<ICloudStoreTransaction>>? _begin;
    private readonly ListenerHub _hub;
    private ICloudStoreTransaction? _inner;
    private readonly PushIdGenerator _ids;
    private readonly List<TreeChange> _changes = [];
    private readonly Dictionary<DbPath, JToken?> _reads = [];
    private bool _committed;

    internal TreeTransaction(ICloudStoreTransaction inner, ListenerHub hub, PushIdGenerator ids)
    {
        _inner = inner;
        _hub = hub;
        _ids = ids;
    }

    /// <summary>A transaction that takes the writer only when <see cref="OpenAsync"/> is called.</summary>
    internal TreeTransaction(Func<Task<ICloudStoreTransaction>> begin, ListenerHub hub, PushIdGenerator ids)
    {
        _begin = begin;
        _hub = hub;
        _ids = ids;
    }

    private ICloudStoreTransaction Inner
    {
        get
        {
            if (_committed)
            {
                throw new InvalidOperationException("The transaction has ended.");
            }
            // Waiting for the writer here would block a pool thread; deferred transactions are opened with OpenAsync.
            return _inner ?? throw new InvalidOperationException("The transaction has not been opened.");
        }
    }

    /// <summary>Takes the writer of a deferred transaction, waiting without blocking a thread; does nothing once taken.</summary>
    internal async Task OpenAsync()
    {
        if (_committed)
        {
            throw new InvalidOperationException("The transaction has ended.");
        }
        _inner ??= await _begin!().ConfigureAwait(false);
    }

    /// <summary>The value at path as clients would read it, or null when absent.</summary>
    public JToken? Get(DbPath path)
    {
        var stored = ReadStored(path);
        return stored is null ? null : JsonTree.Render(stored);
    }

    internal JToken? GetStored(DbPath path) => ReadStored(path);

    // Functions read a node again before changing it (a balance is checked, then charged); until the next write the
    // store's answer is the same, so it is kept. Callers may change what they get, so each gets its own copy.
    private JToken? ReadStored(DbPath path)
    {
        if (!_reads.TryGetValue(path, out var stored))
        {
            stored = Inner.Read(path);
            _reads[path] = stored;
        }
        return stored?.DeepClone();
    }

    /// <inheritdoc cref="ICloudStoreTransaction.FriendEntriesNaming"/>
    public IReadOnlyList<DbPath> FriendEntriesNaming(string uid) => Inner.FriendEntriesNaming(uid);

    /// <summary>Replaces the node at path; a null or empty value removes it.</summary>
    public void Set(DbPath path, JToken? value)
    {
        var stored = JsonTree.Normalize(value);
        _reads.Clear();
        Inner.Write(path, stored);
        _changes.Add(new TreeChange(path, false, [(path, stored)]));
    }

    public void Remove(DbPath path) => Set(path, null);

    /// <summary>Replaces several nodes below path at once; keys may be relative paths ("a/b"), none inside another.</summary>
    public void Update(DbPath path, JObject children)
    {
        var sets = new List<(DbPath Path, JToken? Value)>();
        foreach (var property in children.Properties())
        {
            if (!DbPath.TryParseClient(property.Name, out var relative, out var error) || relative.IsRoot)
            {
                throw new ArgumentException(error.Length > 0 ? error : "Update keys must not be empty.");
            }
            sets.Add((path.Append(relative), JsonTree.Normalize(property.Value)));
        }
        for (var i = 0; i < sets.Count; i++)
        {
            for (var j = 0; j < sets.Count; j++)
            {
                if (i != j && sets[i].Path.IsAncestorOrSelfOf(sets[j].Path))
                {
                    throw new ArgumentException("Update paths must not overlap.");
                }
            }
        }
        if (sets.Count == 0)
        {
            return;
        }
        _reads.Clear();
        foreach (var (setPath, value) in sets)
        {
            Inner.Write(setPath, value);
        }
        _changes.Add(new TreeChange(path, true, sets));
    }

    /// <summary>Adds a child under a new time-ordered key and returns its path.</summary>
    public DbPath Push(DbPath path, JToken? value)
    {
        var child = NewChild(path);
        Set(child, value);
        return child;
    }

    /// <summary>A path below path with a new time-ordered key; nothing is written.</summary>
    public DbPath NewChild(DbPath path) => path.Child(_ids.Next());

    /// <summary>Commits, then queues the changes for the listeners. Without a commit, disposal rolls everything back.</summary>
    public Task CommitAsync()
    {
        if (_committed)
        {
            throw new InvalidOperationException("The transaction is already committed.");
        }
        _inner?.Commit();
        _committed = true;
        if (_changes.Count > 0)
        {
            _hub.Publish(_changes);
        }
        return Task.CompletedTask;
    }

    /// <summary>Commits, leaving the changes for the caller to publish once they are durable.</summary>
    internal IReadOnlyList<TreeChange> CommitUnpublished()
    {
        if (_committed)
        {
            throw new InvalidOperationException("The transaction is already committed.");
        }
        _inner?.Commit();
        _committed = true;
        return _changes;
    }

    public ValueTask DisposeAsync()
    {
        _committed = true;
        return _inner?.DisposeAsync() ?? ValueTask.CompletedTask;
    }
}
