using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Storage;

/// <summary>Exclusive access to the store; disposing without a commit rolls every change back.</summary>
public interface ICloudStoreTransaction : IAsyncDisposable
{
    /// <summary>The value at a path as this transaction sees it, in stored form.</summary>
    JToken? Read(DbPath path);

    /// <summary>Replaces the node at a path with a value in stored form (<see cref="JsonTree.Normalize"/>); null removes it.</summary>
    void Write(DbPath path, JToken? storedValue);

    /// <summary>The entries "user-friends/{owner}/{uid}" that exist, found through an index (no friend list is read).</summary>
    IReadOnlyList<DbPath> FriendEntriesNaming(string uid);

    /// <summary>Makes every write durable; the writer stays held until disposal.</summary>
    void Commit();
}
