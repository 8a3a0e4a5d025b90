using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Account;

/// <summary>A generic leaderboard at any path the caller names, one record per user id, with a five-minute cache of single reads.</summary>
/// <remarks>Callbacks run on the database client's threads, except a cache hit, which runs inside the call.</remarks>
public class LeaderboardController(AccountManager accountManager)
{
    public const long USER_SCORE_TIMEOUT = 300;

    private readonly AccountManager _accountManager = accountManager;
    private readonly Dictionary<(string Path, string UserId), UserScoreCacheData> userScoreCache = new();

    public static LeaderboardUserScore CreateLeaderboardUserScore(string userId, int score, string? userName, string? photoUrl, long timestamp, string? country) =>
        new() { userId = userId, score = score, userName = userName, photoUrl = photoUrl, timestamp = timestamp, country = country };

    /// <summary>Writes the record at path/userId; not awaited.</summary>
    public void SetUserScore(string path, string userId, int score, string? userName, string? photoUrl, long timestamp, string? country) =>
        SetUserScore(path, userId, CreateLeaderboardUserScore(userId, score, userName, photoUrl, timestamp, country));

    public void SetUserScore(string path, string userId, LeaderboardUserScore record) =>
        DatabaseCalls.Forget(Database, DatabaseCalls.Child(path, userId), reference => reference.SetRawJsonValueAsync(LeaderboardUserScore.Serialize(record)));

    /// <summary>The record at path/userId (none when absent); with useCache, a read less than five minutes old is answered at once.</summary>
    public void GetUserScore(string path, string userId, Action<LeaderboardUserScore?>? onSuccess, Action? onFailure, bool useCache)
    {
        long now = AccountManager.GetCurrentTime();
        if (useCache)
        {
            UserScoreCacheData? cached;
            lock (userScoreCache)
                userScoreCache.TryGetValue((path, userId), out cached);
            if (cached is not null && now - cached.requestTime < USER_SCORE_TIMEOUT)
            {
                onSuccess?.Invoke(cached.data);
                return;
            }
        }
        DatabaseCalls.Read(Database, DatabaseCalls.Child(path, userId), snapshot =>
        {
            var raw = snapshot.GetRawJsonValue();
            var record = string.IsNullOrEmpty(raw) ? null : LeaderboardUserScore.Deserialize(raw);
            if (record is not null)
                record.userId = userId;
            lock (userScoreCache)
                userScoreCache[(path, userId)] = new UserScoreCacheData { requestTime = now, data = record };
            onSuccess?.Invoke(record);
        }, onFailure, cancelAsError: true);
    }

    /// <summary>The last total records ordered by score, lowest first.</summary>
    public void GetTopScores(string path, int total, Action<List<LeaderboardUserScore>>? onSuccess, Action? onFailure)
    {
        DatabaseCalls.Read(Database, path, snapshot =>
        {
            var scores = new List<LeaderboardUserScore>();
            foreach (var child in snapshot.Children)
            {
                if (child.GetRawJsonValue() is { Length: > 0 } raw && LeaderboardUserScore.Deserialize(raw) is { } record)
                {
                    record.userId = child.Key ?? "";
                    scores.Add(record);
                }
            }
            onSuccess?.Invoke(scores);
        }, onFailure, query: reference => reference.OrderByChild("s").LimitToLast(total));
    }

    /// <summary>The player's own record (read afresh) and the friends' records (cached), in completion order; onFinished runs on the main thread.</summary>
    public void GetFriendScores(string path, string userId, List<string>? friendIds, Action<List<LeaderboardUserScore>> onFinished)
    {
        var ids = friendIds ?? [];
        BoundedFanOut.Collect<LeaderboardUserScore>(_accountManager, 1 + ids.Count,
            (k, report) => GetUserScore(path, k == 0 ? userId : ids[k - 1], report, () => report(null), useCache: k != 0), onFinished);
    }

    private CloudDatabase? Database => _accountManager.GetFirebaseDatabase();
}
