using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Platform.Cloud;
using Zephyrdune.Platform.Providers;

namespace Zephyrdune.Game.Account;

/// <summary>
/// The back-end of Apple devices: the base's behaviour plus nonce-based sign-in with Apple, the Apple user id and display name
/// kept in preferences, and the sign-in plugin pumped once a frame. Installed when the build reports the iPhone platform.
/// </summary>
public class AccountManagerIosImpl : AccountManagerImpl
{
    public const string AppleProviderName = ProviderIds.Apple;
    public const string AppleDisplayNameKey = "apple_display_name";
    public const string AppleUserIdKey = "apple_user_id";

    /// <summary>The characters of a raw nonce: 64 of them (no capital W), so a byte below 64 picks one evenly.</summary>
    private const string NonceCharacters = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";

    protected IAppleAuthManager? appleAuthManager;
    private readonly Func<IAppleAuthManager>? _createAppleAuthManager;

    public AccountManagerIosImpl()
    {
    }

    /// <summary>A back-end whose sign-in plugin comes from the given factory instead of our stand-in.</summary>
    public AccountManagerIosImpl(Func<IAppleAuthManager> createAppleAuthManager) => _createAppleAuthManager = createAppleAuthManager;

    public override void Init(AccountManager accountManager)
    {
        base.Init(accountManager);
        appleAuthManager = _createAppleAuthManager?.Invoke() ?? new AppleAuthManager(ProviderStandIns.Options());
    }

    public override void Update() => appleAuthManager?.Update();

    public override string GetCachedDisplayName(AccountManager.SignInState signInState) =>
        signInState == AccountManager.SignInState.APPLE ? GetCachedAppleDisplayName() : "";

    public override void SetCachedDisplayName(AccountManager.SignInState signInState, string displayName)
    {
        if (signInState == AccountManager.SignInState.APPLE)
            SetCachedAppleDisplayName(displayName);
    }

    /// <summary>Apple sign-in: a silent one first checks the stored user id and tries a quick login; then the interactive login.</summary>
    public override IEnumerator LoginApple(bool silent)
    {
        processResult = AccountManager.ProcessResult.UNKNOWN;
        var storedUserId = LoadSignInWithAppleCache();
        if (silent && storedUserId.Length > 0)
        {
            yield return CheckCredentialStatusForUserId(storedUserId);
            if (processResult == AccountManager.ProcessResult.SUCCESS && accountManager?.GetFirebaseUser() is not null)
            {
                // Still signed in: the service goes on with its current user.
                credential = null;
                loginId = null;
                yield break;
            }
            ClearSignInWithAppleCache();
        }
        else if (!silent)
        {
            ClearSignInWithAppleCache();
        }
        var rawNonce = GenerateRandomString(32);
        var nonce = GenerateSHA256NonceFromRawNonce(rawNonce);
        if (silent)
        {
            yield return AttemptQuickLogin(rawNonce, nonce);
            if (processResult == AccountManager.ProcessResult.SUCCESS)
                yield break;
        }
        yield return SignInWithApple(rawNonce, nonce);
    }

    public IEnumerator CheckCredentialStatusForUserId(string appleUserId)
    {
        if (appleAuthManager is null)
        {
            processResult = AccountManager.ProcessResult.FAILURE;
            yield break;
        }
        processResult = AccountManager.ProcessResult.UNKNOWN;
        appleAuthManager.GetCredentialState(appleUserId,
            state => processResult = state == AppleCredentialState.Authorized ? AccountManager.ProcessResult.SUCCESS : AccountManager.ProcessResult.FAILURE,
            error =>
            {
                Logger.Warning("Error while trying to get credential state " + error.Code + " " + error.LocalizedDescription);
                processResult = AccountManager.ProcessResult.FAILURE;
            });
        while (processResult == AccountManager.ProcessResult.UNKNOWN)
            yield return null;
    }

    public IEnumerator AttemptQuickLogin(string rawNonce, string nonce) =>
        AppleLogin(rawNonce, quick: true, (ok, fail) => appleAuthManager!.QuickLogin(new AppleQuickLoginArgs(nonce), ok, fail));

