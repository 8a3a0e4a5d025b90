using System.Collections;
using System.Globalization;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account.Records;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Account;

/// <summary>
/// The account service: owns the authentication and database clients, knows who the player is signed in as,
/// holds the ID token and the server clock offset, and owns every live store of the signed-in user's server data.
/// </summary>
/// <remarks>Server-authoritative: it never writes player values; reads arrive through the stores' listeners and changes are made by server functions.</remarks>
public sealed partial class AccountManager : SingletonPersistent<AccountManager>
{
    public const int MAX_CONCURRENCY = 4;
    public const string SignInStateSaveString = "sign_in_state";
    public const long FRIEND_LIST_TIMEOUT = 1800;

    private static AccountManagerImpl? impl;

    private CloudAuth? _auth;
    private CloudDatabase? _database;
    private string _idToken = "";
    private string _idTokenUid = "";
    private int _idTokenReads;
    private SignInState _signInState = SignInState.UNKNOWN;
    private long _timeOffset;
    private DatabaseReference? _timeOffsetRef;

    /// <summary>Who the player plays as; signed in means a value above <see cref="GUEST"/>.</summary>
    public enum SignInState
    {
        UNKNOWN = 0,
        GUEST = 1,
        FACEBOOK = 2,
        GOOGLE_PLAY = 3,
        APPLE = 4,
        GOOGLE = 5,
        WALLET_CONNECT = 6,
        ANONYMOUS = 7,
    }

    /// <summary>The outcome of one sign-in or link step, polled once a frame.</summary>
    public enum ProcessResult
    {
        UNKNOWN = 0,
        SUCCESS = 1,
        FAILURE = 2,
        FAILURE_CONFLICT = 3,
    }

    /// <summary>The payload of the account analytics events.</summary>
    public sealed class TrackAccountData : TrackBaseData
    {
        /// <summary>The authentication service's user id; "" when none.</summary>
        public string firebase_id = "";

        /// <summary>The provider-side login id kept by the back-end; "" when none.</summary>
        public string id = "";

        /// <summary>The tracking name of the sign-in state.</summary>
        public string type = "";
    }

    /// <summary>Raised on every authentication-state notification of the client.</summary>
    public event Action? OnAuthStateChanged;

    /// <summary>Raised on every ID-token notification, before the token is read again.</summary>
    public event Action? OnIdTokenChanged;

    private event Action? OnSignInStateChanged;

    public UserSummaryData? localSummaryData;
    public UserSummaryData? remoteSummaryData;
    public SignInState cachedSignInState = SignInState.UNKNOWN;
    public ProcessResult processResult = ProcessResult.UNKNOWN;

    /// <summary>Optional prefix of the friend, social-id and wallet store paths.</summary>
    public string databaseRootPath = "";
    public string userFriendDatabaseSubPath = "user-friends";
    public string facebookUserDatabaseSubPath = "facebook-users";
    public string userConnectedWalletDatabaseSubPath = "user-connected-wallets";
    public string userPendingWalletTransactionDatabaseSubPath = "user-pending-wallet-transactions";
    public bool allowFriends = true;
    // The wallet features are part of this build; a test or a build without them turns them off.
    public bool allowConnectedWallets = true;

    /// <summary>Form-encoded credential of the last provider step, sent when merge data is requested.</summary>
    public string signInPostBody = "";

    public static void SetImpl(AccountManagerImpl impl) => AccountManager.impl = impl;

    public static AccountManagerImpl? GetImpl() => impl;

    protected override void OnAwake()
    {
        var hub = GameApplication.Instance ?? throw new InvalidOperationException("The account service needs the application hub to exist first.");
        hub.AddLoadFunction(Startup);
    }

    /// <summary>The start-up of the service, run once among the hub's load routines: clients, back-end, stores, notifications, server clock. Signs nobody in.</summary>
    public IEnumerator Startup()
    {
        LoadSignInState();
        var app = DefaultCloudApp.Instance;
        _auth = app.Auth;
        _database = app.Database;
        (impl ?? throw new InvalidOperationException("No account back-end is installed.")).Init(this);
        CreateStores();
        _auth.StateChanged += AuthStateChanged;
        _auth.IdTokenChanged += IdTokenChanged;
        RegisterTimeOffset();
        yield return null;
    }

