namespace Zephyrdune.Platform.Providers;

/// <summary>The platform's account sign-in for Google accounts: silent and interactive sign-in with an ID token, and sign-out.</summary>
/// <remarks>A cancelled sign-in ends its task cancelled; a failed one ends it faulted. Completions may come on any thread.</remarks>
public interface IGoogleSignIn
{
    /// <summary>What the next sign-in asks for; must be set before one starts.</summary>
    GoogleSignInConfiguration? Configuration { get; set; }

    /// <summary>Signs in the account already chosen on this device, without asking the player.</summary>
    Task<GoogleSignInUser> SignInSilently();

    /// <summary>Signs in, asking the player to choose an account.</summary>
    Task<GoogleSignInUser> SignIn();

    void SignOut();
}
