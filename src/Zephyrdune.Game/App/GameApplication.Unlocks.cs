using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Account.Records;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.App;

// Owned songs, characters, weapons, dances, one-time shop items and features: rebuilt from the server's sets on every
// report, with the ids every player gets for free, and announced through the event hub.
public sealed partial class GameApplication
{
    public const string DefaultUnlockContext = "default";
    public const string VideoUnlockContext = "video";

    // --- Lists built from the database ---
    public readonly List<int> skyvaultSongIndices = new();
    public readonly List<int> kestrelSongIndices = new();
    public readonly Dictionary<int, int> skyvaultIndexMap = new();
    public readonly Dictionary<int, int> kestrelIndexMap = new();
    public readonly Dictionary<string, int> songNameMap = new(StringComparer.Ordinal);
    public readonly List<int> characterIndices = new();
    public readonly List<int> weaponIndices = new();
    public readonly List<int> danceIndices = new();
    public int numCharacters;
    public int numWeapons;
    public int numDances;
    public int numFeatureUnlocks;

    // --- Owned lists: client ids ascending; null until the store's first report and after a user reset ---
    public List<int>? availableSkyvaultIds;
    public List<int>? availableKestrelIds;
    public List<int>? availableCharacterIds;
    public List<int>? availableWeaponIds;
    public List<int>? availableDanceIds;
    public List<int>? availableCachedItemIds;
    public List<int>? availableFeatureUnlockIds;

    public int activeCharacterId = -1;
    public int activeWeaponId = -1;

    /// <summary>Unlock requests in flight; while above 0 the user is not ready.</summary>
    public int userRequestRef;

    /// <summary>Set by a song rebuild that finds the server's set empty: the player has never owned a song.</summary>
    public bool IsFreshStart;

    public bool FreeSongs;
    public bool FreeCharacters;
    public bool FreeWeapons;

    // --- Database lists ---

    /// <summary>Builds the song, character, weapon and dance lists and the feature count from the loaded database.</summary>
    public void InitOwnedItemLists()
    {
        InitSongList();
        InitCharacterList();
        InitWeaponList();
        InitDanceList();
        numFeatureUnlocks = database?.FeatureUnlockDataTable.Count ?? 0;
    }

    /// <summary>Rebuilds the per-mode song lists in display order and the name map; a level whose name an earlier one took is
    /// skipped with an error.</summary>
    public void InitSongList()
    {
        skyvaultSongIndices.Clear();
        kestrelSongIndices.Clear();
        songNameMap.Clear();
        skyvaultIndexMap.Clear();
        kestrelIndexMap.Clear();
        if (database is null)
            return;
        // A stable sort: levels of equal priority keep their id order.
        foreach (var level in database.LevelDataTable.GetRawDataUnsafe().OrderBy(l => l.DisplayPriority))
        {
            // A name used twice would make name look-ups ambiguous: that row is left out, the rest of the list stands.
            if (!songNameMap.TryAdd(level.Name ?? "", level.LevelId))
            {
                Log.Error("Level " + level.LevelId + " is skipped: its name " + level.Name + " is used by level " + songNameMap[level.Name ?? ""]);
                continue;
            }
            if (level.HasSkyvaultLevels())
            {
                skyvaultIndexMap[level.LevelId] = skyvaultSongIndices.Count;
                skyvaultSongIndices.Add(level.LevelId);
            }
            if (level.HasKestrelLevels())
            {
                kestrelIndexMap[level.LevelId] = kestrelSongIndices.Count;
                kestrelSongIndices.Add(level.LevelId);
            }
        }
    }

    public void InitCharacterList() =>
        numCharacters = FillAvailable(database?.CharacterDataTable.GetRawDataUnsafe(), characterIndices, c => c.Available, c => c.CharacterId);

    public void InitWeaponList() =>
        numWeapons = FillAvailable(database?.WeaponDataTable.GetRawDataUnsafe(), weaponIndices, w => w.Available, w => w.WeaponId);

    public void InitDanceList() =>
        numDances = FillAvailable(database?.DanceDataTable.GetRawDataUnsafe(), danceIndices, d => d.Available, d => d.DanceId);

    private static int FillAvailable<T>(T[]? rows, List<int> ids, Func<T, bool> available, Func<T, int> id)
    {
        ids.Clear();
        if (rows is null)
            return 0;
        foreach (var row in rows)
        {
            if (available(row))
                ids.Add(id(row));
        }
        return rows.Length;
    }

