using Zephyrdune.Platform.Providers.Shared;

namespace Zephyrdune.Platform.Providers;

/// <summary>
/// Our stand-in for the platform's Google sign-in: both forms sign in the device's test identity ("provider.google.identity") at
/// LocalCloud's provider endpoint. The silent form finds no account after a sign-out until the next interactive sign-in; the
/// interactive form counts as cancelled by the player when no identity is configured.
/// </summary>
public sealed class GoogleSignIn : IGoogleSignIn
{
    private readonly ProviderClientOptions _options;
    private readonly ProviderHttp _http;
    private volatile bool _signedOut;

    public GoogleSignIn(ProviderClientOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _http = new ProviderHttp(options);
    }

    public GoogleSignInConfiguration? Configuration { get; set; }

    public Task<GoogleSignInUser> SignInSilently() =>
        _signedOut ? Task.FromException<GoogleSignInUser>(new ProviderException("SIGN_IN_REQUIRED", 0)) : SignInAsync(silent: true);

    public Task<GoogleSignInUser> SignIn() => SignInAsync(silent: false);

    public void SignOut() => _signedOut = true;

    private async Task<GoogleSignInUser> SignInAsync(bool silent)
    {
        var configuration = Configuration ?? throw new InvalidOperationException("The sign-in has no configuration.");
        var login = ProviderLogin.Read(_options.ReadSetting, ProviderLogin.GoogleName);
        if (login is null)
        {
            if (silent)
            {
                throw new ProviderException("SIGN_IN_REQUIRED", 0);
            }
            throw new OperationCanceledException("No account was chosen.");
        }
        var reply = await _http.RequestTokenAsync(ProviderWire.GoogleProviderId, login).ConfigureAwait(false);
        _signedOut = false;
        return new GoogleSignInUser(reply.UserId, configuration.RequestIdToken ? reply.Token : "", reply.DisplayName);
    }
}
