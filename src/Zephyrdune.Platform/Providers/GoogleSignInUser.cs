namespace Zephyrdune.Platform.Providers;

/// <summary>A signed-in Google account: its user id, ID token (when asked for) and name.</summary>
public sealed record GoogleSignInUser(string UserId, string IdToken, string DisplayName)
{
    /// <summary>Keeps the token out of logs.</summary>
    public override string ToString() => "GoogleSignInUser { UserId = " + UserId + " }";
}
