using Zephyrdune.Game.Sdk;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Account;

/// <summary>A per-user store that follows its location through listeners while a user is signed in.</summary>
public abstract class ListeningUserDatabase : UserDatabase
{
    protected DatabaseReference? databaseRef;

    /// <summary>True while a listener is in place.</summary>
    public bool IsSubscribed => databaseRef is not null;

    /// <summary>Drops the previous listener and, when a user is signed in, listens again at that user's location.</summary>
    public virtual void Setup()
    {
        Cleanup();
        var uid = UserId;
        var database = Database;
        if (uid.Length == 0 || database is null)
            return;
        Subscribe(database, uid);
    }

    /// <summary>When subscribed: resets the values, without callbacks, and stops listening.</summary>
    public void Cleanup()
    {
        if (databaseRef is null)
            return;
        Unsubscribe(databaseRef);
        databaseRef = null;
        Reset();
    }

    /// <summary>Listens at the store's location for the given user; called with a non-empty uid.</summary>
    protected virtual void Subscribe(CloudDatabase database, string uid)
    {
        databaseRef = database.GetReference(Location(uid));
        Listen(databaseRef);
    }

    protected abstract void Listen(DatabaseReference reference);

    protected abstract void Unsubscribe(DatabaseReference reference);

    protected abstract void Reset();

    /// <summary>Logs a listener's database error; true when there was one, and the event must change nothing.</summary>
    protected static bool IsError(DatabaseError? error)
    {
        if (error is null)
            return false;
        Logger.Error(error.Message);
        return true;
    }
}