    public int GetNumModeSongs() => ModeSongs(gameMode)?.Count ?? 0;

    public int GetNumSkyvaultSongs() => skyvaultSongIndices.Count;

    public int GetNumKestrelSongs() => kestrelSongIndices.Count;

    public int GetNumAvailableCharacters() => characterIndices.Count;

    public int GetNumAvailableWeapons() => weaponIndices.Count;

    public int GetNumAvailableDances() => danceIndices.Count;

    public LevelData? GetSelectedLevelData(int selectedIndex) => GetSelectedLevelData(gameMode, selectedIndex);

    public CharacterData? GetSelectedCharacterData(int index) =>
        index >= 0 && index < characterIndices.Count ? FindCharacter(characterIndices[index]) : null;

    public WeaponData? GetSelectedWeaponData(int index) =>
        index >= 0 && index < weaponIndices.Count ? FindWeapon(weaponIndices[index]) : null;

    /// <summary>Position of a level id in that mode's song list; -1 when absent or for another mode.</summary>
    public int FindLevelSelectedIndex(GameMode mode, int songId)
    {
        var map = mode switch
        {
            GameMode.SKYVAULT => skyvaultIndexMap,
            GameMode.KESTREL => kestrelIndexMap,
            _ => null,
        };
        return map is not null && map.TryGetValue(songId, out var index) ? index : -1;
    }

    public int FindLevelSelectedIndex(GameMode mode, string name) =>
        songNameMap.TryGetValue(name, out var id) ? FindLevelSelectedIndex(mode, id) : -1;

    public int SelectedIndex => selectedIndex;

    /// <summary>Sets the selected position (not a level id).</summary>
    public void ChooseSongID(int songID) => selectedIndex = songID;

    private List<int>? ModeSongs(GameMode mode) => mode switch
    {
        GameMode.SKYVAULT => skyvaultSongIndices,
        GameMode.KESTREL => kestrelSongIndices,
        _ => null,
    };

    private CharacterData? FindCharacter(int id) =>
        database is not null && database.CharacterDataTable.TryFindByCharacterId(id, out var row) ? row : null;

    private WeaponData? FindWeapon(int id) =>
        database is not null && database.WeaponDataTable.TryFindByWeaponId(id, out var row) ? row : null;

    // --- Store callbacks ---

    public void SetAvailableSkyvaultIds() => SetAvailableSongIds(GameMode.SKYVAULT);

    public void SetAvailableKestrelIds() => SetAvailableSongIds(GameMode.KESTREL);

    public void SetAvailableSongIds(GameMode mode) => ApplySongIds(mode, AccountManager.Instance?.GetSongIds(mode));

    public void SetAvailableCharacterIds() => ApplyCharacterIds(AccountManager.Instance?.GetCharacterIds());

    public void SetAvailableWeaponIds() => ApplyWeaponIds(AccountManager.Instance?.GetWeaponIds());

    public void SetAvailableDanceIds() => ApplyDanceIds(AccountManager.Instance?.GetDanceIds());

    public void SetAvailableCachedItemIds() => ApplyCachedItemIds(AccountManager.Instance?.GetCachedItemIds());

    public void SetAvailableFeatureUnlockIds() => ApplyFeatureUnlockIds(AccountManager.Instance?.GetFeatureUnlockIds());

    /// <summary>Rebuilds a mode's owned songs from the server's ids; free songs the set lacks are added and asked for.</summary>
    internal void ApplySongIds(GameMode mode, IReadOnlyList<int>? serverIds)
    {
        if (mode is not (GameMode.SKYVAULT or GameMode.KESTREL))
            return;
        var old = mode == GameMode.SKYVAULT ? availableSkyvaultIds : availableKestrelIds;
        var ids = ToClientIds(serverIds, 0);
        if (ids.Count == 0)
            IsFreshStart = true;
        var missing = AddMissing(ids, gameParameter?.SongPreUnlockIds);
        if (missing.Count > 0)
            UnlockSongs(mode, missing, DefaultUnlockContext, null);
        ids.Sort();
        if (mode == GameMode.SKYVAULT)
            availableSkyvaultIds = ids;
        else
            availableKestrelIds = ids;
        if (old is not null)
        {
            InvokeUnlockEvent(old, ids, "", "",
                id => EventManager.Instance?.Invoke(EventNames.UnlockSong, new UnlockSongEventData { gameMode = mode, id = id }), null);
        }
    }

