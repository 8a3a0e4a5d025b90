using Zephyrdune.Engine;

namespace Zephyrdune.Game.Account;

/// <summary>Installs the account service's back-end when it wakes.</summary>
public sealed class AccountBoot : Behaviour
{
    protected override void Awake() => AccountManager.SetImpl(CreateImpl(Application.Platform));

    /// <summary>The back-end of a platform: Apple devices sign in with Apple, every other build as the Android one.</summary>
    public static AccountManagerImpl CreateImpl(RuntimePlatform platform) =>
        platform == RuntimePlatform.IPhonePlayer ? new AccountManagerIosImpl() : new DesktopAccountManagerImpl();
}
