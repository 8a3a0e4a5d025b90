namespace Zephyrdune.Game.Account.Profiles;

/// <summary>Profiles by user id at path/uid: written without waiting, read once.</summary>
/// <remarks>Callbacks run on the database client's threads; <see cref="GetUserProfiles"/> reports on the main thread.</remarks>
public class UserProfileDatabase : PathDatabase
{
    /// <summary>Writes the profile's JSON at path/userId; not awaited.</summary>
    public void SetUserProfile(string userId, UserProfile profile) =>
        DatabaseCalls.Forget(accountManager?.GetFirebaseDatabase(), DatabaseCalls.Child(path, userId), reference => reference.SetRawJsonValueAsync(UserProfile.Serialize(profile)));

    /// <summary>Reads path/userId once; onSuccess gets none when there is no profile.</summary>
    public void GetUserProfile(string userId, Action<UserProfile?>? onSuccess, Action? onFailure) =>
        DatabaseCalls.Read(accountManager?.GetFirebaseDatabase(), DatabaseCalls.Child(path, userId),
            snapshot => onSuccess?.Invoke(CreateUserProfile(userId, snapshot.GetRawJsonValue())), onFailure, cancelAsError: true);

    /// <summary>The profiles found for the user ids, a few reads at a time, in completion order.</summary>
    public void GetUserProfiles(List<string>? userIds, Action<List<UserProfile>> onFinished)
    {
        var ids = userIds ?? [];
        BoundedFanOut.Collect<UserProfile>(accountManager, ids.Count, (k, report) => GetUserProfile(ids[k], report, () => report(null)), onFinished);
    }

    /// <summary>The profile of a JSON text with its key as user id; none for empty JSON.</summary>
    public static UserProfile? CreateUserProfile(string userId, string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        var profile = UserProfile.Deserialize(json);
        if (profile is not null)
            profile.userId = userId;
        return profile;
    }
}
