namespace Zephyrdune.Game.Account;

/// <summary>What the friend, social-id and wallet stores share: their owner and their location, kept by <see cref="Init"/>.</summary>
public abstract class PathDatabase
{
    protected AccountManager? accountManager;
    protected string path = "";

    /// <summary>Records the owner and the location; touches no database.</summary>
    public virtual void Init(AccountManager accountManager, string path)
    {
        this.accountManager = accountManager;
        this.path = path;
    }
}
