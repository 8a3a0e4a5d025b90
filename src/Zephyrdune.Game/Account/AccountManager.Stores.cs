/*
 * Creates the account service's database objects, starts and stops their listeners, and forwards
 * reads and change callbacks to them. CreateStores has to run first, because the fields it fills
 * are what the rest works on; SetupUserDatabases then subscribes the live-build record and the
 * stores that ListeningStores returns. StopUserDatabases ends the per-user listening but keeps the
 * objects, while CleanupUserStores also drops them. The forwarding methods tolerate a missing
 * store: getters return null or a neutral value, callback registrations do nothing, and the
 * one-shot reads return a failed task.
 */
using System.Globalization;

namespace Zephyrdune.Game.Account;

public sealed partial class AccountManager
{
    /// <summary>
    /// Null until CreateStores has run. StopUserDatabases and CleanupUserStores both leave this
    /// record alone, so version and maintenance news does not depend on a user being signed in.
    /// </summary>
    private LiveBuildDatabase? liveBuildDatabase;
    private UserFriendDatabase? userFriendDatabase;
    private FacebookUserDatabase? facebookUserDatabase;
    private UserMessageDatabase? userMessageDatabase;
    private UserTokenDatabase? userTokenDatabase;
    /// <summary>
    /// Also used by ChangeStamina, which treats null as a service that has not started: the player
    /// is shown the error and the call yields false.
    /// </summary>
    private UserStaminaDatabase? userStaminaDatabase;
    private UserSongStarDatabase? userSongStarDatabase;
    private UserConnectedWalletDatabase? userConnectedWalletDatabase;
    private UserPendingWalletTransactionDatabase? userPendingWalletTransactionDatabase;
    /// <summary>
    /// The seven fields of this type differ just in the path given in CreateStores, so the compiler
    /// does not notice when two are swapped.
    /// </summary>
    private UserBitBucketStreamDatabase? userSkyvaultSongDatabase;
    private UserBitBucketStreamDatabase? userKestrelSongDatabase;
    private UserBitBucketStreamDatabase? userCharacterDatabase;
    private UserBitBucketStreamDatabase? userWeaponDatabase;
    private UserBitBucketStreamDatabase? userDanceDatabase;
    private UserBitBucketStreamDatabase? userCachedItemDatabase;
    private UserBitBucketStreamDatabase? userFeatureUnlockDatabase;
    /// <summary>
    /// Read on request and not part of ListeningStores, as are the two tournament stores below;
    /// SetupUserDatabases and CleanupUserStores do not touch them.
    /// </summary>
    private UserTrophyRoadClaimedDatabase? userTrophyRoadClaimedDatabase;
    private UserTournamentJoinedDatabase? userTournamentJoinedDatabase;
    private TournamentUserScoreDatabase? tournamentUserScoreDatabase;

    /// <summary>subPath, behind <see cref="databaseRootPath"/> and "/" when a root is set.</summary>
    internal string GetDatabaseFullPath(string subPath) => databaseRootPath.Length == 0 ? subPath : databaseRootPath + "/" + subPath;

    /// <summary>Re-subscribes the live stores for the current user; with nobody signed in they are left without listeners (the live-build record excepted).</summary>
    public void SetupUserDatabases()
    {
        // Set up apart from the loop because ListeningStores holds per-user stores, and those are
        // stopped when this one must go on.
        liveBuildDatabase?.Setup();
        foreach (var store in ListeningStores())
            store?.Setup();
    }

    /// <summary>Stops every per-user store's listener (the live-build record keeps its own); values reset without callbacks.</summary>
    private void StopUserDatabases()
    {
        // The fields stay assigned, so a later SetupUserDatabases can start the same objects again
        // without CreateStores.
        foreach (var store in ListeningStores())
            store?.Cleanup();
    }

