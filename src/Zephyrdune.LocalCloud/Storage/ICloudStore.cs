using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Storage;

/// <summary>The durable JSON tree that holds every record of LocalCloud (database nodes, accounts, tokens).</summary>
public interface ICloudStore : IAsyncDisposable
{
    /// <summary>The committed value at a path in stored form, or null when absent. Safe from any thread.</summary>
    JToken? Read(DbPath path);

    /// <summary>Takes the single writer; changes become visible and durable only on <see cref="ICloudStoreTransaction.Commit"/>.</summary>
    Task<ICloudStoreTransaction> BeginAsync(CancellationToken cancellationToken = default);
}
