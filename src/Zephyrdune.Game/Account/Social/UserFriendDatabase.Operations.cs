namespace Zephyrdune.Game.Account;

// The friend store's reads and writes; they write their records themselves, only under the signed-in player's own node.
public partial class UserFriendDatabase
{
    /// <summary>Reads the player's friend records once, in key order; onFailure at once when nobody is signed in.</summary>
    /// <remarks>Callbacks run on the database client's threads.</remarks>
    public void GetFriendList(Action<List<UserFriendData>>? onSuccess, Action? onFailure)
    {
        if (Location() is not { } location)
        {
            onFailure?.Invoke();
            return;
        }
        DatabaseCalls.Read(Database, location, snapshot =>
        {
            var friends = new List<UserFriendData>();
            foreach (var child in snapshot.Children)
            {
                if (CreateUserFriendData(child.Key ?? "", child.GetRawJsonValue()) is { } friend)
                    friends.Add(friend);
            }
            onSuccess?.Invoke(friends);
        }, onFailure);
    }

    /// <summary>Writes the friend's record, replacing what was there.</summary>
    public void UpdateFriend(UserFriendData friend, Action? onSuccess, Action? onFailure)
    {
        if (Location() is not { } location)
        {
            onFailure?.Invoke();
            return;
        }
        DatabaseCalls.Write(Database, DatabaseCalls.Child(location, friend.userId), reference => reference.SetRawJsonValueAsync(UserFriendData.Serialize(friend)), onSuccess, onFailure);
    }

    /// <summary>Deletes the friend's record.</summary>
    public void RemoveFriend(UserFriendData friend, Action? onSuccess, Action? onFailure)
    {
        if (Location() is not { } location)
        {
            onFailure?.Invoke();
            return;
        }
        DatabaseCalls.Write(Database, DatabaseCalls.Child(location, friend.userId), reference => reference.RemoveValueAsync(), onSuccess, onFailure);
    }

    /// <summary>Writes friends[i] for each i of updateList, then deletes friends[i] for each i of removeList, a few at a time; reports nothing.</summary>
    public void SyncFriendList(List<UserFriendData> friends, List<int> updateList, List<int> removeList)
    {
        BoundedFanOut.Run(accountManager, updateList.Count + removeList.Count, (k, done) =>
        {
            if (k < updateList.Count)
                UpdateFriend(friends[updateList[k]], done, done);
            else
                RemoveFriend(friends[removeList[k - updateList.Count]], done, done);
        }, null);
    }

    /// <summary>The record of a friend's JSON, with its key as user id; none for empty JSON.</summary>
    public static UserFriendData? CreateUserFriendData(string userId, string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        var friend = UserFriendData.Deserialize(json);
        friend.userId = userId;
        return friend;
    }

    private Platform.Cloud.CloudDatabase? Database => accountManager?.GetFirebaseDatabase();

    /// <summary>path/uid of the signed-in player; null when nobody is signed in.</summary>
    private string? Location()
    {
        var uid = accountManager?.GetUserId(true) ?? "";
        return uid.Length == 0 ? null : path + "/" + uid;
    }
}
