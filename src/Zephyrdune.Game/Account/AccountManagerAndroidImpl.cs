namespace Zephyrdune.Game.Account;

/// <summary>The back-end of Android builds, which the desktop build installs too: the base's steps on the platform's cloud clients.</summary>
public partial class AccountManagerAndroidImpl : AccountManagerImpl
{
}
