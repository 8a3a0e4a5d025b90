using System.Globalization;
using GameData;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Buffs;
using Zephyrdune.GameData.Scoring;

namespace Zephyrdune.Game.Gameplay;

/// <summary>The application hub as runs see it; members the hub does not offer yet are answered from its database.</summary>
public sealed class GameApplicationHub(GameApplication hub) : IGameplayHub
{
    private MemoryDatabase? _parametersOf;
    private ScoreParameters _parameters = new();

    public GameApplication Hub => hub;

    public GameMode gameMode => hub.gameMode;

    public GameDifficulty gameDifficulty => hub.gameDifficulty;

    public bool isEndlessRun => hub.isEndlessRun;

    public bool isDebugMode => hub.isDebugMode;

    /// <summary>The hub's scene switch; on until the hub carries its own.</summary>
    public bool EnableFog { get; set; } = true;

    /// <summary>The hub's scene switch; on until the hub carries its own.</summary>
    public bool EnablePWU { get; set; } = true;

    public int gem => hub.gem;

    public int coin => hub.coin;

    public int star => hub.star;

    public int activeCharacterId => hub.activeCharacterId;

    public int activeWeaponId => hub.activeWeaponId;

    public BaseGame? currentGame => hub.currentGame as BaseGame;

    public void SetCurrentGame(BaseGame? game) => hub.SetCurrentGame(game);

    /// <summary>Read once per loaded database; the load check has refused unusable thresholds already.</summary>
    public ScoreParameters GetScoreParameters()
    {
        if (hub.database is { } database && !ReferenceEquals(database, _parametersOf))
        {
            _parameters = ScoreParameters.Read(database.GameParameterDataTable);
            _parametersOf = database;
        }
        return _parameters;
    }

    public ItemEntry[]? GetRunCompletedRewards()
    {
        if (hub.database is not { } database || !database.GameParameterDataTable.TryFindByName("RunCompletedRewards", out var row) || string.IsNullOrWhiteSpace(row.Value))
        {
            return null;
        }
        return row.Value.Split(',').Select(DatabaseUtils.ParseItemEntry).ToArray();
    }

    public CharacterData? GetActiveCharacterData() => hub.GetActiveCharacterData();

    public WeaponData? GetActiveWeaponData() => hub.GetActiveWeaponData();

    public void FixActiveCharacter(bool checkLocked) => hub.FixActiveCharacter(checkLocked);

    public void FixActiveWeapon(bool checkLocked) => hub.FixActiveWeapon(checkLocked);

    /// <summary>The buff of the row through the hub's class registry, where the seven buff classes are registered on first use.</summary>
    public GameBuff? CreateGameBuff(int buffId)
    {
        if (hub.database is not { } database
            || !database.BuffDataTable.TryFindByBuffId(buffId, out var row)
            || !database.BuffTypeDataTable.TryFindByBuffTypeId(row.BuffTypeId, out var type)
            || type.ClassName is null)
        {
            return null;
        }
        if (hub.GetClassType(type.ClassName) is null && GameBuffFactory.ClassType(type.ClassName) is { } buffClass)
        {
            hub.RegisterClass(buffClass);
        }
        var buff = hub.CreateClassInstance<GameBuff>(type.ClassName);
        buff?.Init(row);
        return buff;
    }

    public LevelData? GetSelectedLevelData() => hub.GetSelectedLevelData();

    public string GetSelectedSongName() => hub.GetSelectedSongName();

    public string GetBeatmapName() => (hub.gameMode.ToString() + "_" + hub.gameDifficulty.ToString() + ".txt").ToLower(CultureInfo.InvariantCulture);

    public string GetActiveSongName() => hub.GetActiveSongName();

    public string GetActiveSongId() => hub.GetActiveSongId();

    public string GetSongId(string songName, int id, int seasonIndex) => GameApplication.GetSongId(songName, id, seasonIndex);

    public int GetBestStar(string songId) => hub.GetBestStar(songId);

    public int GetPlayCount() => hub.GetPlayCount();

    public void IncreasePlayCount() => hub.IncreasePlayCount();

    public int GetMaxTrophyRoadStep(int star) => hub.GetMaxTrophyRoadStep(star);

    public Task SubmitSongResult(int score, int star, string songName, int id, int seasonIndex, bool completed) =>
        hub.SubmitSongResult(score, star, songName, id, seasonIndex, completed);

    public void UnlockNextSelectedSong(Action<bool>? callback) => hub.UnlockNextSelectedSong(callback);

    public bool IsInTournamentPlay(out int id, out int seasonIndex)
    {
        var cache = hub.tournamentCacheData;
        (id, seasonIndex) = cache is null ? (0, 0) : (cache.id, cache.seasonIndex);
        return cache is not null;
    }

    public void ClearTournamentCacheData() => hub.ClearTournamentCacheData();

    public void ShowErrorPopup(string content) => hub.ShowErrorPopup(content);

    public void ShowBanner() => hub.ShowBanner();

    public void CheckShowRequest() => hub.CheckShowRequest();
}
