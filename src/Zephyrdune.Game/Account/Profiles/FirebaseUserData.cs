using Newtonsoft.Json;

namespace Zephyrdune.Game.Account.Profiles;

/// <summary>The record base of the generic user-data store: a format version and a revision counter.</summary>
public class FirebaseUserData
{
    public const int DATA_VERSION = 1;

    [JsonProperty("v")]
    public int version;

    /// <summary>The revision; a higher one is the newer record.</summary>
    [JsonProperty("t")]
    public int id;

    public FirebaseUserData() => Reset();

    public virtual void Reset()
    {
        version = DATA_VERSION;
        id = 0;
    }

    public virtual void Copy(FirebaseUserData other)
    {
        version = other.version;
        id = other.id;
    }

    /// <summary>Takes other when it is the newer revision; true when it did.</summary>
    public bool Merge(FirebaseUserData? other)
    {
        if (other is null || other.id <= id)
            return false;
        Copy(other);
        return true;
    }
}
