/*
 * Steps a Google sign-in as a routine and leaves the outcome in fields shared with the base class:
 * processResult, credential and loginId. Init builds the configuration that carries the web client
 * id, so it belongs before any login. LoginGoogle then runs SignInWithGoogle once or twice, and
 * each run hands the plugin's task result to KeepCredential, which stores the credential and tells
 * the account service.
 */
using System.Collections;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Platform.Cloud;
using Zephyrdune.Platform.Providers;

namespace Zephyrdune.Game.Account;

// Google sign-in through the platform's account sign-in: silent first when asked, then interactive.
public partial class AccountManagerAndroidImpl
{
    /// <summary>The local setting that holds the backend's OAuth web client id (deployment configuration).</summary>
    public const string GoogleWebClientIdKey = "google.webClientId";

    public GoogleSignInConfiguration? googleSignInConfiguration;

    /// <summary>
    /// Stays null until GoogleSignIn is first read; setting that property to null makes the next
    /// read create a new plugin.
    /// </summary>
    private IGoogleSignIn? googleSignIn;

    /// <summary>The platform's Google sign-in; our LocalCloud-backed stand-in unless one is set.</summary>
    public IGoogleSignIn GoogleSignIn
    {
        get => googleSignIn ??= new Platform.Providers.GoogleSignIn(ProviderStandIns.Options());
        set => googleSignIn = value;
    }

    public override void Init(AccountManager accountManager)
    {
        base.Init(accountManager);
        googleSignInConfiguration = new GoogleSignInConfiguration { RequestIdToken = true, WebClientId = LocalSettings.Get(GoogleWebClientIdKey, "") };
    }

    public override void Logout(AccountManager.SignInState signInState)
    {
        base.Logout(signInState);
        if (signInState == AccountManager.SignInState.GOOGLE)
            GoogleSignIn.SignOut();
    }

    public override IEnumerator LoginGoogle(bool silent)
    {
        if (silent)
        {
            yield return SignInGoogleSilently();
            // A failed silent try has already cleared credential and loginId, and the interactive
            // run below starts again from UNKNOWN.
            if (processResult == AccountManager.ProcessResult.SUCCESS)
                yield break;
        }
        yield return SignInGoogle();
    }

    public IEnumerator SignInGoogleSilently() => SignInWithGoogle(silent: true);

    public IEnumerator SignInGoogle() => SignInWithGoogle(silent: false);

    private IEnumerator SignInWithGoogle(bool silent)
    {
        // Must come before the task starts: a SUCCESS left by an earlier step would end the wait
        // below at once, with no token.
        processResult = AccountManager.ProcessResult.UNKNOWN;
        string? idToken = null;
        string? userId = null;
        var plugin = GoogleSignIn;
        // Normally the object Init stored, so the changes below persist in the field; without
        // Init, a temporary one with no client id set here.
        var configuration = googleSignInConfiguration ?? new GoogleSignInConfiguration();
        configuration.UseGameSignIn = false;
        configuration.RequestIdToken = true;
        plugin.Configuration = configuration;
        var kind = silent ? "Google silent sign-in" : "Google sign-in";
        Task<GoogleSignInUser> signIn;
        try
        {
            signIn = silent ? plugin.SignInSilently() : plugin.SignIn();
        }
        catch (Exception ex)
        {
            // Turns an immediate throw into a faulted task, so the continuation still sets a
            // result and the wait ends.
            signIn = Task.FromException<GoogleSignInUser>(ex);
        }
        // The completion may come on another thread: the values are recorded before the result is published.
        signIn.ContinueWith(done =>
        {
            // A thrown OperationCanceledException wrapped above leaves IsCanceled false, so the
            // inner exception is checked too.
            if (done.IsCanceled || done.Exception?.InnerException is OperationCanceledException)
            {
                Logger.Error(kind + " was canceled.");
                processResult = AccountManager.ProcessResult.FAILURE;
            }
            else if (done.IsFaulted)
            {
                Logger.Error(kind + " failed: " + done.Exception?.InnerException?.Message);
                processResult = AccountManager.ProcessResult.FAILURE;
            }
            else
            {
                idToken = done.Result.IdToken;
                userId = done.Result.UserId;
                processResult = AccountManager.ProcessResult.SUCCESS;
            }
        }, TaskScheduler.Default);
        while (processResult == AccountManager.ProcessResult.UNKNOWN)
            yield return null;
        // After a failure idToken is still null, so KeepCredential clears the old credential and
        // loginId and does not call the service.
        KeepCredential(idToken, userId, t => CloudCredential.ForProvider(ProviderIds.Google, ("id_token", t)), accountManager is { } service ? service.SetGoogleCredential : null);
    }
}
