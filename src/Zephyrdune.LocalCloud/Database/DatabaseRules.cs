using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Database;

/// <summary>Who may read and write which node through the database's REST and stream endpoints.</summary>
/// <remarks>
/// Clients read and write only what the game has them read or write, and only under their own uid; the
/// server functions write everything else. A grant on a node covers the nodes below it, never the ones above.
/// </remarks>
public static class DatabaseRules
{
    public const string LiveBuild = "live-build";
    public const string TournamentsData = "tournaments-data";
    public const string UsersData = "users-data";
    public const string UserFriends = "user-friends";
    public const string FacebookUsers = "facebook-users";
    public const string UserConnectedWallets = "user-connected-wallets";
    public const string UserPendingWalletTransactions = "user-pending-wallet-transactions";
    public const string PendingMessages = "pending-messages";

    /// <summary>"songs-leaderboard/{song}/{uid}": each player's best of a song ({"s", "n", "p", "t"}), written by the server only.</summary>
    public const string SongsLeaderboard = "songs-leaderboard";

    /// <summary>In test mode only: "test-data/{uid}/…" holds records of any shape, read and written by their owner, for tests of
    /// client stores that have no node of their own.</summary>
    public const string TestData = "test-data";

    /// <summary>Whether the caller (null uid: not signed in) may read the node at path.</summary>
    public static bool CanRead(DbPath path, string? uid, bool testMode = false)
    {
        if (path.IsRoot || path.IsInternal)
        {
            return false;
        }
        var top = path.Segments[0];
        return top switch
        {
            LiveBuild or TournamentsData or SongsLeaderboard => true,
            UsersData or UserFriends or UserConnectedWallets or UserPendingWalletTransactions => IsOwnNode(path, uid),
            // Social ids are looked up one at a time; the whole map is not listable.
            FacebookUsers => uid is not null && path.Depth >= 2,
            TestData => testMode && IsOwnNode(path, uid),
            _ => false,
        };
    }

    /// <summary>Whether the caller may replace the node at path with a value (null: remove it).</summary>
    /// <param name="current">Reads the node's committed value, for rules that depend on it.</param>
    public static bool CanWrite(DbPath path, string? uid, JToken? value, Func<JToken?> current, bool testMode = false)
    {
        if (uid is null || path.IsRoot || path.IsInternal)
        {
            return false;
        }
        switch (path.Segments[0])
        {
            case UserFriends:
                return IsOwnNode(path, uid);
            case TestData:
                return testMode && IsOwnNode(path, uid);
            case FacebookUsers:
                // The server writes a social id's owner when that account signs in with it or links it; the owner may
                // write the same value again (the client does after each sign-in), nobody may claim or clear one.
                return path.Depth == 2
                    && value is JValue { Type: JTokenType.String } claimed && (string?)claimed == uid
                    && current() is JValue { Type: JTokenType.String } owner && (string?)owner == uid;
            case UsersData:
                // The inbox hands each message over by deleting it.
                return value is null && path.Depth == 4 && IsOwnNode(path, uid) && path.Segments[2] == PendingMessages;
            default:
                return false;
        }
    }

    private static bool IsOwnNode(DbPath path, string? uid) => uid is not null && path.Depth >= 2 && path.Segments[1] == uid;
}
