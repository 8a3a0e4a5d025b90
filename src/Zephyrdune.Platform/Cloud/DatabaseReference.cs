using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.Platform.Cloud;

/// <summary>A node of the realtime database: child references, writes and listeners.</summary>
/// <remarks>All listeners of one path share one event stream; their events come through the post-to-main-thread delegate.</remarks>
public sealed class DatabaseReference : DatabaseQuery
{
    internal DatabaseReference(CloudDatabase database, IReadOnlyList<string> keys) : base(database, keys)
    {
    }

    /// <summary>The last key of the path; null for the root.</summary>
    public string? Key => Keys.Count == 0 ? null : Keys[^1];

    /// <summary>The keys joined by "/"; "" for the root.</summary>
    public string Path => string.Join('/', Keys);

    public DatabaseReference? Parent => Keys.Count == 0 ? null : new DatabaseReference(Database, Keys.Take(Keys.Count - 1).ToArray());

    public DatabaseReference Root => new(Database, []);

    /// <summary>The node at a path below this one ("a/b" names a grandchild).</summary>
    public DatabaseReference Child(string path) => Database.GetReference(Keys.Count == 0 ? path : Path + "/" + path);

    /// <summary>Replaces the node's value with a JSON text; "null" removes it.</summary>
    public Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default)
    {
        if (!CloudJson.TryParse(json, out var token))
        {
            throw new ArgumentException("The value is not JSON.", nameof(json));
        }
        return Database.WriteAsync(this, HttpMethod.Put, CloudJson.Write(token), cancellationToken);
    }

    /// <summary>Replaces the node's value with a text, number, boolean, list or dictionary; null removes it.</summary>
    public Task SetValueAsync(object? value, CancellationToken cancellationToken = default) =>
        Database.WriteAsync(this, HttpMethod.Put, CloudJson.Write(value is null ? JValue.CreateNull() : JToken.FromObject(value)), cancellationToken);

    public Task RemoveValueAsync(CancellationToken cancellationToken = default) =>
        Database.WriteAsync(this, HttpMethod.Delete, null, cancellationToken);

    /// <summary>Raised with the node's whole value: once when listening starts (also for an absent node), then on every change.</summary>
    public event EventHandler<ValueChangedEventArgs>? ValueChanged
    {
        add => Database.AddListener(this, ListenerKind.Value, value);
        remove => Database.RemoveListener(this, ListenerKind.Value, value);
    }

    /// <summary>Raised for every child present when listening starts and for each child added later.</summary>
    public event EventHandler<ChildChangedEventArgs>? ChildAdded
    {
        add => Database.AddListener(this, ListenerKind.ChildAdded, value);
        remove => Database.RemoveListener(this, ListenerKind.ChildAdded, value);
    }

    public event EventHandler<ChildChangedEventArgs>? ChildChanged
    {
        add => Database.AddListener(this, ListenerKind.ChildChanged, value);
        remove => Database.RemoveListener(this, ListenerKind.ChildChanged, value);
    }

    public event EventHandler<ChildChangedEventArgs>? ChildRemoved
    {
        add => Database.AddListener(this, ListenerKind.ChildRemoved, value);
        remove => Database.RemoveListener(this, ListenerKind.ChildRemoved, value);
    }

    public override string ToString() => "/" + Path;
}
