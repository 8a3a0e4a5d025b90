using System.Globalization;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Account.Records;

namespace Zephyrdune.Game.App;

// The chosen song, mode and difficulty, the song id texts under which results are kept, and the submission of a result.
public sealed partial class GameApplication
{
    public const string TournamentSongIdPrefix = "TOURNAMENT_";

    public GameMode _gameMode = GameMode.NONE;
    public GameDifficulty _gameDifficulty = GameDifficulty.NONE;
    public bool isEndlessRun;

    /// <summary>The game that is running; none between runs.</summary>
    public Behaviour? currentGame;

    /// <summary>Set while a tournament song is played; decides between normal and tournament song ids.</summary>
    public GameTournamentCacheData? tournamentCacheData;

    public GameMode gameMode
    {
        get => _gameMode;
        set => _gameMode = value;
    }

    public GameDifficulty gameDifficulty
    {
        get => _gameDifficulty;
        set => _gameDifficulty = value;
    }

    public bool IsEndlessRun() => isEndlessRun;

    public void SetEndlessRun(bool value) => isEndlessRun = value;

    public int GetSelectedIndex() => selectedIndex;

    public void SetCurrentGame(Behaviour? game)
    {
        if (!ReferenceEquals(currentGame, game))
            currentGame = game;
    }

    public Behaviour? GetCurrentGame() => currentGame;

    public int GetSkyvaultSongId(int selectedIndex) => SongIdAt(skyvaultSongIndices, selectedIndex);

    public int GetKestrelSongId(int selectedIndex) => SongIdAt(kestrelSongIndices, selectedIndex);

    private static int SongIdAt(List<int> songs, int index) => index >= 0 && index < songs.Count ? songs[index] : -1;

    public LevelData? GetSelectedLevelData(GameMode gameMode, int selectedIndex)
    {
        var id = gameMode switch
        {
            GameMode.SKYVAULT => GetSkyvaultSongId(selectedIndex),
            GameMode.KESTREL => GetKestrelSongId(selectedIndex),
            _ => -1,
        };
        return id >= 0 && database is not null && database.LevelDataTable.TryFindByLevelId(id, out var level) ? level : null;
    }

    public LevelData? GetSelectedLevelData() => GetSelectedLevelData(gameMode, selectedIndex);

    public string GetSelectedSongName(GameMode gameMode, int selectedIndex) => GetSelectedLevelData(gameMode, selectedIndex)?.Name ?? "";

    public string GetSelectedSongName(int selectedIndex) => GetSelectedSongName(gameMode, selectedIndex);

    public string GetSelectedSongName() => GetSelectedSongName(gameMode, selectedIndex);

    /// <summary>The mode's name (its number when it has none), "_" and the level name.</summary>
    public static string GetLeaderboardName(GameMode gameMode, string levelName) =>
        (Enum.IsDefined(gameMode) ? gameMode.ToString() : ((int)gameMode).ToString(CultureInfo.InvariantCulture)) + "_" + levelName;

    public string GetLeaderboardName(string levelName) => GetLeaderboardName(gameMode, levelName);

    public string GetSongIdFromName(string songName) => GetLeaderboardName(gameMode, songName);

    public string GetLeaderboardName() => GetLeaderboardName(gameMode, GetSelectedSongName());

    /// <summary>The song name for normal play; "TOURNAMENT_" id "|" season index "|" song name in a tournament.</summary>
    public static string GetSongId(string songName, int id, int seasonIndex) =>
        id <= 0 ? songName : TournamentSongIdPrefix + Decimal(id) + "|" + Decimal(seasonIndex) + "|" + songName;

    public string GetActiveSongName() => tournamentCacheData is { } t ? Decimal(t.songIndex) : GetLeaderboardName();

    public string GetActiveSongId() =>
        tournamentCacheData is { } t ? GetSongId(Decimal(t.songIndex), t.id, t.seasonIndex) : GetLeaderboardName();

    /// <summary>The last run result submitted, with the server's answer once it came; the result screen shows it.</summary>
    public Gameplay.Result.SongResultSubmission? lastSongSubmission { get; private set; }

