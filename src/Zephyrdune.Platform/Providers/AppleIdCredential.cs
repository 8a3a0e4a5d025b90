namespace Zephyrdune.Platform.Providers;

/// <summary>An Apple ID credential: the user id, the identity token and authorization code (UTF-8 bytes), and the name when shared.</summary>
public sealed class AppleIdCredential(string user, byte[] identityToken, byte[] authorizationCode, ApplePersonName? fullName) : IAppleCredential
{
    public string User { get; } = user;

    public byte[] IdentityToken { get; } = identityToken;

    public byte[] AuthorizationCode { get; } = authorizationCode;

    /// <summary>Shared only by a login that asked for it; null otherwise.</summary>
    public ApplePersonName? FullName { get; } = fullName;
}
