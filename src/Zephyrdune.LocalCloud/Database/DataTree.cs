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

    /// <summary>Runs synchronous work in a transaction of its own as soon as the writer is free, without a thread waiting for it:
    /// committed when the work returns (listeners hear of it then), rolled back when it throws.</summary>
    public Task<T> RunAsync<T>(Func<TreeTransaction, T> work)
    {
        var job = new Job<T>(work, Hub, _ids);
        _store.Run(job);
        return job.Completion.Task;
    }

    private sealed class Job<T>(Func<TreeTransaction, T> work, ListenerHub hub, PushIdGenerator ids) : ICloudStoreJob
    {
        private T? _result;
        private IReadOnlyList<TreeChange> _changes = [];

        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Run(ICloudStoreTransaction transaction)
        {
            var tree = new TreeTransaction(transaction, hub, ids);
            _result = work(tree);
            _changes = tree.CommitUnpublished();
        }

        public void Committed()
        {
            if (_changes.Count > 0)
            {
                hub.Publish(_changes);
            }
            Completion.TrySetResult(_result!);
        }

        public void Fail(Exception exception) => Completion.TrySetException(exception);
    }

    /// <summary>A transaction that only reads, from one committed snapshot, without the writer.</summary>
    internal TreeTransaction BeginSnapshot() => new(_store.BeginSnapshot(), Hub, _ids);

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