    /// <summary>Submits a run's result; the local best follows what the server answers. Never throws.</summary>
    /// <param name="tutorial">The run is the newcomer's tutorial run: the server keeps it as completed with a star however it went.</param>
    public Task SubmitSongResult(int score, int star, string songName, int id, int seasonIndex, bool completed, bool tutorial = false)
    {
        var submission = new Gameplay.Result.SongResultSubmission(score, star, songName, id, seasonIndex, completed, tutorial);
        lastSongSubmission = submission;
        return SubmitSongResult(submission);
    }

    /// <summary>Sends a submission (again, on a retry); its state tells whether the server kept it and what it answered.
    /// The local best is raised only by what the server answers, so a result it refused never becomes the song's best.</summary>
    public async Task SubmitSongResult(Gameplay.Result.SongResultSubmission submission)
    {
        submission.Begin();
        var account = AccountManager.Instance;
        if (account is null || account.GetUserId(true).Length == 0)
        {
            submission.Fail(ResultErrorNotSignedInTextId);
            return;
        }
        var songId = GetSongId(submission.SongName, submission.Id, submission.SeasonIndex);
        SubmitSongResultResponse reply;
        try
        {
            reply = await WithTimeout(account.SubmitSongResult(submission.Score, submission.Star, submission.SongName, submission.Id,
                submission.SeasonIndex, submission.Completed, submission.Tutorial, submission.SubmissionId));
        }
        catch (Exception ex)
        {
            ShowServerRequestException(ex);
            submission.Fail(ResultErrorUnreachableTextId);
            return;
        }
        if (reply.errorCode != 0)
        {
            // The reply carries the server's stored best: that, not the refused result, is the song's best here.
            SetBestScore(songId, reply.score);
            SetBestStar(songId, reply.star);
            submission.Refuse(reply.errorCode, ResultRefusalTextId(reply.errorCode));
            return;
        }
        // The server keeps the best too, but a reply from a stale record must not lower what this device knows.
        UpdateBestScore(songId, reply.score);
        UpdateBestStar(songId, reply.star);
        submission.Keep(reply);
    }

    public const string ResultErrorNotSignedInTextId = "RESULT_ERROR_NOT_SIGNED_IN";
    public const string ResultErrorUnreachableTextId = "RESULT_ERROR_UNREACHABLE";
    public const string ResultErrorTooSoonTextId = "RESULT_ERROR_TOO_SOON";
    public const string ResultErrorOutOfReachTextId = "RESULT_ERROR_OUT_OF_REACH";
    public const string ResultErrorNotOwnedTextId = "RESULT_ERROR_NOT_OWNED";
    public const string ResultErrorRefusedTextId = "RESULT_ERROR_REFUSED";

    // The server's result error codes (its song-result function) and the text id of each reason.
    public const int ResultCodeSongNotOwned = 10;
    public const int ResultCodeCompletedTooSoon = 11;
    public const int ResultCodeOutOfReach = 12;

    /// <summary>The text id that tells the player why the server refused a result with that code.</summary>
    public static string ResultRefusalTextId(int errorCode) => errorCode switch
    {
        ResultCodeSongNotOwned => ResultErrorNotOwnedTextId,
        ResultCodeCompletedTooSoon => ResultErrorTooSoonTextId,
        ResultCodeOutOfReach => ResultErrorOutOfReachTextId,
        _ => ResultErrorRefusedTextId,
    };

    /// <summary>Debug request: the server sets the song's star count, which is then stored locally as it is.</summary>
    public async Task DebugSetSongStar(string songId, int star)
    {
        try
        {
            var task = AccountManager.Instance?.DebugSetSongStar(songId, star) ?? NoAccountService<int>();
            SetBestStar(songId, await WithTimeout(task));
        }
        catch (Exception ex)
        {
            ShowServerRequestException(ex);
        }
    }

    // An awaited call gives up after the time limit, measured on the engine's real-time clock, with a server-request error.
    private async Task<T> WithTimeout<T>(Task<T> task)
    {
        var deadline = Clock.RealtimeAsDouble + SERVER_REQUEST_TIMEOUT;
        while (!task.IsCompleted)
        {
            if (Clock.RealtimeAsDouble >= deadline)
            {
                _ = task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
                throw new ServerRequestException(ServerRequestTimeoutMessage);
            }
            await NextFrame();
        }
        return await task;
    }

    private static Task NextFrame()
    {
        var frame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        MainThread.Post(() => frame.TrySetResult());
        return frame.Task;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
