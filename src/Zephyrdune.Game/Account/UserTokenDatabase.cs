using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Account;

/// <summary>The signed-in user's counted tokens ("gem", "coin" and any other name), one child each.</summary>
public class UserTokenDatabase : ListeningUserDatabase
{
    private readonly Dictionary<string, int> _tokenValues = new(StringComparer.Ordinal);
    private Action<string, int>? OnTokenChanged;

    public IReadOnlyDictionary<string, int> TokenValues => _tokenValues;

    /// <summary>Stores the value under the name and tells the callbacks.</summary>
    public void SetTokenValue(string name, int value)
    {
        _tokenValues[name] = value;
        OnTokenChanged?.Invoke(name, value);
    }

    /// <summary>Forgets the name and tells the callbacks it is now 0.</summary>
    public void RemoveToken(string name)
    {
        _tokenValues.Remove(name);
        OnTokenChanged?.Invoke(name, 0);
    }

    /// <summary>A database value as a token amount: its text as a 32-bit integer, else 0.</summary>
    public static int GetTokenValue(object? value) => StoreValues.ReadInt(value);

    /// <summary>Appends the callback, then calls it once for every known token.</summary>
    public void AddCallback(Action<string, int> callback)
    {
        OnTokenChanged += callback;
        foreach (var (name, value) in _tokenValues.ToArray())
            callback(name, value);
    }

    public void RemoveCallback(Action<string, int> callback) => OnTokenChanged -= callback;

    protected override void Listen(DatabaseReference reference)
    {
        reference.ChildAdded += HandleChildAdded;
        reference.ChildChanged += HandleChildChanged;
        reference.ChildRemoved += HandleChildRemoved;
    }

    protected override void Unsubscribe(DatabaseReference reference)
    {
        reference.ChildAdded -= HandleChildAdded;
        reference.ChildChanged -= HandleChildChanged;
        reference.ChildRemoved -= HandleChildRemoved;
    }

    protected override void Reset() => _tokenValues.Clear();

    private void HandleChildAdded(object? sender, ChildChangedEventArgs args) => HandleChildChanged(sender, args);

    private void HandleChildChanged(object? sender, ChildChangedEventArgs args)
    {
        if (!IsError(args.DatabaseError) && args.Snapshot?.Key is { } key)
            SetTokenValue(key, GetTokenValue(args.Snapshot.Value));
    }

    private void HandleChildRemoved(object? sender, ChildChangedEventArgs args)
    {
        if (!IsError(args.DatabaseError) && args.Snapshot?.Key is { } key)
            RemoveToken(key);
    }
}
