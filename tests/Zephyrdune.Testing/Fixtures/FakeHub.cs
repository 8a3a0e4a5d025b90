/*
 * Stands in for the game's hub in run tests, answering from properties that a test can set
 * beforehand. Results sent to SubmitSongResult are kept in Submissions and also update BestStars,
 * so a later GetBestStar sees them. Several other methods do nothing but add their name to Calls,
 * in order, for a test to check. Tournament steers the song naming: while it is set, the active
 * song is "0" and its id carries the tournament and season.
 */
using GameData;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.Gameplay.Buffs;
using GameData.Scoring;

namespace Zephyrdune.Game.Tests.Gameplay;

/// <summary>A hub for run tests: fixed selection and equipment, the submissions and calls it received recorded.</summary>
internal sealed class FakeHub(MemoryDatabase? database = null) : IGameplayHub
{
    public GameMode gameMode { get; set; } = GameMode.SKYVAULT;

    public GameDifficulty gameDifficulty { get; set; } = GameDifficulty.NORMAL;

    public bool isEndlessRun { get; set; }

    public bool isDebugMode { get; set; }

    public bool EnableFog { get; set; } = true;

    public bool EnablePWU { get; set; } = true;

    public int gem { get; set; } = 10;

    public int coin { get; set; } = 20;

    public int star { get; set; } = 3;

    public int activeCharacterId { get; set; } = 1;

    public int activeWeaponId { get; set; } = 1;

    public BaseGame? currentGame { get; private set; }

    public CharacterData? Character { get; set; }

    public WeaponData? Weapon { get; set; }

    public ScoreParameters Parameters { get; set; } = new() { PerfectScore = 100, GreatScore = 50, LevelStarPcts = [30, 60, 90], LevelStarEndlessMaxMultiplier = 3, LevelStarEndlessRunBonus = 0.5f };

    public string SongName { get; set; } = "Glasswing";

    public LevelData? Level { get; set; } = new() { LevelId = 1, Name = "Glasswing", DisplayPriority = 0 };

    public (int Id, int SeasonIndex)? Tournament { get; set; }

    /// <summary>
    /// Keyed by the song id that GetSongId builds, so an entry set by hand needs that form to be
    /// found.
    /// </summary>
    public Dictionary<string, int> BestStars { get; } = new();

    public List<(int Score, int Star, string SongName, int Id, int SeasonIndex, bool Completed)> Submissions { get; } = [];

    /// <summary>Whether each of <see cref="Submissions"/> was sent as the tutorial run.</summary>
    public List<bool> TutorialSubmissions { get; } = [];

    public List<string> Calls { get; } = [];

    public void SetCurrentGame(BaseGame? game) => currentGame = game;

    public ScoreParameters GetScoreParameters() => Parameters;

    public ItemEntry[]? GetRunCompletedRewards() => [new ItemEntry { ItemType = ItemEntryType.COIN, Amount = 5 }, new ItemEntry { ItemType = ItemEntryType.GEM, Amount = 1 }];

    public CharacterData? GetActiveCharacterData() => Character;

    public WeaponData? GetActiveWeaponData() => Weapon;

    public void FixActiveCharacter(bool checkLocked) => Calls.Add("FixActiveCharacter");

    public void FixActiveWeapon(bool checkLocked) => Calls.Add("FixActiveWeapon");

    /// <summary>
    /// Passes the database on as given, null included, and lets NewBuff turn a class name into an
    /// instance, or null when no buff class has that name.
    /// </summary>
    public GameBuff? CreateGameBuff(int buffId) => GameBuffFactory.CreateGameBuff(database, buffId, NewBuff);

    /// <summary>A buff class made by name, as the hub's registry makes it, for benches without a hub.</summary>
    public static GameBuff? NewBuff(string className) =>
        GameBuffFactory.BuffClasses.FirstOrDefault(t => t.Name == className) is { } type ? (GameBuff)Activator.CreateInstance(type)! : null;