    protected override void Update()
    {
        impl?.Update();
        if (allowConnectedWallets)
            CheckPendingWalletTransaction();
    }

    protected override void OnDestroy()
    {
        if (IsDuplicate)
            return;
        if (_auth is not null)
        {
            _auth.StateChanged -= AuthStateChanged;
            _auth.IdTokenChanged -= IdTokenChanged;
            _auth = null;
        }
        CleanupUserStores();
    }

    // --- Sign-in state ---

    internal void LoadSignInState() =>
        _signInState = OfflineData.ContainsKey(SignInStateSaveString) ? (SignInState)OfflineData.GetInt(SignInStateSaveString) : SignInState.UNKNOWN;

    internal void SaveSignInState() => OfflineData.SetInt(SignInStateSaveString, (int)_signInState);

    /// <summary>Stores, saves and announces a new state; the current one changes nothing.</summary>
    public void SetSignInState(SignInState newState)
    {
        if (newState == _signInState)
            return;
        _signInState = newState;
        SaveSignInState();
        OnSignInStateChanged?.Invoke();
    }

    public SignInState GetSignInState() => _signInState;

    public bool HasLoggedIn() => _signInState > SignInState.GUEST;

    public bool IsAnonymousLogin() => _signInState == SignInState.ANONYMOUS;

    public void RegisterSignInStateChanged(Action callback) => OnSignInStateChanged += callback;

    public void UnregisterSignInStateChanged(Action callback) => OnSignInStateChanged -= callback;

    // --- Identity and token ---

    /// <summary>The current user's id; "" without a current user, or when checkLogin is set and nobody is signed in above guest.</summary>
    public string GetUserId(bool checkLogin)
    {
        if (checkLogin && !HasLoggedIn())
            return "";
        return _auth?.CurrentUser?.Uid ?? "";
    }

    /// <summary>The current user's ID token when signed in above guest; "" otherwise, and while no valid token is at hand.</summary>
    public string GetIdToken()
    {
        if (!HasLoggedIn() || _auth?.CurrentUser is not { } user)
            return "";
        if (_idToken.Length > 0 && _idTokenUid == user.Uid)
            return _idToken;
        // A sign-in's token notification may not have been handled yet, but the client holds its token from the start;
        // a cached token of an earlier user is never sent for the new one.
        try
        {
            var token = _auth.GetIdTokenAsync(false);
            if (token.IsCompletedSuccessfully)
            {
                _idToken = token.Result;
                _idTokenUid = user.Uid;
                return _idToken;
            }
        }
        catch (CloudAuthException)
        {
        }
        return "";
    }

    /// <summary>The signed-in user's ID token (refreshed when it is near its end); null when no one is signed in.</summary>
    public async Task<string?> CurrentIdTokenAsync()
    {
        if (_auth?.CurrentUser is null)
            return null;
        try
        {
            return await _auth.GetIdTokenAsync(false);
        }
        catch (CloudAuthException)
        {
            return null;
        }
    }

    public string GetUserDisplayName()
    {
        if (!HasLoggedIn() || _auth?.CurrentUser is not { } user)
            return "";
        return user.DisplayName.Length > 0 ? user.DisplayName : impl?.GetCachedDisplayName(_signInState) ?? "";
    }

    public string GetUserPhotoUrl()
    {
        if (!HasLoggedIn() || _auth?.CurrentUser is not { } user)
            return "";
        if (user.PhotoUrl.Length == 0)
            return impl?.GetCachedPhotoUrl(_signInState) ?? "";
        return Uri.TryCreate(user.PhotoUrl, UriKind.Absolute, out var absolute) ? absolute.AbsoluteUri : user.PhotoUrl;
    }

    public CloudAuth? GetFirebaseAuth() => _auth;

    public CloudDatabase? GetFirebaseDatabase() => _database;

