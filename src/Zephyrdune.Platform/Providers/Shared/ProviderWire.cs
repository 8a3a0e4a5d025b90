using System.Security.Cryptography;
using System.Text;

namespace Zephyrdune.Platform.Providers.Shared;

/// <summary>What the provider stand-ins and LocalCloud's provider endpoints agree on: provider ids, paths, fields and values.</summary>
internal static class ProviderWire
{
    public const string FacebookProviderId = "facebook.com";
    public const string GoogleProviderId = "google.com";
    public const string AppleProviderId = "apple.com";

    /// <summary>Base of the provider endpoints below the cloud's root.</summary>
    public const string BasePath = "providers/v1/";

    /// <summary>Field names of the token request and reply.</summary>
    public const string IdentityField = "identity";
    public const string PasswordField = "password";
    public const string NonceField = "nonce";
    public const string ScopeField = "scope";
    public const string UserIdField = "userId";
    public const string TokenField = "token";
    public const string CodeField = "code";
    public const string DisplayNameField = "displayName";
    public const string PhotoUrlField = "photoUrl";
    public const string ExpiresInField = "expiresIn";
    public const string StateField = "state";

    /// <summary>Credential states answered for an Apple user id.</summary>
    public const string StateAuthorized = "AUTHORIZED";
    public const string StateNotFound = "NOT_FOUND";

    /// <summary>The social network's permission that opens the friends query.</summary>
    public const string FriendsPermission = "user_friends";

    /// <summary>Where a provider hands out its tokens for a test identity (POST).</summary>
    public static string TokenPath(string providerId) => BasePath + providerId + "/token";

    /// <summary>Root of the social network's graph; a graph path such as "/me/friends?fields=id" follows it.</summary>
    public static string GraphPath => BasePath + FacebookProviderId;

    /// <summary>Where the Apple credential state of a user id is asked (POST).</summary>
    public static string CredentialStatePath => BasePath + AppleProviderId + "/credential-state";

    /// <summary>The SHA-256 digest of a text's UTF-8 bytes in lower-case hex: how a raw nonce becomes the nonce a token carries.</summary>
    public static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