    /// <summary>
    /// Builds a fresh set of stores and overwrites the fields. Cleanup is not called on the objects
    /// being replaced, so their listeners have to be stopped beforehand; afterwards these fields no
    /// longer reach them. Callbacks registered on the old objects are not carried over. Nothing
    /// here calls Setup, which is left to SetupUserDatabases.
    /// </summary>
    private void CreateStores()
    {
        liveBuildDatabase = new LiveBuildDatabase();
        liveBuildDatabase.Init(this, "live-build");
        // With friends switched off the field is set to null, which also removes a store left from
        // an earlier call.
        userFriendDatabase = allowFriends ? Create<UserFriendDatabase>(GetDatabaseFullPath(userFriendDatabaseSubPath)) : null;
        facebookUserDatabase = Create<FacebookUserDatabase>(GetDatabaseFullPath(facebookUserDatabaseSubPath));
        userMessageDatabase = CreateUserStore<UserMessageDatabase>("pending-messages");
        userTokenDatabase = CreateUserStore<UserTokenDatabase>("tokens");
        userStaminaDatabase = CreateUserStore<UserStaminaDatabase>("stamina");
        userSongStarDatabase = CreateUserStore<UserSongStarDatabase>("song-stars");
        // Adding a game mode takes a field, a line here, an entry in ListeningStores, a reset in
        // CleanupUserStores and an arm in SongStore; without the arm its ids read as null and its
        // callbacks are dropped.
        userSkyvaultSongDatabase = CreateUserStore<UserBitBucketStreamDatabase>("songs/SKYVAULT");
        userKestrelSongDatabase = CreateUserStore<UserBitBucketStreamDatabase>("songs/KESTREL");
        userCharacterDatabase = CreateUserStore<UserBitBucketStreamDatabase>("characters");
        userWeaponDatabase = CreateUserStore<UserBitBucketStreamDatabase>("weapons");
        userDanceDatabase = CreateUserStore<UserBitBucketStreamDatabase>("dances");
        userCachedItemDatabase = CreateUserStore<UserBitBucketStreamDatabase>("cached-items");
        userFeatureUnlockDatabase = CreateUserStore<UserBitBucketStreamDatabase>("feature-unlocks");
        userTrophyRoadClaimedDatabase = CreateUserStore<UserTrophyRoadClaimedDatabase>("trophy-road-claimed");
        userTournamentJoinedDatabase = CreateUserStore<UserTournamentJoinedDatabase>("tournament-joined");
        if (allowConnectedWallets)
        {
            userConnectedWalletDatabase = Create<UserConnectedWalletDatabase>(GetDatabaseFullPath(userConnectedWalletDatabaseSubPath));
            userPendingWalletTransactionDatabase = Create<UserPendingWalletTransactionDatabase>(GetDatabaseFullPath(userPendingWalletTransactionDatabaseSubPath));
        }
        else
        {
            // A null wallet store makes GetWalletList report failure and AddWallet throw "No
            // wallet database".
            userConnectedWalletDatabase = null;
            userPendingWalletTransactionDatabase = null;
        }
        tournamentUserScoreDatabase = new TournamentUserScoreDatabase();
        tournamentUserScoreDatabase.Init(this, "tournaments-data", "scores");
    }

    /// <summary>
    /// For stores with one complete path, which the caller has already put behind the database
    /// root. The new() constraint allows no constructor arguments, so Init must follow before the
    /// store is handed out.
    /// </summary>
    private T Create<T>(string path) where T : PathDatabase, new()
    {
        var store = new T();
        store.Init(this, path);
        return store;
    }

    /// <summary>
    /// For stores below "users-data". The two path parts go to Init separately and no user id is
    /// given here; "tokens", for example, arrives as "users-data" and "tokens".
    /// </summary>
    private T CreateUserStore<T>(string afterPath) where T : UserDatabase, new()
    {
        var store = new T();
        store.Init(this, "users-data", afterPath);
        return store;
    }

    // In subscription order: inbox, currencies, stamina, star total, then the seven owned-id streams.
    private IEnumerable<ListeningUserDatabase?> ListeningStores() =>
    [
        userMessageDatabase, userTokenDatabase, userStaminaDatabase, userSongStarDatabase,
        userSkyvaultSongDatabase, userKestrelSongDatabase, userCharacterDatabase, userWeaponDatabase,
        userDanceDatabase, userCachedItemDatabase, userFeatureUnlockDatabase,
    ];

    private void CleanupUserStores()
    {
        // Has to come before the resets below: ListeningStores reads the fields when called, so
        // after them it would return nulls and no listener would be stopped.
        foreach (var store in ListeningStores())
            store?.Cleanup();
        userMessageDatabase = null;
        userTokenDatabase = null;
        userStaminaDatabase = null;
        userSongStarDatabase = null;
        userSkyvaultSongDatabase = null;
        userKestrelSongDatabase = null;
        userCharacterDatabase = null;
        userWeaponDatabase = null;
        userDanceDatabase = null;
        userCachedItemDatabase = null;
        userFeatureUnlockDatabase = null;
    }

    /// <summary>
    /// Maps a mode to its owned-song store: KESTREL gives the store created on "songs/KESTREL". A
    /// mode without an arm gives null, just like a store that does not exist, and callers handle
    /// both the same way.
    /// </summary>
    private UserBitBucketStreamDatabase? SongStore(GameMode gameMode) => gameMode switch
    {
        GameMode.SKYVAULT => userSkyvaultSongDatabase,
        GameMode.KESTREL => userKestrelSongDatabase,
        _ => null,
    };

    // --- Owned-id lists: the stores' own lists of 0-based server ids ---

    public List<int>? GetSongIds(GameMode gameMode) => SongStore(gameMode)?.GetIdList();

    /// <summary>
    /// Null means there is no store, before CreateStores or after CleanupUserStores, so callers
    /// should not read it as a player who owns nothing.
    /// </summary>
    public List<int>? GetCharacterIds() => userCharacterDatabase?.GetIdList();

    public List<int>? GetWeaponIds() => userWeaponDatabase?.GetIdList();

    public List<int>? GetDanceIds() => userDanceDatabase?.GetIdList();

    public List<int>? GetCachedItemIds() => userCachedItemDatabase?.GetIdList();

    public List<int>? GetFeatureUnlockIds() => userFeatureUnlockDatabase?.GetIdList();

    // --- Live-build record ---

    public bool HasLiveBuildInfo() => liveBuildDatabase?.HasAllInfo() ?? false;

