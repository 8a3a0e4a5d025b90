/*
 * Keeps open streams in a tree of nodes, one level per path segment, and works out which of them a
 * committed change concerns. Publish walks from the root to the changed path, sending streams
 * above it an event with a relative path, then goes on below it, cutting out the part each lower
 * stream watches. A timer sweep sends keep-alives and ends lapsed streams. The tree is shared by
 * requests, writers and the timer, so public operations on it and the sweep take one lock. Sending
 * merely queues encoded bytes; the request that owns the stream writes them out.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Hosting;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Database;

/// <summary>Open streams indexed by path; turns committed changes into the events each stream must see.</summary>
internal sealed class ListenerHub : IDisposable
{
    /// <summary>
    /// Stands for the empty path. Pruning removes children from their parents, so this node itself
    /// stays for the life of the hub.
    /// </summary>
    private readonly Node _root = new();
    /// <summary>
    /// Guards the nodes and their subscriber lists. The private helpers that walk them take no lock
    /// and rely on the caller holding it.
    /// </summary>
    private readonly object _gate = new();
    private readonly LocalCloudHost _host;
    private readonly Timer _sweeper;

    public ListenerHub(LocalCloudHost host)
    {
        _host = host;
        // One sweep for all streams: keep-alives for idle ones, "auth_revoked" for lapsed tokens.
        var period = host.KeepAliveInterval < TimeSpan.FromSeconds(1) ? host.KeepAliveInterval : TimeSpan.FromSeconds(1);
        // The period is the shorter of one second and the keep-alive interval: 30 s gives a sweep
        // each second, 200 ms one each 200 ms. Lapsed tokens are thus noticed within about a
        // second even when keep-alives are rare.
        _sweeper = new Timer(_ => Sweep(), null, period, period);
    }

    public void Dispose() => _sweeper.Dispose();

    private void Sweep()
    {
        var now = _host.Clock.GetUtcNow();
        // Idle time uses the monotonic tick count, so clock changes do not disturb it. With a 30 s
        // interval at tick 100000 the limit is 70000: a last event at 69500 earns a keep-alive,
        // one at 70500 does not.
        var idleSince = Environment.TickCount64 - (long)_host.KeepAliveInterval.TotalMilliseconds;
        lock (_gate)
        {
            Visit(_root, subscriber =>
            {
                // A null expiry makes this comparison false, so a stream opened without a token
                // does not lapse. A lapsed stream is revoked and gets no keep-alive.
                if (subscriber.Expires <= now)
                {
                    subscriber.Revoke();
                }
                else if (subscriber.LastEventAt <= idleSince)
                {
                    subscriber.Enqueue(ServerSentEvent.KeepAlive);
                }
            });
        }
    }

    public void Add(StreamSubscriber subscriber)
    {
        lock (_gate)
        {
            var node = _root;
            foreach (var key in subscriber.Path.Segments)
            {
                if (!node.Children.TryGetValue(key, out var child))
                {
                    child = new Node();
                    node.Children.Add(key, child);
                }
                node = child;
            }
            node.Subscribers.Add(subscriber);
        }
    }

    public void Remove(StreamSubscriber subscriber)
    {
        lock (_gate)
        {
            var trail = new List<(Node Parent, string Key)>();
            var node = _root;
            foreach (var key in subscriber.Path.Segments)
            {
                // A missing node means the subscriber was already taken out and its branch pruned,
                // so a repeated call does nothing.
                if (!node.Children.TryGetValue(key, out var child))
                {
                    return;
                }
                trail.Add((node, key));
                node = child;
            }
            node.Subscribers.Remove(subscriber);
            // Prunes from the leaf up and stops at the first node still in use. Removing the
            // stream at a/b/c while another watches a drops c and b but keeps a.
            for (var i = trail.Count - 1; i >= 0 && node.IsEmpty; i--)
            {
                trail[i].Parent.Children.Remove(trail[i].Key);
                node = trail[i].Parent;
            }
        }
    }

    /// <summary>Ends every stream opened by a user (their account is gone).</summary>
    public void RevokeUser(string uid)
    {
        lock (_gate)
        {
            Visit(_root, subscriber =>
            {
                // Streams without a token have no uid and are not matched.
                if (subscriber.Uid == uid)
                {
                    subscriber.Revoke();
                }
            });
        }
    }

    /// <summary>Queues the events of committed changes, in commit order; called while the writer is still held.</summary>
    public void Publish(IReadOnlyList<TreeChange> changes)
    {
        lock (_gate)
        {
            foreach (var change in changes)
            {
                if (change.Base.IsInternal)
                {
                    continue;
                }
                if (change.IsPatch)
                {
                    PublishPatch(change);
                }
                else
                {
                    // A change that is not a patch carries its one write as the first set, so Sets
                    // must not be empty here.
                    PublishPut(change.Sets[0].Path, change.Sets[0].Value);
                }
            }
        }
    }

    private void PublishPut(DbPath path, JToken? value)
    {
        var node = _root;
        JToken? rendered = null;
        // Covers nodes strictly above the path. For a put at a/b/c, the root's streams get
        // "/a/b/c" and those at a get "/b/c". The value is rendered when the first such stream is
        // met.
        for (var depth = 0; depth < path.Depth; depth++)
        {
            if (node.Subscribers.Count > 0)
            {
                rendered ??= JsonTree.Render(value);
                Send(node, ServerSentEvent.Put("/" + string.Join('/', path.Segments.Skip(depth)), rendered));
            }
            // Without this child nobody listens at the path or below it. The failed lookup also
            // sets node to null, so the walk cannot go on.
            if (!node.Children.TryGetValue(path.Segments[depth], out node!))
            {
                return;
            }
        }
        PutSubtree(node, value);
    }

    private void PublishPatch(TreeChange change)
    {
        var node = _root;
        var basePath = change.Base;
        // Unlike a put, the walk includes the base itself. For a patch at a/b setting c, streams
        // at a get path "/b" and those at a/b get "/", both with the data key "c".
        for (var depth = 0; depth <= basePath.Depth; depth++)
        {
            if (node.Subscribers.Count > 0)
            {
                var relative = "/" + string.Join('/', basePath.Segments.Skip(depth));
                Send(node, ServerSentEvent.Patch(relative, PatchData(basePath, change.Sets)));
            }
            if (depth == basePath.Depth || !node.Children.TryGetValue(basePath.Segments[depth], out node!))
            {
                break;
            }
        }
        // Null when the walk ended before the base because a child was missing; otherwise node is
        // the base, whose children are handled one by one.
        if (node is null)
        {
            return;
        }
        foreach (var (key, child) in node.Children)
        {
            PatchBelow(child, basePath.Child(key), change.Sets);
        }
    }

    private void PatchBelow(Node node, DbPath nodePath, IReadOnlyList<(DbPath Path, JToken? Value)> sets)
    {
        var below = new List<(DbPath Path, JToken? Value)>();
        foreach (var set in sets)
        {
            // The write replaces this node or one above it, so the branch gets a put of its own
            // part: with a/b set to {"c":5}, a stream at a/b/c is sent 5.
            if (set.Path.IsAncestorOrSelfOf(nodePath))
            {
                PutSubtree(node, JsonTree.Extract(set.Value, set.Path.RelativeTo(nodePath)));
                return;
            }
            if (nodePath.IsAncestorOrSelfOf(set.Path))
            {
                below.Add(set);
            }
        }
        // The patch touches nothing in this branch, so its streams hear nothing.
        if (below.Count == 0)
        {
            return;
        }
        if (node.Subscribers.Count > 0)
        {
            Send(node, ServerSentEvent.Patch("/", PatchData(nodePath, below)));
        }
        // Passing the narrowed list keeps deeper levels from testing writes that lie outside this
        // branch.
        foreach (var (key, child) in node.Children)
        {
            PatchBelow(child, nodePath.Child(key), below);
        }
    }

    private static JObject PatchData(DbPath basePath, IEnumerable<(DbPath Path, JToken? Value)> sets)
    {
        var data = new JObject();
        foreach (var (path, value) in sets)
        {
            if (basePath.IsAncestorOrSelfOf(path))
            {
                // Keys are paths relative to the base, so a write at a/b/c seen from a becomes
                // "b/c". Assigning by key lets a repeated path keep its last value instead of
                // throwing.
                data[basePath.RelativeTo(path).Text] = JsonTree.Render(value);
            }
        }
        return data;
    }

    private static void PutSubtree(Node node, JToken? value)
    {
        if (node.Subscribers.Count > 0)
        {
            Send(node, ServerSentEvent.Put("/", JsonTree.Render(value)));
        }
        foreach (var (key, child) in node.Children)
        {
            // A missing key, or a value that is not an object, gives null, which tells the streams
            // there that their node is gone. For {"x":1}, listeners at x get 1 and those at y get
            // null. Nothing is compared with the former value, so unchanged parts are sent too.
            PutSubtree(child, (value as JObject)?[key]);
        }
    }

    /// <summary>
    /// Subscribers of a node are handed the same array, so it must not be modified once queued.
    /// </summary>
    private static void Send(Node node, byte[] encoded)
    {
        foreach (var subscriber in node.Subscribers)
        {
            subscriber.Enqueue(encoded);
        }
    }

    /// <summary>
    /// The action must not add or remove subscribers or nodes, because both loops enumerate the
    /// live collections and a change would make them throw.
    /// </summary>
    private static void Visit(Node node, Action<StreamSubscriber> action)
    {
        foreach (var subscriber in node.Subscribers)
        {
            action(subscriber);
        }
        foreach (var child in node.Children.Values)
        {
            Visit(child, action);
        }
    }

    private sealed class Node
    {
        public Dictionary<string, Node> Children { get; } = new(StringComparer.Ordinal);

        public List<StreamSubscriber> Subscribers { get; } = [];

        /// <summary>
        /// Decides whether Remove may prune the node; one with children must stay, as it is the way
        /// to the streams below.
        /// </summary>
        public bool IsEmpty => Children.Count == 0 && Subscribers.Count == 0;
    }
}
