namespace Zephyrdune.Game.Account;

/// <summary>A cached leaderboard read: when it was requested (seconds of <see cref="AccountManager.GetCurrentTime"/>) and what it found.</summary>
public sealed class UserScoreCacheData
{
    public long requestTime;

    public LeaderboardUserScore? data;
}
