using GameData;
using Zephyrdune.Game.Gameplay.Buffs;
using GameData.Scoring;

namespace Zephyrdune.Game.Gameplay;

/// <summary>
/// What a run needs of the application hub: selection, equipment, score parameters, result submission and the
/// routes around a run. The hub implements it; tests hand in their own.
/// </summary>
public interface IGameplayHub
{
    GameMode gameMode { get; }

    GameDifficulty gameDifficulty { get; }

    bool isEndlessRun { get; }

    bool isDebugMode { get; }

    /// <summary>Colour packages may set the scene's fog colour.</summary>
    bool EnableFog { get; }

    /// <summary>Rainbow blocks are shown as such (otherwise as plain blocks).</summary>
    bool EnablePWU { get; }

    int gem { get; }

    int coin { get; }

    int star { get; }

    int activeCharacterId { get; }

    int activeWeaponId { get; }

    /// <summary>The running game, or null.</summary>
    BaseGame? currentGame { get; }

    void SetCurrentGame(BaseGame? game);

    /// <summary>Points, star thresholds and the endless-run star terms of the game parameters.</summary>
    ScoreParameters GetScoreParameters();

    /// <summary>The completed-run rewards; null or empty when there are none.</summary>
    ItemEntry[]? GetRunCompletedRewards();

    CharacterData? GetActiveCharacterData();

    WeaponData? GetActiveWeaponData();

    void FixActiveCharacter(bool checkLocked);

    void FixActiveWeapon(bool checkLocked);

    /// <summary>The buff of that row with its row read; null when anything is missing.</summary>
    GameBuff? CreateGameBuff(int buffId);

    LevelData? GetSelectedLevelData();

    string GetSelectedSongName();

    string GetBeatmapName();

    string GetActiveSongName();

    string GetActiveSongId();

    string GetSongId(string songName, int id, int seasonIndex);

    int GetBestStar(string songId);

    int GetPlayCount();

    void IncreasePlayCount();

    int GetMaxTrophyRoadStep(int star);

    Task SubmitSongResult(int score, int star, string songName, int id, int seasonIndex, bool completed);

    /// <summary>Submits a run's result, telling the server whether it is the newcomer's tutorial run.</summary>
    Task SubmitSongResult(int score, int star, string songName, int id, int seasonIndex, bool completed, bool tutorial) =>
        SubmitSongResult(score, star, songName, id, seasonIndex, completed);

    void UnlockNextSelectedSong(Action<bool>? callback);

    /// <summary>True in tournament play, with the played tournament's season id and index.</summary>
    bool IsInTournamentPlay(out int id, out int seasonIndex);

    void ClearTournamentCacheData();

    /// <summary>The tournament season of that id, or null.</summary>
    TournamentSeasonData? GetTournamentSeasonData(int tournamentSeasonId);

    bool IsTournamentSeasonActive(TournamentSeasonData season);

    void ShowErrorPopup(string content);

    void ShowBanner();

    /// <summary>Stops (true) or restarts (false) the banner's automatic refresh: stopped while a run plays.</summary>
    void DisableBannerRefresh(bool isDisable)
    {
    }

    void CheckShowRequest();
}
