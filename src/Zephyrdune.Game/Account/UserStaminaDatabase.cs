using Zephyrdune.Game.Account.Records;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Account;

/// <summary>The signed-in user's stamina as the server last stored it, with the Unix second of that change.</summary>
public class UserStaminaDatabase : ListeningUserDatabase
{
    private int _stamina;
    private long _staminaUpdateTime;
    private Action<int, long>? OnStaminaChanged;

    public int Stamina => _stamina;

    public long StaminaUpdateTime => _staminaUpdateTime;

    public void SetStamina(int value, long updateTime)
    {
        _stamina = value;
        _staminaUpdateTime = updateTime;
        OnStaminaChanged?.Invoke(value, updateTime);
    }

    /// <summary>Appends the callback and calls it at once with the current values ((0, 0) before any data).</summary>
    public void AddCallback(Action<int, long> callback)
    {
        OnStaminaChanged += callback;
        callback(_stamina, _staminaUpdateTime);
    }

    public void RemoveCallback(Action<int, long> callback) => OnStaminaChanged -= callback;

    /// <summary>Asks the server to change the stamina by value; true when it accepted. The new value arrives through the listener.</summary>
    public async Task<bool> AddStamina(int value, string context)
    {
        var impl = AccountManager.GetImpl() ?? throw new InvalidOperationException("No account back-end is installed.");
        var response = await impl.CallCloudFunction<AddStaminaRequest, AddStaminaResponse>(
            "addStamina", new AddStaminaRequest { value = value, context = context }, null);
        return response.errorCode == 0;
    }

    protected override void Listen(DatabaseReference reference) => reference.ValueChanged += HandleValueChanged;

    protected override void Unsubscribe(DatabaseReference reference) => reference.ValueChanged -= HandleValueChanged;

    protected override void Reset()
    {
        _stamina = 0;
        _staminaUpdateTime = 0;
    }

    private void HandleValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (IsError(args.DatabaseError) || args.Snapshot is not { } snapshot)
            return;
        if (StoreValues.TryReadWhole(snapshot.Child("value").Value, out var value) && value is >= int.MinValue and <= int.MaxValue
            && StoreValues.TryReadWhole(snapshot.Child("update-time").Value, out var updateTime))
        {
            SetStamina((int)value, updateTime);
        }
    }
}
