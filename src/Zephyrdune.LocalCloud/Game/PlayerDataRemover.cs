using GameData;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>Removes a deleted account's game data, scores, friend and wallet lists, server bookkeeping, and its place in other players' friend lists.</summary>
internal sealed class PlayerDataRemover(GameRules rules) : IAccountDeletionHandler
{
    public void OnAccountDeleted(TreeTransaction transaction, string uid)
    {
        transaction.Remove(new PlayerRecords(transaction, uid).PathOf());
        transaction.Remove(PlayerLedger.PathOf(uid));
        foreach (var season in rules.Data.TournamentSeasonDataTable.All)
        {
            for (var index = 0; index < (season.Tournaments?.Length ?? 0); index++)
            {
                transaction.Remove(CompetitionFunctions.TournamentPath(season.TournamentSeasonId, index).Child("scores").Child(uid));
                transaction.Remove(TournamentSeasonEnds.RecordPath(season.TournamentSeasonId, index).Child("players").Child(uid));
            }
        }
        foreach (var level in rules.Data.LevelDataTable.All)
        {
            foreach (var mode in (GameMode[])[GameMode.SKYVAULT, GameMode.KESTREL])
            {
                transaction.Remove(ResultFunctions.SongLeaderboardPath(mode + "_" + level.Name, uid));
            }
        }
        foreach (var list in (string[])[DatabaseRules.UserFriends, DatabaseRules.UserConnectedWallets, DatabaseRules.UserPendingWalletTransactions])
        {
            transaction.Remove(DbPath.Root.Child(list).Child(uid));
        }
        // The store's index finds the lists that name the user; no list is read.
        foreach (var entry in transaction.FriendEntriesNaming(uid))
        {
            transaction.Remove(entry);
        }
    }
}