    public CloudUser? GetFirebaseUser() => _auth?.CurrentUser;

    internal void AuthStateChanged(object? sender, EventArgs args) => OnAuthStateChanged?.Invoke();

    /// <summary>Reads the current user's token again on every token notification; a read that a later notification overtook is dropped.</summary>
    internal void IdTokenChanged(object? sender, EventArgs args)
    {
        OnIdTokenChanged?.Invoke();
        int read = ++_idTokenReads;
        if (!ReferenceEquals(sender, _auth) || _auth?.CurrentUser is not { } user)
        {
            _idToken = "";
            return;
        }
        Task<string> token;
        try
        {
            token = _auth.GetIdTokenAsync(false);
        }
        catch (CloudAuthException)
        {
            _idToken = "";
            return;
        }
        // A valid token is known at once, so a call right after a sign-in already has it.
        if (token.IsCompleted)
            ApplyIdToken(token, read, user.Uid);
        else
            token.ContinueWith(t => MainThread.Post(() => ApplyIdToken(t, read, user.Uid)), TaskScheduler.Default);
    }

    private void ApplyIdToken(Task<string> token, int read, string uid)
    {
        if (read != _idTokenReads)
            return;
        _idToken = token.IsCompletedSuccessfully ? token.Result : "";
        _idTokenUid = uid;
    }

    // --- Clocks ---

    /// <summary>The device's UTC time in whole seconds since 1 January of year 1; used for cache ages.</summary>
    public static long GetCurrentTime() => DateTime.UtcNow.Ticks / TimeSpan.TicksPerSecond;

    /// <summary>Device UTC now plus the server clock offset.</summary>
    public DateTime GetServerTime() => DateTime.UtcNow.AddMilliseconds(_timeOffset);

    public void RegisterTimeOffset()
    {
        if (GameApplication.Instance?.IsFirebaseEnabled() != true || _database is null || _timeOffsetRef is not null)
            return;
        _timeOffsetRef = _database.GetReference(CloudDatabase.ServerTimeOffsetPath);
        _timeOffsetRef.ValueChanged += SetTimeOffset;
    }

    public void UnregisterTimeOffset()
    {
        if (_timeOffsetRef is null)
            return;
        _timeOffsetRef.ValueChanged -= SetTimeOffset;
        _timeOffsetRef = null;
    }

    internal void SetTimeOffset(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            Logger.Error(error.Message);
            return;
        }
        if (long.TryParse(StoreValues.Text(args.Snapshot?.Value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var offset))
            _timeOffset = offset;
    }

    // --- Analytics ---

    internal static string GetSignInStateTrackingName(SignInState signInState) => signInState.ToString().ToLowerInvariant();

    internal TrackAccountData CreateTrackAccountData(SignInState signInState, string? loginId) => new()
    {
        firebase_id = GetUserId(true),
        type = GetSignInStateTrackingName(signInState),
        id = string.IsNullOrEmpty(loginId) ? "" : loginId,
    };

    internal void TrackAccountLogin(SignInState signInState, string? loginId) =>
        TrackingManager.Instance.SendEvent("vtsdk_account_login", CreateTrackAccountData(signInState, loginId));

    internal void TrackAccountLink(SignInState signInState, string? loginId) =>
        TrackingManager.Instance.SendEvent("vtsdk_account_link", CreateTrackAccountData(signInState, loginId));

    internal void TrackAccountLogout(SignInState signInState, string? loginId) =>
        TrackingManager.Instance.SendEvent("vtsdk_account_logout", CreateTrackAccountData(signInState, loginId));

    // --- Other ---

    /// <summary>The 1-based position of the signed-in user's first entry; −1 when there is none to give.</summary>
    public int GetUserRank(List<TournamentUserScoreData>? scores)
    {
        var uid = GetUserId(true);
        if (scores is null || uid.Length == 0)
            return -1;
        int index = scores.FindIndex(score => string.Equals(score.userId, uid, StringComparison.Ordinal));
        return index < 0 ? -1 : index + 1;
    }
}
