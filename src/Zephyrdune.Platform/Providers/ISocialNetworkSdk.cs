namespace Zephyrdune.Platform.Providers;

/// <summary>The social network's SDK as the game uses it: login with read permissions, graph queries and logout. Callbacks arrive on the main thread.</summary>
public interface ISocialNetworkSdk
{
    /// <summary>A user is logged in with an unexpired access token.</summary>
    bool IsLoggedIn { get; }

    /// <summary>The logged-in user's access token; null when nobody is logged in.</summary>
    SocialAccessToken? CurrentAccessToken { get; }

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);

    /// <summary>Runs a graph query such as "/me/friends?fields=id&amp;limit=50" for the logged-in user.</summary>
    void Api(string query, HttpMethod method, Action<SocialGraphResult> callback);

    void LogOut();
}