    public IEnumerator SignInWithApple(string rawNonce, string nonce) =>
        AppleLogin(rawNonce, quick: false, (ok, fail) =>
            appleAuthManager!.LoginWithAppleId(new AppleLoginArgs(AppleLoginOptions.IncludeFullName | AppleLoginOptions.IncludeEmail, nonce), ok, fail));

    private IEnumerator AppleLogin(string rawNonce, bool quick, Action<Action<IAppleCredential>, Action<AppleError>> start)
    {
        if (appleAuthManager is null)
        {
            processResult = AccountManager.ProcessResult.FAILURE;
            yield break;
        }
        processResult = AccountManager.ProcessResult.UNKNOWN;
        AppleIdCredential? received = null;
        start(result =>
        {
            received = result as AppleIdCredential;
            processResult = received is null ? AccountManager.ProcessResult.FAILURE : AccountManager.ProcessResult.SUCCESS;
        }, error =>
        {
            Logger.Warning((quick ? "Quick Login Failed " : "Sign in with Apple failed ") + error.Code + " " + error.LocalizedDescription);
            processResult = AccountManager.ProcessResult.FAILURE;
        });
        while (processResult == AccountManager.ProcessResult.UNKNOWN)
            yield return null;
        if (received is null)
        {
            credential = null;
            if (quick)
                loginId = null;
            yield break;
        }
        if (received.FullName is { } fullName)
            SetCachedAppleDisplayName(fullName.ToLocalizedString());
        var idToken = Encoding.UTF8.GetString(received.IdentityToken);
        var accessToken = Encoding.UTF8.GetString(received.AuthorizationCode);
        credential = CreateAppleCredential(idToken, rawNonce, accessToken);
        loginId = received.User;
        accountManager?.SetAppleCredential(idToken, rawNonce, accessToken);
        SaveSignInWithAppleCache(received.User);
        processResult = AccountManager.ProcessResult.SUCCESS;
    }

    /// <summary>The authentication service's credential for Apple: the ID token, the raw nonce it was made for, and the authorization code.</summary>
    public static CloudCredential CreateAppleCredential(string idToken, string rawNonce, string accessToken) =>
        CloudCredential.ForProvider(AppleProviderName, ("id_token", idToken), ("nonce", rawNonce), ("access_token", accessToken));

    /// <summary>A random text of the nonce characters from a secure generator; bytes of 64 and above are skipped, so each character is equally likely.</summary>
    public static string GenerateRandomString(int length)
    {
        if (length <= 0)
            throw new ArgumentOutOfRangeException(nameof(length), "Expected nonce to have positive length");
        var result = new StringBuilder(length);
        Span<byte> bytes = stackalloc byte[16];
        while (result.Length < length)
        {
            RandomNumberGenerator.Fill(bytes);
            foreach (var b in bytes)
            {
                if (result.Length == length)
                    break;
                if (b < NonceCharacters.Length)
                    result.Append(NonceCharacters[b]);
            }
        }
        return result.ToString();
    }

    /// <summary>The SHA-256 digest of the raw nonce's UTF-8 bytes, in lower-case hex.</summary>
    public static string GenerateSHA256NonceFromRawNonce(string rawNonce) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rawNonce)));

    public void SaveSignInWithAppleCache(string userId) => OfflineData.SetString(AppleUserIdKey, userId);

    public string LoadSignInWithAppleCache() => OfflineData.GetString(AppleUserIdKey, "");

    public void ClearSignInWithAppleCache() => OfflineData.ClearKey(AppleUserIdKey);

    public string GetCachedAppleDisplayName() => OfflineData.GetString(AppleDisplayNameKey, "");

    /// <summary>Keeps a non-empty name; an empty one changes nothing.</summary>
    public void SetCachedAppleDisplayName(string name)
    {
        if (!string.IsNullOrEmpty(name))
            OfflineData.SetString(AppleDisplayNameKey, name);
    }
}
