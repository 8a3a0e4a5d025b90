namespace Zephyrdune.Game.Account;

/// <summary>The account service's back-end of the desktop build: the provider steps on the platform's cloud clients.</summary>
public sealed class DesktopAccountManagerImpl : AccountManagerAndroidImpl
{
}
