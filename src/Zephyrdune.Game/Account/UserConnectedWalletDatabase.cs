namespace Zephyrdune.Game.Account;

/// <summary>The wallet addresses the player has connected, under "user-connected-wallets".</summary>
public class UserConnectedWalletDatabase : WalletListDatabase
{
    public void GetWalletList(Action<List<string>> onSuccess, Action onFailure) => ReadKeys(onSuccess, onFailure);
}