    internal void ApplyCharacterIds(IReadOnlyList<int>? serverIds)
    {
        var old = availableCharacterIds;
        var ids = ToClientIds(serverIds, numCharacters);
        if (AddDefault(ids, gameParameter?.DefaultCharacterId ?? 0) is { } missing && old is null)
            UnlockCharacter(missing, DefaultUnlockContext, null);
        ids.Sort();
        availableCharacterIds = ids;
        FixActiveCharacter(false);
        if (old is not null)
            InvokeUnlockEvent(old, ids, EventNames.UnlockCharacter, "", null, null);
    }

    internal void ApplyWeaponIds(IReadOnlyList<int>? serverIds)
    {
        var old = availableWeaponIds;
        var ids = ToClientIds(serverIds, numWeapons);
        if (AddDefault(ids, gameParameter?.DefaultWeaponId ?? 0) is { } missing && old is null)
            UnlockWeapon(missing, DefaultUnlockContext, null);
        ids.Sort();
        availableWeaponIds = ids;
        FixActiveWeapon(false);
        if (old is not null)
            InvokeUnlockEvent(old, ids, EventNames.UnlockWeapon, "", null, null);
    }

    internal void ApplyDanceIds(IReadOnlyList<int>? serverIds)
    {
        var old = availableDanceIds;
        var ids = ToClientIds(serverIds, numDances);
        if (AddDefault(ids, gameParameter?.DefaultDanceId ?? 0) is { } missing && old is null)
            UnlockDance(missing, DefaultUnlockContext, null);
        ids.Sort();
        availableDanceIds = ids;
        if (old is not null)
            InvokeUnlockEvent(old, ids, EventNames.UnlockDance, "", null, null);
    }

    // Cached items have no table of their own (shop items name them), so no upper bound applies.
    internal void ApplyCachedItemIds(IReadOnlyList<int>? serverIds)
    {
        var old = availableCachedItemIds;
        var ids = ToClientIds(serverIds, 0);
        ids.Sort();
        availableCachedItemIds = ids;
        if (old is not null)
            InvokeUnlockEvent(old, ids, EventNames.UnlockCachedItem, "", null, null);
    }

    internal void ApplyFeatureUnlockIds(IReadOnlyList<int>? serverIds)
    {
        var old = availableFeatureUnlockIds;
        var ids = ToClientIds(serverIds, numFeatureUnlocks);
        var missing = AddMissing(ids, gameParameter?.FeaturePreUnlockIds);
        if (missing.Count > 0)
            UnlockFeatures(missing, DefaultUnlockContext, null);
        ids.Sort();
        availableFeatureUnlockIds = ids;
        if (old is not null)
            InvokeUnlockEvent(old, ids, EventNames.UnlockFeature, EventNames.LockFeature, OnUnlockFeature, null);
    }

    /// <summary>Server ids + 1, distinct, in the store's order; ids above a non-zero bound are dropped.</summary>
    internal static List<int> ToClientIds(IReadOnlyList<int>? serverIds, int upperBound)
    {
        var ids = new List<int>(serverIds?.Count ?? 0);
        if (serverIds is null)
            return ids;
        var seen = new HashSet<int>();
        foreach (var serverId in serverIds)
        {
            var id = serverId + 1;
            if (id >= 1 && (upperBound <= 0 || id <= upperBound) && seen.Add(id))
                ids.Add(id);
        }
        return ids;
    }

    // Appends the free ids the list lacks and returns them, in the free list's order.
    private static List<int> AddMissing(List<int> ids, IReadOnlyList<int>? freeIds)
    {
        var missing = new List<int>();
        if (freeIds is null)
            return missing;
        foreach (var id in freeIds)
        {
            if (!ids.Contains(id) && !missing.Contains(id))
                missing.Add(id);
        }
        ids.AddRange(missing);
        return missing;
    }

    // Appends the default id when it is set and missing; returns it then, else null.
    private static int? AddDefault(List<int> ids, int defaultId)
    {
        if (defaultId <= 0 || ids.Contains(defaultId))
            return null;
        ids.Add(defaultId);
        return defaultId;
    }

