namespace Zephyrdune.Platform.Providers;

/// <summary>Whether an Apple user id may still sign in to this app.</summary>
public enum AppleCredentialState
{
    Revoked = 0,
    Authorized = 1,
    NotFound = 2,
    Transferred = 3,
}
