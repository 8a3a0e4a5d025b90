using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Account;

/// <summary>The signed-in user's star total: the child "s" of their "song-stars" record.</summary>
public class UserSongStarDatabase : ListeningUserDatabase
{
    private int _star;
    private Action<int>? OnStarChanged;

    public int Star => _star;

    /// <summary>Stores the total and tells the callbacks, also when it did not change.</summary>
    public void SetStar(int value)
    {
        _star = value;
        OnStarChanged?.Invoke(value);
    }

    public static int GetStarValue(object? value) => StoreValues.ReadInt(value);

    /// <summary>Appends the callback and calls it at once with the current total.</summary>
    public void AddCallback(Action<int> callback)
    {
        OnStarChanged += callback;
        callback(_star);
    }

    public void RemoveCallback(Action<int> callback) => OnStarChanged -= callback;

    protected override void Subscribe(CloudDatabase database, string uid)
    {
        databaseRef = database.GetReference(Location(uid) + "/s");
        Listen(databaseRef);
    }

    protected override void Listen(DatabaseReference reference) => reference.ValueChanged += HandleValueChanged;

    protected override void Unsubscribe(DatabaseReference reference) => reference.ValueChanged -= HandleValueChanged;

    protected override void Reset() => _star = 0;

    private void HandleValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (!IsError(args.DatabaseError) && args.Snapshot is { } snapshot)
            SetStar(GetStarValue(snapshot.Value));
    }
}