    /// <summary>One merge walk over two ascending lists: ids only in <paramref name="ids"/> are unlocked, ids only in
    /// <paramref name="oldIds"/> are locked, each raising its event (when named) and then its action (when given).</summary>
    public void InvokeUnlockEvent(List<int> oldIds, List<int> ids, string unlockEventName, string lockEventName,
        Action<int>? unlockAction, Action<int>? lockAction)
    {
        ArgumentNullException.ThrowIfNull(oldIds);
        ArgumentNullException.ThrowIfNull(ids);
        var events = EventManager.Instance;
        void Unlock(int id)
        {
            if (unlockEventName.Length > 0)
                events?.Invoke(unlockEventName, id);
            unlockAction?.Invoke(id);
        }
        void Lock(int id)
        {
            if (lockEventName.Length > 0)
                events?.Invoke(lockEventName, id);
            lockAction?.Invoke(id);
        }
        int i = 0, j = 0;
        while (j < oldIds.Count)
        {
            if (i >= ids.Count || oldIds[j] < ids[i])
            {
                Lock(oldIds[j]);
                j++;
            }
            else if (oldIds[j] == ids[i])
            {
                i++;
                j++;
            }
            else
            {
                Unlock(ids[i]);
                i++;
            }
        }
        for (; i < ids.Count; i++)
            Unlock(ids[i]);
    }

    // --- Unlock requests ---

    /// <param name="videoConfirmationId">The watched video's confirmation, for the "video" context.</param>
    public void UnlockSongs(GameMode mode, List<int> ids, string context, Action<bool>? callback, string? videoConfirmationId = null)
    {
        userRequestRef++;
        LockPlay();
        var task = AccountManager.Instance?.UnlockSongs(mode, ids, context, videoConfirmationId) ?? NoAccountService<UnlockSongResponse>();
        RunServerRequest(task, "Cancelled unlock songs", (outcome, reply) =>
        {
            userRequestRef--;
            UnlockPlay();
            callback?.Invoke(outcome == ServerRequestOutcome.Succeeded && reply is { count: > 0 });
        });
    }

    public void UnlockCharacter(int id, string context, Action<bool>? callback, string? videoConfirmationId = null) =>
        UnlockOne(AccountManager.Instance?.UnlockCharacter(id, context, videoConfirmationId), "Cancelled unlock character", r => r.errorCode == 0, callback);

    public void UnlockWeapon(int id, string context, Action<bool>? callback, string? videoConfirmationId = null) =>
        UnlockOne(AccountManager.Instance?.UnlockWeapon(id, context, videoConfirmationId), "Cancelled unlock weapon", r => r.errorCode == 0, callback);

    public void UnlockDance(int id, string context, Action<bool>? callback, string? videoConfirmationId = null) =>
        UnlockOne(AccountManager.Instance?.UnlockDance(id, context, videoConfirmationId), "Cancelled unlock dance", r => r.errorCode == 0, callback);

    public void UnlockFeatures(List<int> ids, string context, Action<bool>? callback) =>
        UnlockOne(AccountManager.Instance?.UnlockFeatures(ids, context), "Cancelled unlock features", r => r.count > 0, callback);

    /// <summary>Pays a run's revive with the revive offer's watched video; true once the server accepted its confirmation.
    /// In debug mode, where videos are granted without being shown, the revive needs no payment.</summary>
    public void PayReviveVideo(string? videoConfirmationId, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (isDebugMode && videoConfirmationId is null)
        {
            callback(true);
            return;
        }
        UnlockOne(AccountManager.Instance?.ReviveRun(videoConfirmationId), "Cancelled revive", accepted => accepted, ok => callback(ok));
    }

    private void UnlockOne<T>(Task<T>? request, string cancelText, Func<T, bool> succeeded, Action<bool>? callback)
    {
        userRequestRef++;
        RunServerRequest(request ?? NoAccountService<T>(), cancelText, (outcome, reply) =>
        {
            userRequestRef--;
            callback?.Invoke(outcome == ServerRequestOutcome.Succeeded && reply is not null && succeeded(reply));
        });
    }

    /// <summary>Unlocks the song at that position of the current mode's list after a rewarded video; nothing, not even the callback, when there is none.</summary>
    public void UnlockSelectedSong(int selectedIndex, Action<bool>? callback, string? videoConfirmationId = null)
    {
        var songs = ModeSongs(gameMode);
        if (songs is null || selectedIndex < 0 || selectedIndex >= songs.Count)
            return;
        UnlockSongs(gameMode, [songs[selectedIndex]], VideoUnlockContext, callback, videoConfirmationId);
    }

    public void UnlockNextSelectedSong(Action<bool>? callback, string? videoConfirmationId = null) =>
        UnlockSelectedSong(selectedIndex + 1, callback, videoConfirmationId);

    // --- Owned-state queries ---