    public LevelData? GetSelectedLevelData() => Level;

    public string GetSelectedSongName() => SongName;

    /// <summary>
    /// Lower-cased as a whole: SKYVAULT and NORMAL give "skyvault_normal.txt".
    /// </summary>
    public string GetBeatmapName() => $"{gameMode}_{gameDifficulty}.txt".ToLowerInvariant();

    public string GetActiveSongName() => Tournament is { } t ? "0" : $"{gameMode}_{SongName}";

    /// <summary>
    /// With Tournament (7, 2) this is "TOURNAMENT_7|2|0"; with none, SKYVAULT and "Glasswing" give
    /// "SKYVAULT_Glasswing".
    /// </summary>
    public string GetActiveSongId() => Tournament is { } t ? GetSongId("0", t.Id, t.SeasonIndex) : GetActiveSongName();

    /// <summary>
    /// An id of zero or less means no tournament, and the song name comes back unchanged.
    /// </summary>
    public string GetSongId(string songName, int id, int seasonIndex) => id <= 0 ? songName : $"TOURNAMENT_{id}|{seasonIndex}|{songName}";

    public int GetBestStar(string songId) => BestStars.GetValueOrDefault(songId);

    /// <summary>
    /// Counted from the recorded calls, so clearing Calls also resets the play count.
    /// </summary>
    public int GetPlayCount() => Calls.Count(c => c == "IncreasePlayCount");

    public void IncreasePlayCount() => Calls.Add("IncreasePlayCount");

    /// <summary>
    /// Integer division drops the rest: 14 stars give step 2, and fewer than 5 give 0.
    /// </summary>
    public int GetMaxTrophyRoadStep(int star) => star / 5;

    public Task SubmitSongResult(int score, int star, string songName, int id, int seasonIndex, bool completed) =>
        SubmitSongResult(score, star, songName, id, seasonIndex, completed, false);

    public Task SubmitSongResult(int score, int star, string songName, int id, int seasonIndex, bool completed, bool tutorial)
    {
        // Both lists grow together, so the same index in each describes one submission.
        Submissions.Add((score, star, songName, id, seasonIndex, completed));
        TutorialSubmissions.Add(tutorial);
        var songId = GetSongId(songName, id, seasonIndex);
        // Keeps the higher result: 2 stars followed by 1 stay at 2, and a song without an entry
        // starts from 0.
        BestStars[songId] = Math.Max(BestStars.GetValueOrDefault(songId), star);
        return Task.CompletedTask;
    }

    public void UnlockNextSelectedSong(Action<bool>? callback) => Calls.Add("UnlockNextSelectedSong");

    /// <summary>
    /// Without a tournament both out values are 0, which GetSongId treats as an ordinary song.
    /// </summary>
    public bool IsInTournamentPlay(out int id, out int seasonIndex)
    {
        (id, seasonIndex) = Tournament ?? (0, 0);
        return Tournament is not null;
    }

    public void ClearTournamentCacheData()
    {
        // From here on the active song name and id are built from the mode and SongName again.
        Tournament = null;
        Calls.Add("ClearTournamentCacheData");
    }

    public TournamentSeasonData? Season { get; set; }

    public bool SeasonActive { get; set; } = true;

    /// <summary>
    /// Only the season set by the test is known; another id, or no season at all, gives null.
    /// </summary>
    public TournamentSeasonData? GetTournamentSeasonData(int tournamentSeasonId) => Season?.TournamentSeasonId == tournamentSeasonId ? Season : null;

    public bool IsTournamentSeasonActive(TournamentSeasonData season) => SeasonActive;

    public void ShowErrorPopup(string content) => Calls.Add("ShowErrorPopup: " + content);

    public void ShowBanner() => Calls.Add("ShowBanner");

    public void CheckShowRequest() => Calls.Add("CheckShowRequest");
}
