namespace Zephyrdune.Game.Account;

/// <summary>The hashes of the player's wallet transactions that the server has not finalised yet, under "user-pending-wallet-transactions".</summary>
public class UserPendingWalletTransactionDatabase : WalletListDatabase
{
    public void GetPendingTransactionList(Action<List<string>> onSuccess, Action onFailure) => ReadKeys(onSuccess, onFailure);
}
