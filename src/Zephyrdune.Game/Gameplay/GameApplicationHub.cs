/*
 * Gives a run its view of the game application: calls are passed on to the wrapped object at the
 * moment they are made, so values read here are as current as the application's own. A few answers
 * are shaped on the way: score parameters are converted to the scoring type and cached, the
 * tournament cache is unpacked into plain ids, and a tournament season is looked up in the
 * database tables. That one conversion cache is the only state held here.
 */
using System.Globalization;
using GameData;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Buffs;
using GameData.Scoring;

namespace Zephyrdune.Game.Gameplay;

/// <summary>The application hub as runs see it; members the hub does not offer yet are answered from its database.</summary>
public sealed class GameApplicationHub(GameApplication hub) : IGameplayHub
{
    /// <summary>
    /// Key of the conversion cache: the object _parameters was built from, compared by reference.
    /// It starts as null, which already matches a missing gameParameter, and the empty _parameters
    /// beside it is then the right answer.
    /// </summary>
    private GameParameter? _parametersOf;
    private ScoreParameters _parameters = new();

    public GameApplication Hub => hub;

    public GameMode gameMode => hub.gameMode;

    public GameDifficulty gameDifficulty => hub.gameDifficulty;

    public bool isEndlessRun => hub.isEndlessRun;

    public bool isDebugMode => hub.isDebugMode;

    /// <summary>The hub's scene switch, from the game configuration.</summary>
    public bool EnableFog => hub.EnableFog;

    /// <summary>The hub's scene switch, from the game configuration.</summary>
    public bool EnablePWU => hub.EnablePWU;

    public int gem => hub.gem;

    public int coin => hub.coin;

    public int star => hub.star;

    public int activeCharacterId => hub.activeCharacterId;

    public int activeWeaponId => hub.activeWeaponId;

    /// <summary>
    /// The cast makes a current game of any other type read as null, just like having no game at
    /// all.
    /// </summary>
    public BaseGame? currentGame => hub.currentGame as BaseGame;

    public void SetCurrentGame(BaseGame? game) => hub.SetCurrentGame(game);

    /// <summary>The hub's score parameters; refused or missing thresholds give none.</summary>
    public ScoreParameters GetScoreParameters()
    {
        var parameters = hub.gameParameter;
        // A newly assigned parameter object triggers one conversion; until the next one arrives,
        // callers get the same ScoreParameters instance back.
        if (!ReferenceEquals(parameters, _parametersOf))
        {
            // A missing threshold list becomes an empty one, so a caller such as
            // GameView.SetupStars ends up with zero threshold stars instead of a null.
            _parameters = parameters is null ? new ScoreParameters() : new ScoreParameters
            {
                PerfectScore = parameters.PerfectScore,
                GreatScore = parameters.GreatScore,
                LevelStarPcts = parameters.LevelStarPcts ?? [],
                LevelStarEndlessRunBonus = parameters.LevelStarEndlessRunBonus,
                LevelStarEndlessMaxMultiplier = parameters.LevelStarEndlessMaxMultiplier,
            };
            // The key is stored only after the conversion has succeeded, so an exception above
            // leaves the old pair in place and the next call tries again.
            _parametersOf = parameters;
        }
        return _parameters;
    }

    public ItemEntry[]? GetRunCompletedRewards() => hub.GetRunCompletedRewards();

    public CharacterData? GetActiveCharacterData() => hub.GetActiveCharacterData();

    public WeaponData? GetActiveWeaponData() => hub.GetActiveWeaponData();

    public void FixActiveCharacter(bool checkLocked) => hub.FixActiveCharacter(checkLocked);

    public void FixActiveWeapon(bool checkLocked) => hub.FixActiveWeapon(checkLocked);

    public GameBuff? CreateGameBuff(int buffId) => hub.CreateGameBuff(buffId);

    public LevelData? GetSelectedLevelData() => hub.GetSelectedLevelData();

    public string GetSelectedSongName() => hub.GetSelectedSongName();

    public string GetBeatmapName() => hub.GetBeatmapName();

    public string GetActiveSongName() => hub.GetActiveSongName();

    public string GetActiveSongId() => hub.GetActiveSongId();

    public string GetSongId(string songName, int id, int seasonIndex) => GameApplication.GetSongId(songName, id, seasonIndex);

    public int GetBestStar(string songId) => hub.GetBestStar(songId);

    public int GetPlayCount() => hub.GetPlayCount();

    public void IncreasePlayCount() => hub.IncreasePlayCount();

    public int GetMaxTrophyRoadStep(int star) => hub.GetMaxTrophyRoadStep(star);

    public Task SubmitSongResult(int score, int star, string songName, int id, int seasonIndex, bool completed) =>
        hub.SubmitSongResult(score, star, songName, id, seasonIndex, completed);

    public Task SubmitSongResult(int score, int star, string songName, int id, int seasonIndex, bool completed, bool tutorial) =>
        hub.SubmitSongResult(score, star, songName, id, seasonIndex, completed, tutorial);

    public void UnlockNextSelectedSong(Action<bool>? callback) => hub.UnlockNextSelectedSong(callback);

    public bool IsInTournamentPlay(out int id, out int seasonIndex)
    {
        // The return value says whether a tournament is being played; the ids are 0 and 0 when it
        // is not, and GameView passes those zeros on when it builds a song id and submits an
        // ordinary run.
        var cache = hub.tournamentCacheData;
        (id, seasonIndex) = cache is null ? (0, 0) : (cache.id, cache.seasonIndex);
        return cache is not null;
    }

    public void ClearTournamentCacheData() => hub.ClearTournamentCacheData();

    /// <summary>
    /// Gives null both when there is no database and when the table has no such season;
    /// GameView.GoToTournamentView then stays on the song list.
    /// </summary>
    public TournamentSeasonData? GetTournamentSeasonData(int tournamentSeasonId) =>
        hub.database is { } database && database.TournamentSeasonDataTable.TryFindByTournamentSeasonId(tournamentSeasonId, out var season) ? season : null;

    public bool IsTournamentSeasonActive(TournamentSeasonData season) => hub.IsTournamentSeasonActive(season);

    public void ShowErrorPopup(string content) => hub.ShowErrorPopup(content);

    public void ShowBanner() => hub.ShowBanner();

    /// <summary>
    /// Without an ad mediation object the call does nothing.
    /// </summary>
    public void DisableBannerRefresh(bool isDisable) => hub.adMediation?.DisableBannerRefresh(isDisable);

    public void CheckShowRequest() => hub.CheckShowRequest();
}
