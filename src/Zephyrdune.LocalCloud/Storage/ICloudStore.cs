using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Storage;

/// <summary>The durable JSON tree that holds every record of LocalCloud (database nodes, accounts, tokens).</summary>
public interface ICloudStore : IAsyncDisposable
{
    /// <summary>The committed value at a path in stored form, or null when absent. Safe from any thread.</summary>
    JToken? Read(DbPath path);

    /// <summary>Takes the single writer; changes become visible and durable only on <see cref="ICloudStoreTransaction.Commit"/>.</summary>
    Task<ICloudStoreTransaction> BeginAsync(CancellationToken cancellationToken = default);

    /// <summary>A transaction that reads one committed snapshot and takes no writer; writing in it throws <see cref="InvalidOperationException"/>.</summary>
    ICloudStoreTransaction BeginSnapshot();

    /// <summary>Queues work that runs synchronously in a transaction of its own, as soon as the writer is free: on this thread
    /// when it is free now, else on the thread that frees it or on the store's own writer thread. No thread waits for the writer
    /// and none is handed over; a caller runs one turn of queued work at most.</summary>
    void Run(ICloudStoreJob job);
}

/// <summary>Work for <see cref="ICloudStore.Run"/>.</summary>
public interface ICloudStoreJob
{
    /// <summary>Runs with the writer held; the transaction rolls back after it unless committed. A throw rolls it back too
    /// and fails the job with that exception.</summary>
    void Run(ICloudStoreTransaction transaction);

    /// <summary>What the job committed is durable now.</summary>
    void Committed();

    /// <summary>The job cannot complete: the store closed before it ran, its work threw, or the commit failed.</summary>
    void Fail(Exception exception);
}
