namespace Zephyrdune.Game.Account.Profiles;

/// <summary>The generic user-data store: one record kept in the device's preferences and at a per-user database location.</summary>
public abstract class UserDatabase
{
    protected AccountManager? accountManager;
    protected string path = "";

    /// <summary>Raised when the local record is (re)loaded.</summary>
    public event Action? OnDataChanged;

    public virtual void Init(AccountManager accountManager, string path)
    {
        this.accountManager = accountManager;
        this.path = path;
    }

    public abstract void Save();

    public abstract void SyncServer();

    public abstract U? GetData<U>() where U : class;

    public abstract U? GetRemoteData<U>() where U : class;

    public abstract bool HasAnonymousData();

    public abstract void ClearRemoteData();

    public abstract bool HasRemoteData();

    public abstract void MergeRemoteData(string userId);

    public abstract void NewRemoteData(string userId);

    public abstract void ForceLocalData(string userId);

    public abstract void ForceRemoteData(string userId);

    public abstract void PullData(Platform.Cloud.CloudDatabase database, string userId, Action? onFinished);

    protected void RaiseDataChanged() => OnDataChanged?.Invoke();
}
