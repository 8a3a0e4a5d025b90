namespace Zephyrdune.Platform.Providers;

/// <summary>The social network's access token of the logged-in user.</summary>
public sealed record SocialAccessToken(string TokenString, string UserId, DateTimeOffset ExpirationTime, IReadOnlyList<string> Permissions)
{
    /// <summary>Keeps the token out of logs.</summary>
    public override string ToString() => "SocialAccessToken { UserId = " + UserId + " }";
}
