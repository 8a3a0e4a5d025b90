using Zephyrdune.Game.Account;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Gameplay.Hud;

/// <summary>The per-song leaderboard caches (overall, country, friends) that expire a set number of minutes after their request.</summary>
public sealed class LeaderboardHelper : SingletonPersistent<LeaderboardHelper>
{
    /// <summary>Minutes a cached leaderboard stays fresh; the remote configuration replaces it at start-up.</summary>
    public static float EXPIRE_TIMER = 30f;

    public readonly Dictionary<string, List<LeaderboardUserScore>> cachedTotalLeaderboard = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<LeaderboardUserScore>> cachedCountryLeaderboard = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<LeaderboardUserScore>> cachedFriendsLeaderboard = new(StringComparer.Ordinal);
    public DateTime globalRequestTime;
    public DateTime countryRequestTime;
    public DateTime friendRequestTime;

    /// <summary>The clock the expiry is measured on; the system clock unless a test drives it.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.UtcNow;

    public bool IsGlobalExpire => Expired(globalRequestTime);

    public bool IsCountryExpire => Expired(countryRequestTime);

    public bool IsFriendsExpire => Expired(friendRequestTime);

    public List<LeaderboardUserScore>? GetOverallLeaderboard(string songName) => cachedTotalLeaderboard.GetValueOrDefault(songName);

    public List<LeaderboardUserScore>? GetCountryLeaderboard(string songName) => cachedCountryLeaderboard.GetValueOrDefault(songName);

    public List<LeaderboardUserScore>? GetFriendsLeaderboard(string songName) => cachedFriendsLeaderboard.GetValueOrDefault(songName);

    public void CleanUpCachedLB()
    {
        cachedTotalLeaderboard.Clear();
        cachedCountryLeaderboard.Clear();
        cachedFriendsLeaderboard.Clear();
    }

    // A request time never set is long past, so an empty cache counts as expired.
    private bool Expired(DateTime requestTime) => (Now() - requestTime).TotalMinutes >= EXPIRE_TIMER;
}