    public bool IsSelectedSongLocked(int selectedIndex)
    {
        if (FreeSongs)
            return false;
        var songs = ModeSongs(gameMode);
        if (songs is null || selectedIndex < 0 || selectedIndex >= songs.Count)
            return true;
        var owned = gameMode == GameMode.SKYVAULT ? availableSkyvaultIds : availableKestrelIds;
        return !Owns(owned, songs[selectedIndex]);
    }

    public bool IsSongLocked(int levelId) => !Owns(availableSkyvaultIds, levelId) && !Owns(availableKestrelIds, levelId);

    public bool IsCharacterLocked(int id) => !FreeCharacters && !Owns(availableCharacterIds, id);

    public bool IsWeaponLocked(int id) => !FreeWeapons && !Owns(availableWeaponIds, id);

    public bool IsDanceLocked(int id) => !Owns(availableDanceIds, id);

    public bool HasCachedItem(int id) => Owns(availableCachedItemIds, id);

    public FeatureUnlockData? GetFeatureUnlockData(string name) =>
        database is not null && database.FeatureUnlockDataTable.TryFindByName(name, out var row) ? row : null;

    public FeatureUnlockData? GetFeatureUnlockData(int featureUnlockId) =>
        database is not null && database.FeatureUnlockDataTable.TryFindByFeatureUnlockId(featureUnlockId, out var row) ? row : null;

    public bool IsFeatureUnlocked(string name) => GetFeatureUnlockData(name) is { } row && IsFeatureUnlocked(row.FeatureUnlockId);

    public bool IsFeatureUnlocked(int featureUnlockId) => Owns(availableFeatureUnlockIds, featureUnlockId);

    // The lists are ascending; a list not reported yet owns nothing.
    private static bool Owns(List<int>? ids, int id) => ids is not null && ids.BinarySearch(id) >= 0;

    // --- Active character and weapon ---

    public void SetActiveCharacter(int id)
    {
        if (id <= 0 || id > numCharacters || id == activeCharacterId || FindCharacter(id) is null || !IsCharacterUsable(id))
            return;
        EventManager.Instance?.Invoke(EventNames.SetActiveCharacter, id);
        activeCharacterId = id;
        SaveActiveCharacterId();
    }

    public void SetActiveWeapon(int id)
    {
        if (id <= 0 || id > numWeapons || id == activeWeaponId || FindWeapon(id) is null || !IsWeaponUsable(id))
            return;
        EventManager.Instance?.Invoke(EventNames.SetActiveWeapon, id);
        activeWeaponId = id;
        SaveActiveWeaponId();
    }

    public void FixActiveCharacter(bool checkLocked)
    {
        if ((activeCharacterId < 0 || (checkLocked && !Owns(availableCharacterIds, activeCharacterId) && !IsRented(FindCharacter(activeCharacterId)?.VideoUnlock)))
            && availableCharacterIds is [var first, ..])
            SetActiveCharacter(first);
    }

    public void FixActiveWeapon(bool checkLocked)
    {
        if ((activeWeaponId < 0 || (checkLocked && !Owns(availableWeaponIds, activeWeaponId) && !IsRented(FindWeapon(activeWeaponId)?.VideoUnlock)))
            && availableWeaponIds is [var first, ..])
            SetActiveWeapon(first);
    }

    /// <summary>Owned, or rented: a VIP player may use the items marked for a video unlock without owning them.</summary>
    public bool IsCharacterUsable(int id) => !IsCharacterLocked(id) || IsRented(FindCharacter(id)?.VideoUnlock);

    public bool IsWeaponUsable(int id) => !IsWeaponLocked(id) || IsRented(FindWeapon(id)?.VideoUnlock);

    private static bool IsRented(bool? videoUnlock) => videoUnlock == true && Screens.Menu.MenuSeams.Vip();

    public int GetActiveCharacterId() => activeCharacterId;

    public int GetActiveWeaponId() => activeWeaponId;

    public CharacterData? GetActiveCharacterData() => activeCharacterId < 0 ? null : FindCharacter(activeCharacterId);

    public WeaponData? GetActiveWeaponData() => activeWeaponId < 0 ? null : FindWeapon(activeWeaponId);

    // --- Feature hooks ---

    public void OnUnlockFeature(int id)
    {
        switch (GetFeatureUnlockData(id)?.Name)
        {
            case "Tournament":
                CheckGameScriptTrigger("TutorialTournament", false);
                break;
            case "RemoveAds":
                OnRemoveAds();
                break;
        }
    }

    public void OnRemoveAds()
    {
        if (isShowBanner)
            adMediation?.HideBanner();
    }
}
