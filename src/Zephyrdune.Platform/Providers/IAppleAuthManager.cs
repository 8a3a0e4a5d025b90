namespace Zephyrdune.Platform.Providers;

/// <summary>The phone vendor's sign-in: credential state of a user id, quick login and login with the Apple ID.</summary>
/// <remarks>Callbacks are delivered only from <see cref="Update"/>, which the caller pumps once a frame.</remarks>
public interface IAppleAuthManager
{
    void Update();

    void GetCredentialState(string userId, Action<AppleCredentialState> success, Action<AppleError> error);

    /// <summary>Signs in with the credentials the device already holds, without asking the player.</summary>
    void QuickLogin(AppleQuickLoginArgs args, Action<IAppleCredential> success, Action<AppleError> error);

    /// <summary>Signs in, asking the player.</summary>
    void LoginWithAppleId(AppleLoginArgs args, Action<IAppleCredential> success, Action<AppleError> error);
}
