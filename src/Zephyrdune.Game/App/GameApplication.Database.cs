using System.Collections;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Songs;

namespace Zephyrdune.Game.App;

// Choosing, fetching and loading the game database, and connecting the hub to the signed-in user's data.
public sealed partial class GameApplication
{
    /// <summary>The built-in database among the resources.</summary>
    public const string ONBOARD_DATABASE_RESOURCE = "data";

    /// <summary>How long the database download may take before the built-in database is used, in seconds.</summary>
    public const int DATABASE_DOWNLOAD_TIMEOUT = 30;

    /// <summary>The game database; null until <see cref="InitDatabase"/> loaded one.</summary>
    public MemoryDatabase? database;

    /// <summary>The tuning values read from <see cref="database"/>.</summary>
    public GameParameter? gameParameter;

    /// <summary>MD5 of the built-in database, computed once.</summary>
    public string onboardDatabaseHash = "";

    /// <summary>MD5 of the database that was loaded last.</summary>
    public string curDatabaseHash = "";

    private byte[]? _onboardData;

    /// <summary>The path joined under the private data folder.</summary>
    public static string GetPersistentPath(string path) => Path.Combine(Application.PersistentDataPath, path);

    /// <summary>The database hash: MD5 of the bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GetDataHash(byte[] data) => Utils.GetMD5(data);

    /// <summary>The database hash of a file; empty when it does not exist.</summary>
    public static string GetFileHash(string path) => File.Exists(path) ? Utils.GetMD5(path) : "";

    /// <summary>The bytes of the built-in database; empty when the resource is missing.</summary>
    public static byte[] LoadOnboardDatabaseData() => Resources.LoadBytes(ONBOARD_DATABASE_RESOURCE) ?? [];

    /// <summary>The file name of the database on the asset server for the current environment.</summary>
    public static string DatabaseFileName() => ENVIRONMENT == Environment.Production
        ? DATABASE_FILENAME
        : Path.GetFileNameWithoutExtension(DATABASE_FILENAME) + "_" + ENVIRONMENT.ToString().ToLowerInvariant() + Path.GetExtension(DATABASE_FILENAME);

    /// <summary>Where the announced database of a data version is downloaded from.</summary>
    public string DatabaseDownloadUrl(int dataVersion) =>
        AssetServer.BaseURL + "games/" + (gameInfo?.vantoroGroupGameId ?? "") + "/android/" + dataVersion + "/" + DatabaseFileName();

    /// <summary>Loads the game database, then ends.</summary>
    public IEnumerator LoadGameData()
    {
        yield return LoadDatabase();
    }

    /// <summary>Chooses the built-in, the saved or a freshly downloaded database and loads it. A saved or downloaded file is
    /// used only when its MD5 is the announced one; anything else keeps the built-in database.</summary>
    public IEnumerator LoadDatabase()
    {
        needUpdateDatabase = false;
        var savePath = GetPersistentPath(DATABASE_FILENAME);
        if (onboardDatabaseHash.Length == 0)
        {
            _onboardData = LoadOnboardDatabaseData();
            onboardDatabaseHash = GetDataHash(_onboardData);
        }
        int dataVersion = 0;
        string dataHash = "";
        AccountManager.Instance?.GetDataInfo(out dataVersion, out dataHash);

        byte[]? data = null;
        if (dataVersion >= 1 && dataHash != onboardDatabaseHash)
        {
            var fileHash = SafeFileHash(savePath);
            if (fileHash.Length > 0 && fileHash == dataHash)
            {
                try
                {
                    data = File.ReadAllBytes(savePath);
                    curDatabaseHash = dataHash;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error(ex.Message);
                }
            }
            if (data is null)
            {
                using var request = WebRequest.Get(DatabaseDownloadUrl(dataVersion));
                request.TimeoutSeconds = DATABASE_DOWNLOAD_TIMEOUT;
                yield return request.SendWebRequest();
                if (request.Result != WebRequestResult.Success)
                    Logger.Error(request.Error ?? "database download failed", "[Vantoro]");
                else if (GetDataHash(request.Data) != dataHash)
                {
                    // A wrong or cut-short body is neither used nor kept: the built-in database stands in.
                    Logger.Error("The downloaded database does not match its announced MD5 " + dataHash + "; the built-in database is used", "[Vantoro]");
                }
                else
                {
                    data = request.Data;
                    curDatabaseHash = dataHash;
                    try
                    {
                        AtomicFile.WriteAllBytes(savePath, data);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        Log.Error("The downloaded database could not be saved: " + ex.Message);
                    }
                }
            }
        }
        if (data is null)
        {
            data = _onboardData ??= LoadOnboardDatabaseData();
            curDatabaseHash = onboardDatabaseHash;
        }
        yield return InitDatabase(data);
    }

