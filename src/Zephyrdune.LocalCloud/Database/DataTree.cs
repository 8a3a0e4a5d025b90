using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Database;

/// <summary>The realtime database of LocalCloud: committed reads, transactions whose changes reach listeners, and streams.</summary>
public sealed class DataTree
{
    private readonly ICloudStore _store;
    private readonly PushIdGenerator _ids;

    internal DataTree(ICloudStore store, ListenerHub hub, PushIdGenerator ids)
    {
        _store = store;
        Hub = hub;
        _ids = ids;
    }

    internal ListenerHub Hub { get; }

    /// <summary>The committed value at path as clients would read it, or null when absent.</summary>
    public JToken? Get(DbPath path)
    {
        var stored = _store.Read(path);
        return stored is null ? null : JsonTree.Render(stored);
    }

    /// <summary>Takes the single writer for one transaction; dispose it to release the writer.</summary>
    public async Task<TreeTransaction> BeginAsync(CancellationToken cancellationToken = default) =>
        new(await _store.BeginAsync(cancellationToken).ConfigureAwait(false), Hub, _ids);

    /// <summary>A transaction that takes the writer only when opened, so work that never touches the tree runs alongside others.</summary>
    internal TreeTransaction BeginDeferred(CancellationToken cancellationToken = default) =>
        new(() => _store.BeginAsync(cancellationToken), Hub, _ids);

    /// <summary>Opens a stream: its first event is the current value, and no commit can fall between that value and the listening.</summary>
    internal async Task<StreamSubscriber> SubscribeAsync(DbPath path, string? uid, DateTimeOffset? expires, CancellationToken cancellationToken)
    {
        await using var transaction = await _store.BeginAsync(cancellationToken).ConfigureAwait(false);
        var subscriber = new StreamSubscriber(path, uid, expires);
        subscriber.Enqueue(ServerSentEvent.Put("/", JsonTree.Render(transaction.Read(path))));
        Hub.Add(subscriber);
        return subscriber;
    }

    internal JToken? ReadStored(DbPath path) => _store.Read(path);
}
