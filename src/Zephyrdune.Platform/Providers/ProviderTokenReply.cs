namespace Zephyrdune.Platform.Providers;

/// <summary>What a provider hands out for a signed-in identity: its token, its user id there, its profile and, for Apple, the authorization code.</summary>
public sealed record ProviderTokenReply(string Token, string UserId, string DisplayName, string PhotoUrl, string Code, DateTimeOffset ExpiresAt)
{
    /// <summary>Keeps the token and code out of logs.</summary>
    public override string ToString() => "ProviderTokenReply { UserId = " + UserId + " }";
}
