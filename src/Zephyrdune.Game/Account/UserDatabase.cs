using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Account;

/// <summary>What the per-user stores share: their owner, their location below the signed-in user's id, and the database client.</summary>
public abstract class UserDatabase
{
    protected AccountManager? accountManager;
    protected string path = "";
    protected string afterPath = "";

    /// <summary>Records the owner and the location; touches no database.</summary>
    public virtual void Init(AccountManager accountManager, string path, string afterPath)
    {
        this.accountManager = accountManager;
        this.path = path;
        this.afterPath = afterPath ?? "";
    }

    /// <summary>The signed-in user's id; "" when nobody is signed in above guest.</summary>
    protected string UserId => accountManager?.GetUserId(true) ?? "";

    protected CloudDatabase? Database => accountManager?.GetFirebaseDatabase();

    /// <summary>path/uid, then "/" and afterPath when there is one, then "/" and subPath when there is one.</summary>
    protected string Location(string uid, string? subPath = null)
    {
        var location = path + "/" + uid;
        if (afterPath.Length > 0)
            location += "/" + afterPath;
        if (!string.IsNullOrEmpty(subPath))
            location += "/" + subPath;
        return location;
    }
}