    /// <summary>
    /// An empty string stands for a record that does not exist yet, so check for it before
    /// comparing versions.
    /// </summary>
    public string GetMinVersion() => liveBuildDatabase?.GetMinVersion() ?? "";

    public void GetDataInfo(out int dataVersion, out string dataHash)
    {
        if (liveBuildDatabase is null)
        {
            // Both out parameters need a value on this path; version 0 with an empty hash is what
            // callers see before the record exists.
            dataVersion = 0;
            dataHash = "";
            return;
        }
        liveBuildDatabase.GetDataInfo(out dataVersion, out dataHash);
    }

    /// <summary>
    /// False is also the answer without a live-build store. HasLiveBuildInfo is false in that case
    /// too, which lets a caller tell "not known" from "not under maintenance".
    /// </summary>
    public bool IsUnderMaintainance() => liveBuildDatabase?.IsUnderMaintenance() ?? false;

    // --- Change callbacks: dropped while the store does not exist ---

    public void RegisterMinVersionChanged(Action callback) => liveBuildDatabase?.AddMinVersionCallback(callback);

    /// <summary>
    /// Does nothing when the store is gone, so a listener may unregister during teardown in
    /// whatever order.
    /// </summary>
    public void UnregisterMinVersionChanged(Action callback) => liveBuildDatabase?.RemoveMinVersionCallback(callback);

    public void RegisterDataInfoChanged(Action callback) => liveBuildDatabase?.AddDataInfoCallback(callback);

    public void UnregisterDataInfoChanged(Action callback) => liveBuildDatabase?.RemoveDataInfoCallback(callback);

    public void RegisterMaintainanceChanged(Action callback) => liveBuildDatabase?.AddMaintainanceCallback(callback);

    public void UnregisterMaintainanceChanged(Action callback) => liveBuildDatabase?.RemoveMaintainanceCallback(callback);

    /// <summary>
    /// The callback is attached to the store object that exists now. A call made before
    /// CreateStores is lost, not queued, and after CleanupUserStores and a new CreateStores the
    /// listener has to register again.
    /// </summary>
    public void RegisterTokenChanged(Action<string, int> callback) => userTokenDatabase?.AddCallback(callback);

    public void UnregisterTokenChanged(Action<string, int> callback) => userTokenDatabase?.RemoveCallback(callback);

    public void RegisterStarChanged(Action<int> callback) => userSongStarDatabase?.AddCallback(callback);

    public void UnregisterStarChanged(Action<int> callback) => userSongStarDatabase?.RemoveCallback(callback);

    public void RegisterStaminaChanged(Action<int, long> callback) => userStaminaDatabase?.AddCallback(callback);

    public void UnregisterStaminaChanged(Action<int, long> callback) => userStaminaDatabase?.RemoveCallback(callback);

    /// <summary>
    /// Follows one mode's store, so a listener interested in both SKYVAULT and KESTREL registers
    /// twice, and must unregister with the same mode it used here.
    /// </summary>
    public void RegisterSongChanged(GameMode gameMode, Action callback) => SongStore(gameMode)?.AddCallback(callback);

    public void UnregisterSongChanged(GameMode gameMode, Action callback) => SongStore(gameMode)?.RemoveCallback(callback);

    public void RegisterCharacterChanged(Action callback) => userCharacterDatabase?.AddCallback(callback);

    public void UnregisterCharacterChanged(Action callback) => userCharacterDatabase?.RemoveCallback(callback);

    public void RegisterWeaponChanged(Action callback) => userWeaponDatabase?.AddCallback(callback);

    public void UnregisterWeaponChanged(Action callback) => userWeaponDatabase?.RemoveCallback(callback);

    public void RegisterDanceChanged(Action callback) => userDanceDatabase?.AddCallback(callback);

    public void UnregisterDanceChanged(Action callback) => userDanceDatabase?.RemoveCallback(callback);

    public void RegisterCachedItemChanged(Action callback) => userCachedItemDatabase?.AddCallback(callback);

    public void UnregisterCachedItemChanged(Action callback) => userCachedItemDatabase?.RemoveCallback(callback);

    public void RegisterFeatureUnlockChanged(Action callback) => userFeatureUnlockDatabase?.AddCallback(callback);

    public void UnregisterFeatureUnlockChanged(Action callback) => userFeatureUnlockDatabase?.RemoveCallback(callback);

    // --- One-shot reads ---

    /// <summary>The claimed step ids of a trophy-road season, or no list when the season has none.</summary>
    public Task<List<int>?> GetTrophyRoadClaimedItems(int seasonId) =>
        userTrophyRoadClaimedDatabase?.GetItemList(seasonId.ToString(CultureInfo.InvariantCulture)) ?? NotStarted<List<int>?>();

    /// <summary>The indexes of the joined tournaments of a tournament season, or no list when none was joined.</summary>
    public Task<List<int>?> GetJoinedTournaments(int seasonId) =>
        userTournamentJoinedDatabase?.GetItemList(seasonId.ToString(CultureInfo.InvariantCulture)) ?? NotStarted<List<int>?>();
}
