using Zephyrdune.Game.Account;

namespace Zephyrdune.Game.App;

/// <summary>The account-merge view: offers the choice between the signed-in account and the one a link found.</summary>
public interface IMergeAccountView
{
    void Init(AccountManager.SignInState curState, AccountManager.SignInState linkState, Action? endCallback);
}
