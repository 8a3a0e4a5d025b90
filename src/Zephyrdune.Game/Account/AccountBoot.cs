using Zephyrdune.Engine;

namespace Zephyrdune.Game.Account;

/// <summary>Installs the account service's back-end when it wakes.</summary>
public sealed class AccountBoot : Behaviour
{
    protected override void Awake() => AccountManager.SetImpl(new AccountManagerAndroidImpl());
}
