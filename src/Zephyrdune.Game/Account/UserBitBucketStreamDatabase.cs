using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Account;

/// <summary>One owned-id set of the signed-in user (songs of a mode, characters, weapons…), decoded into server ids as it changes.</summary>
public class UserBitBucketStreamDatabase : ListeningUserDatabase
{
    private readonly List<int> _ids = new();
    private bool _isNew = true;
    private Action? OnListChanged;

    /// <summary>True until the first value after subscribing.</summary>
    public bool IsNew => _isNew;

    /// <summary>The store's own list of 0-based ids, ascending; later events empty and refill this same list.</summary>
    public List<int> GetIdList() => _ids;

    /// <summary>Decodes an owned-id set into the list, appending.</summary>
    public void FillIds(IReadOnlyList<long> bits) => StoreValues.DecodeBits(bits, _ids);

    /// <summary>Appends the callback; calls it at once only when a value has arrived since the last subscription.</summary>
    public void AddCallback(Action callback)
    {
        OnListChanged += callback;
        if (!_isNew)
            callback();
    }

    public void RemoveCallback(Action callback) => OnListChanged -= callback;

    /// <summary>Applies a value: an absent node or anything but an array of integers is an empty set; the callbacks run either way.</summary>
    public void HandleValue(string? rawJson)
    {
        _ids.Clear();
        if (!string.IsNullOrEmpty(rawJson) && StoreValues.TryReadBits(rawJson, out var bits) && bits is not null)
            FillIds(bits);
        _isNew = false;
        OnListChanged?.Invoke();
    }

    protected override void Listen(DatabaseReference reference) => reference.ValueChanged += HandleValueChanged;

    protected override void Unsubscribe(DatabaseReference reference) => reference.ValueChanged -= HandleValueChanged;

    protected override void Reset()
    {
        _ids.Clear();
        _isNew = true;
    }

    private void HandleValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (!IsError(args.DatabaseError))
            HandleValue(args.Snapshot?.GetRawJsonValue());
    }
}
