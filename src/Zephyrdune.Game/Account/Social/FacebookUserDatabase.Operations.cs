using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Account;

// The social-id map: social-network user id → game user id. The server lets a player claim an id for themselves only.
public partial class FacebookUserDatabase
{
    /// <summary>Registers the signed-in player as the owner of a social-network id; nothing when nobody is signed in. Not awaited.</summary>
    public void PushUserId(string facebookUserId)
    {
        var uid = accountManager?.GetUserId(true) ?? "";
        if (uid.Length == 0 || string.IsNullOrEmpty(facebookUserId) || Database is not { } database)
            return;
        DatabaseCalls.Forget(database, DatabaseCalls.Child(path, facebookUserId), reference => reference.SetValueAsync(uid));
    }

    /// <summary>Looks up the game user id of a social-network id; onSuccess gets no text when none is registered.</summary>
    /// <remarks>Callbacks run on the database client's threads.</remarks>
    public void PullUserId(string facebookUserId, Action<string?>? onSuccess, Action? onFailure)
    {
        DatabaseCalls.Read(Database, DatabaseCalls.Child(path, facebookUserId),
            snapshot => onSuccess?.Invoke(snapshot.Exists ? StoreValues.Text(snapshot.Value) : null), onFailure);
    }

    /// <summary>Looks up every id, a few at a time, and hands the game user ids found (in completion order) to onFinished on the main thread.</summary>
    public void PullUserIdList(List<string> facebookUserIdList, Action<List<string>> onFinished) =>
        BoundedFanOut.Collect<string>(accountManager, facebookUserIdList.Count,
            (k, report) => PullUserId(facebookUserIdList[k], userId => report(string.IsNullOrEmpty(userId) ? null : userId), () => report(null)), onFinished);

    private CloudDatabase? Database => accountManager?.GetFirebaseDatabase();
}
