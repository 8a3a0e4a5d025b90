namespace Zephyrdune.Platform.Providers;

/// <summary>What a Google sign-in asks for: the backend's web client id, an ID token, and whether the games account is used.</summary>
public sealed class GoogleSignInConfiguration
{
    public string WebClientId { get; set; } = "";

    public bool RequestIdToken { get; set; }

    public bool UseGameSignIn { get; set; }
}