    private static string SafeFileHash(string path)
    {
        try
        {
            return GetFileHash(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(ex.Message);
            return "";
        }
    }

    /// <summary>
    /// Builds the in-memory database from the file's bytes (texts interned), the game parameters and the hub's lists, then
    /// fills the song-bundle registry and ends when it is complete. A failing step logs its error and skips the rest.
    /// </summary>
    public IEnumerator InitDatabase(byte[] data)
    {
        try
        {
            var loaded = new MemoryDatabase(data, internString: true);
            var parameters = new GameParameter();
            parameters.Setup(loaded);
            Gameplay.GameplayDatabaseChecks.Check(loaded, parameters);
            database = loaded;
            gameParameter = parameters;
            InitOwnedItemLists();
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
        if (ABundleMgr.Instance is { } bundles)
            yield return bundles.CacheSongBundles();
    }

    /// <summary>True when the live-build record holds a minimum version above this build's version.</summary>
    /// <exception cref="FormatException">A version is not two to four dot-separated numbers.</exception>
    public bool NeedForceUpdate()
    {
        var minVersion = AccountManager.Instance?.GetMinVersion() ?? "";
        if (minVersion.Length == 0)
            return false;
        return CompareVersions(gameInfo?.buildVersion ?? "", minVersion) < 0;
    }

    /// <summary>Component-wise comparison of dotted versions; a missing component is lower than any present one.</summary>
    public static int CompareVersions(string a, string b)
    {
        var x = ParseVersion(a);
        var y = ParseVersion(b);
        for (int i = 0; i < 4; i++)
        {
            int l = i < x.Length ? x[i] : -1, r = i < y.Length ? y[i] : -1;
            if (l != r)
                return l.CompareTo(r);
        }
        return 0;
    }

    private static int[] ParseVersion(string text)
    {
        var parts = text.Split('.');
        if (parts.Length is < 2 or > 4)
            throw new FormatException("Not a version number: " + text);
        return parts.Select(p => int.TryParse(p, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException("Not a version number: " + text)).ToArray();
    }

    /// <summary>Connects the hub to the signed-in user's data; safe to call again (each callback is registered once).</summary>
    public void SetupUserData()
    {
        LoadActiveCharacterId();
        LoadActiveWeaponId();
        IsFreshStart = false;
        if (AccountManager.Instance is { } account)
        {
            account.UnregisterMinVersionChanged(OnMinVersionChanged);
            account.RegisterMinVersionChanged(OnMinVersionChanged);
            account.UnregisterDataInfoChanged(OnDataInfoChanged);
            account.RegisterDataInfoChanged(OnDataInfoChanged);
            account.UnregisterMaintainanceChanged(OnMaintainanceChanged);
            account.RegisterMaintainanceChanged(OnMaintainanceChanged);
            account.UnregisterTokenChanged(SetToken);
            account.RegisterTokenChanged(SetToken);
            account.UnregisterStaminaChanged(SetServerStamina);
            account.RegisterStaminaChanged(SetServerStamina);
            account.UnregisterStarChanged(SetStar);
            account.RegisterStarChanged(SetStar);
            foreach (var (register, unregister, callback) in OwnedIdCallbacks(account))
            {
                unregister(callback);
                register(callback);
            }
        }
        ClearSeasonState();
        if (activeCharacterId <= 0 || activeCharacterId > numCharacters)
        {
            activeCharacterId = characterIndices.Count > 0 ? characterIndices[0] : -1;
            SaveActiveCharacterId();
        }
        if (activeWeaponId <= 0 || activeWeaponId > numWeapons)
        {
            activeWeaponId = weaponIndices.Count > 0 ? weaponIndices[0] : -1;
            SaveActiveWeaponId();
        }
        UpdateServerTimestamp();
        UpdateStamina();
        SetupActiveTrophyRoadSeasonId();
        gameScriptProcessor?.Init();
    }

    private (Action<Action> Register, Action<Action> Unregister, Action Callback)[] OwnedIdCallbacks(AccountManager account) =>
    [
        (c => account.RegisterSongChanged(GameMode.SKYVAULT, c), c => account.UnregisterSongChanged(GameMode.SKYVAULT, c), SetAvailableSkyvaultIds),
        (c => account.RegisterSongChanged(GameMode.KESTREL, c), c => account.UnregisterSongChanged(GameMode.KESTREL, c), SetAvailableKestrelIds),
        (account.RegisterCharacterChanged, account.UnregisterCharacterChanged, SetAvailableCharacterIds),
        (account.RegisterWeaponChanged, account.UnregisterWeaponChanged, SetAvailableWeaponIds),
        (account.RegisterDanceChanged, account.UnregisterDanceChanged, SetAvailableDanceIds),
        (account.RegisterCachedItemChanged, account.UnregisterCachedItemChanged, SetAvailableCachedItemIds),
        (account.RegisterFeatureUnlockChanged, account.UnregisterFeatureUnlockChanged, SetAvailableFeatureUnlockIds),
    ];

    /// <summary>True when no unlock request is in flight and every owned-id list has arrived.</summary>
    public bool IsUserReady() =>
        userRequestRef == 0 && availableSkyvaultIds is not null && availableKestrelIds is not null && availableCharacterIds is not null &&
        availableWeaponIds is not null && availableDanceIds is not null && availableCachedItemIds is not null && availableFeatureUnlockIds is not null;

    /// <summary>Drops the user-specific state: selection, owned lists and their callbacks, seasons, the user's context values.</summary>
    public void ResetUser()
    {
        activeCharacterId = -1;
        activeWeaponId = -1;
        isEndlessRun = false;
        selectedIndex = 0;
        availableSkyvaultIds = null;
        availableKestrelIds = null;
        availableCharacterIds = null;
        availableWeaponIds = null;
        availableDanceIds = null;
        availableCachedItemIds = null;
        availableFeatureUnlockIds = null;
        gameDifficulty = GameDifficulty.HARD;
        gameMode = GameMode.SKYVAULT;
        if (AccountManager.Instance is { } account)
        {
            foreach (var (_, unregister, callback) in OwnedIdCallbacks(account))
                unregister(callback);
        }
        ClearSeasonState();
        ClearUserContext();
        gameScriptProcessor?.Reset();
    }

    /// <summary>Live-build callback: a build below the minimum version must be updated (the flag is never cleared).</summary>
    public void OnMinVersionChanged()
    {
        try
        {
            if (NeedForceUpdate())
                needUpdateVersion = true;
        }
        catch (FormatException ex)
        {
            Log.Error(ex.Message);
        }
    }

    /// <summary>Live-build callback: an announced database other than the loaded one asks for a database update.</summary>
    public void OnDataInfoChanged()
    {
        if (AccountManager.Instance is not { } account)
            return;
        account.GetDataInfo(out var version, out var hash);
        if (version >= 1 && hash.Length > 0 && hash != curDatabaseHash)
            needUpdateDatabase = true;
    }

    /// <summary>Live-build callback: follows the server's maintenance flag.</summary>
    public void OnMaintainanceChanged() => maintainance = AccountManager.Instance?.IsUnderMaintainance() ?? false;

    /// <summary>Imports the active character and weapon from the legacy save file, then deletes it; a damaged file is kept.</summary>
    public void CheckOldSaveFile()
    {
        var path = GetPersistentPath(OLD_SAVED_FILE_NAME);
        if (!File.Exists(path))
            return;
        try
        {
            using (var reader = new BinaryReader(File.OpenRead(path)))
            {
                int version = reader.ReadUInt16();
                if (version >= 1)
                {
                    int n = reader.ReadUInt16();
                    for (int i = 0; i < n; i++)
                    {
                        Skip(reader, 16);
                        if (version >= 2)
                            reader.ReadInt32();
                        if (version >= 3)
                            reader.ReadInt32();
                    }
                }
                if (version >= 4)
                {
                    int m = reader.ReadUInt16();
                    Skip(reader, 16 * m);
                    SetActiveCharacter(reader.ReadUInt16());
                }
                if (version >= 5)
                {
                    int k = reader.ReadUInt16();
                    Skip(reader, 24 * k);
                }
                if (version >= 6)
                {
                    int j = reader.ReadUInt16();
                    Skip(reader, 16 * j);
                    SetActiveWeapon(reader.ReadUInt16());
                }
            }
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error(ex.Message, "[Exception Catched]");
        }
    }

    private static void Skip(BinaryReader reader, int count)
    {
        if (reader.ReadBytes(count).Length != count)
            throw new EndOfStreamException("The legacy save file is shorter than its counts announce");
    }

    /// <summary>The level records in ascending level id; empty before a database is loaded.</summary>
    public LevelData[] GetAllLevelsData() => database?.LevelDataTable.GetRawDataUnsafe() ?? [];
}
