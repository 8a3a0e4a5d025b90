using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.App;

/// <summary>The application hub: one persistent object that holds the build configuration and runs the start-up steps others hand it.</summary>
public sealed partial class GameApplication : SingletonPersistent<GameApplication>
{
    /// <summary>Layout version of the game database this client reads; sent with every server-function call.</summary>
    public const int DATABASE_VERSION = 7;

    /// <summary>Sent as "version" with every server-function call.</summary>
    public const int CLOUD_FUNCTION_VERSION = 1;

    /// <summary>Bits used in each 64-bit element of an owned-id set.</summary>
    public const int BIT_BUCKET_LENGTH = 53;

    /// <summary>Version number of the beatmap text.</summary>
    public const int BEATMAP_VERSION = 1;

    /// <summary>The legacy save file in the private data folder.</summary>
    public const string OLD_SAVED_FILE_NAME = "game.bin";

    /// <summary>The downloaded game database in the private data folder.</summary>
    public const string DATABASE_FILENAME = "data.bytes";

    /// <summary>Tolerance for fractional star and score values that are cut to whole numbers.</summary>
    public const float EPSILON = 0.00001f;

    /// <summary>Preference key of the rating prompt.</summary>
    public const string HAS_SHOW_RATE = "hasShowRate";

    /// <summary>Number of random backgrounds.</summary>
    public const int BACKGROUND_COUNT = 7;

    /// <summary>The server environment, which names the downloaded database file.</summary>
    public enum Environment
    {
        Production = 0,
        Dev = 1,
    }

    /// <summary>Selects the name of the database file on the asset server.</summary>
    public static Environment ENVIRONMENT = Environment.Production;

    /// <summary>The web client id of the platform account sign-in (deployment setting).</summary>
    public static string GOOGLE_WEB_CLIENT_ID = "";

    /// <summary>Start of the per-user inbox file name.</summary>
    public const string USER_MESSAGE_FILE_NAME_PREFIX = "message_";

    /// <summary>End of the per-user inbox file name.</summary>
    public const string USER_MESSAGE_FILE_EXT = ".bin";

    /// <summary>Origin of <see cref="serverTimestamp"/>.</summary>
    public static readonly DateTime EpochStartTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static string _cloudFunctionHost = "http://127.0.0.1:5080/functions/";
    private static string _databaseUrl = "http://127.0.0.1:5080/";

    private List<Func<IEnumerator>>? _startLoadFunctions;
    private List<Func<IEnumerator>>? _loadFunctions;

    /// <summary>The server-functions base URL, ending in "/"; a deployment setting (the desktop sets it at start).</summary>
    public static string CLOUD_FUNCTION_HOST
    {
        get => _cloudFunctionHost;
        set => _cloudFunctionHost = Request.WithTrailingSlash(value);
    }

    /// <summary>The cloud app's address (authentication and realtime database share it), ending in "/"; a deployment setting.</summary>
    public static string DATABASE_URL
    {
        get => _databaseUrl;
        set => _databaseUrl = Request.WithTrailingSlash(value);
    }

    /// <summary>The load routines have all run.</summary>
    public bool hasLoaded;

    /// <summary>The hosted backend's client started and is usable.</summary>
    public bool isFirebaseEnabled;

    /// <summary>Server time in whole seconds since <see cref="EpochStartTime"/>.</summary>
    public long serverTimestamp;

    /// <summary>Error texts waiting for the error popup; any thread may add to it.</summary>
    public readonly ConcurrentQueue<string> errorMessageQueue = new();

    /// <summary>The build configuration given to <see cref="Initialize"/>.</summary>
    public GameInfo? gameInfo;

    /// <summary>Raised by <see cref="Initialize"/> once the build configuration is stored.</summary>
    public event Action? OnInitialize;

    /// <summary>One-time set-up at start: the invariant culture for the main thread and for threads made later, and
    /// 60 frames per second.</summary>
    public void Init()
    {
        var invariant = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = invariant;
        CultureInfo.CurrentUICulture = invariant;
        CultureInfo.DefaultThreadCurrentCulture = invariant;
        CultureInfo.DefaultThreadCurrentUICulture = invariant;
        Application.TargetFrameRate = 60;
        InitContext();
        InitClasses();
        LoadSpriteMaps();
    }

    /// <summary>The build configuration given to <see cref="Initialize"/>.</summary>
    public GameInfo? GetGameInfo() => gameInfo;

    /// <summary>Stores the build configuration, then raises <see cref="OnInitialize"/>.</summary>
    public void Initialize(GameInfo gameInfo)
    {
        this.gameInfo = gameInfo;
        OnInitialize?.Invoke();
    }

    /// <summary>Raised by <see cref="SetUserID"/> with the device uid.</summary>
    public event Action<string>? OnSetVTUID;

    /// <summary>Tells the listeners the device uid, once the device identity is known.</summary>
    public void SetUserID(string VTUID) => OnSetVTUID?.Invoke(VTUID);

    /// <summary>The app token of the build configuration, or the empty text when none is set.</summary>
    public string GetVantoroToken() => gameInfo?.vantoroToken ?? "";

    /// <summary>Appends a routine to the start-load list, which the boot component runs once early at start.</summary>
    public void AddStartLoadFunction(Func<IEnumerator> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        (_startLoadFunctions ??= new List<Func<IEnumerator>>()).Add(func);
    }

    /// <summary>Runs the start-load routines one after another, each to its end, in the order added; then drops the list.</summary>
    public IEnumerator WaitStartLoadCoroutine()
    {
        var functions = _startLoadFunctions;
        if (functions is null)
            yield break;
        yield return RunList(functions);
        _startLoadFunctions = null;
    }

    /// <summary>Appends a routine to the load list, which the boot component runs once near the end of booting.</summary>
    public void AddLoadFunction(Func<IEnumerator> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        (_loadFunctions ??= new List<Func<IEnumerator>>()).Add(func);
    }

    /// <summary>Runs the load routines like <see cref="WaitStartLoadCoroutine"/>, then sets <see cref="hasLoaded"/>.</summary>
    public IEnumerator WaitLoadCoroutine()
    {
        var functions = _loadFunctions;
        if (functions is not null)
        {
            yield return RunList(functions);
            _loadFunctions = null;
        }
        hasLoaded = true;
    }

    public bool HasLoaded() => hasLoaded;

    public void SetFirebaseEnabled(bool value) => isFirebaseEnabled = value;

    public bool IsFirebaseEnabled() => isFirebaseEnabled;

    public long GetServerTimestamp() => serverTimestamp;

    /// <summary>Sets <see cref="serverTimestamp"/> from the account service's server clock.</summary>
    public void UpdateServerTimestamp()
    {
        var now = AccountManager.Instance?.GetServerTime() ?? DateTime.UtcNow;
        serverTimestamp = (long)(now - EpochStartTime).TotalSeconds;
    }

    /// <summary>Queues the message of a server-request failure for the error popup; every other failure is not the player's business.</summary>
    public void ShowServerRequestException(Exception? e)
    {
        switch (e)
        {
            case ServerRequestException request:
                errorMessageQueue.Enqueue(request.Message);
                break;
            case AggregateException aggregate:
                foreach (var inner in aggregate.InnerExceptions)
                {
                    if (inner is ServerRequestException innerRequest)
                        errorMessageQueue.Enqueue(innerRequest.Message);
                }
                break;
        }
    }

    // The count is taken at the start: a routine added while the list runs is dropped with it.
    private static IEnumerator RunList(List<Func<IEnumerator>> functions)
    {
        int n = functions.Count;
        for (int i = 0; i < n; i++)
            yield return functions[i]();
    }
}
