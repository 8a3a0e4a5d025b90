namespace Zephyrdune.Game.Account;

/// <summary>Reads an owned-id set of the signed-in user once, on demand.</summary>
public class UserBitBucketDatabase : UserDatabase
{
    /// <summary>The decoded 0-based ids at the user's location (and subPath below it); no list when the node is absent or holds no array of integers.</summary>
    public async Task<List<int>?> GetItemList(string subPath)
    {
        var uid = UserId;
        if (uid.Length == 0)
            throw new IOException("Can't get user id");
        var database = Database ?? throw new InvalidOperationException("The account service has no database client.");
        var snapshot = await database.GetReference(Location(uid, subPath)).GetValueAsync();
        if (snapshot is null)
            throw new IOException("Empty snapshot");
        var raw = snapshot.GetRawJsonValue();
        return string.IsNullOrEmpty(raw) || !StoreValues.TryReadBits(raw, out var bits) ? null : ConvertBitBucketToItemList(bits);
    }

    /// <summary>A new list of the decoded ids; no list for no input.</summary>
    public static List<int>? ConvertBitBucketToItemList(IReadOnlyList<long>? bits)
    {
        if (bits is null)
            return null;
        var ids = new List<int>();
        StoreValues.DecodeBits(bits, ids);
        return ids;
    }
}
