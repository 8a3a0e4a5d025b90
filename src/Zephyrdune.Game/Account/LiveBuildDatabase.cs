/*
 * Keeps the latest values of one shared database record in memory and runs registered callbacks
 * when a value arrives. Init must come before Setup, which finds no database without an account
 * manager and then attaches nothing. Once attached, child events pass through Apply to
 * SetParameter, which picks the field by the child's key, stores the value and raises that field's
 * callbacks. Empty text and a negative version mean "not known yet", and both HasAllInfo and
 * callback registration rely on that.
 */
using System.Globalization;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Account;

/// <summary>The shared "live-build" record: minimum app version, the current game data's version and hash, and the maintenance flag.</summary>
/// <remarks>The record is readable without an account, so the store listens whether or not anyone is signed in; its values survive a change of user.</remarks>
public class LiveBuildDatabase
{
    protected AccountManager? accountManager;
    protected string path = "";
    protected DatabaseReference? databaseRef;

    private string _minVersion = "";
    private int _dataVersion = -1;
    private string _dataHash = "";
    private bool _maintainance;
    /// <summary>
    /// The three keys are filled by Setup; before that, SetParameter recognises none of the
    /// record's child names.
    /// </summary>
    private string _minVersionKey = "";
    private string _dataInfoKey = "";
    private string _maintenanceKey = "";

    private Action? OnMinVersionChanged;
    private Action? OnDataInfoChanged;
    private Action? OnMaintenanceChanged;

    public virtual void Init(AccountManager accountManager, string path)
    {
        this.accountManager = accountManager;
        this.path = path;
    }

    /// <summary>Drops the previous listener and listens at the record again.</summary>
    public void Setup()
    {
        // Detaching first keeps a repeated Setup from leaving handlers on the old reference.
        Cleanup();
        _minVersionKey = "min-version";
        // The key includes this build's database version, so data info published under another
        // version's key is ignored.
        _dataInfoKey = "data-info-" + GameApplication.DATABASE_VERSION.ToString(CultureInfo.InvariantCulture);
        _maintenanceKey = "maintenance";
        var database = accountManager?.GetFirebaseDatabase();
        if (database is null)
            return;
        databaseRef = database.GetReference(path);
        databaseRef.ChildAdded += HandleChildAdded;
        databaseRef.ChildChanged += HandleChildChanged;
        databaseRef.ChildRemoved += HandleChildRemoved;
    }

    /// <summary>Stops listening; the values stay.</summary>
    public void Cleanup()
    {
        if (databaseRef is null)
            return;
        databaseRef.ChildAdded -= HandleChildAdded;
        databaseRef.ChildChanged -= HandleChildChanged;
        databaseRef.ChildRemoved -= HandleChildRemoved;
        databaseRef = null;
    }

    /// <summary>
    /// The maintenance flag is not part of the test, because false already serves before anything
    /// arrives.
    /// </summary>
    public bool HasAllInfo() => _minVersion.Length > 0 && _dataHash.Length > 0 && _dataVersion >= 0;

    public string GetMinVersion() => _minVersion;

    public void GetDataInfo(out int dataVersion, out string dataHash)
    {
        // Yields -1 and empty text until a data-info value has been applied.
        dataVersion = _dataVersion;
        dataHash = _dataHash;
    }

    public bool IsUnderMaintenance() => _maintainance;

    /// <summary>Applies one child of the record; unknown names, and a data-info value without "|", change nothing.</summary>
    public void SetParameter(string name, string value)
    {
        if (name == _minVersionKey)
        {
            _minVersion = value;
            OnMinVersionChanged?.Invoke();
        }
        else if (name == _dataInfoKey)
        {
            int bar = value.IndexOf('|');
            if (bar < 0)
                return;
            // Only the first bar splits: "12|ab|c" gives version 12 and hash "ab|c". An unparsable
            // version, as in "x|ab", becomes 0, which counts as known.
            _dataVersion = int.TryParse(value.AsSpan(0, bar), NumberStyles.Integer, CultureInfo.InvariantCulture, out var version) ? version : 0;
            _dataHash = value[(bar + 1)..];
            OnDataInfoChanged?.Invoke();
        }
        else if (name == _maintenanceKey)
        {
            // " True " sets the flag; "1", empty or other unparsable text clears it.
            _maintainance = bool.TryParse(value.Trim(), out var flag) && flag;
            OnMaintenanceChanged?.Invoke();
        }
    }

    public void AddMinVersionCallback(Action callback)
    {
        OnMinVersionChanged += callback;
        // A late subscriber is called at once, so it need not wait for the next event.
        if (_minVersion.Length > 0)
            callback();
    }

    public void AddDataInfoCallback(Action callback)
    {
        OnDataInfoChanged += callback;
        if (_dataVersion >= 0 && _dataHash.Length > 0)
            callback();
    }

    public void AddMaintainanceCallback(Action callback)
    {
        OnMaintenanceChanged += callback;
        // Called unconditionally, so the callback must read IsUnderMaintenance rather than assume
        // maintenance has begun.
        callback();
    }

    public void RemoveMinVersionCallback(Action callback) => OnMinVersionChanged -= callback;

    public void RemoveDataInfoCallback(Action callback) => OnDataInfoChanged -= callback;

    public void RemoveMaintainanceCallback(Action callback) => OnMaintenanceChanged -= callback;

    private void HandleChildAdded(object? sender, ChildChangedEventArgs args) => Apply(args);

    private void HandleChildChanged(object? sender, ChildChangedEventArgs args) => Apply(args);

    private void HandleChildRemoved(object? sender, ChildChangedEventArgs args)
    {
        // A removed child keeps its last value and raises no callback.
        if (args.DatabaseError is { } error)
            Logger.Error(error.Message);
    }

    private void Apply(ChildChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            Logger.Error(error.Message);
            return;
        }
        if (args.Snapshot?.Key is { } key)
            SetParameter(key, StoreValues.Text(args.Snapshot.Value));
    }
}
