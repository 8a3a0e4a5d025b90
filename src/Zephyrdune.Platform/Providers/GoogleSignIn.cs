using Zephyrdune.Platform.Providers.Shared;

namespace Zephyrdune.Platform.Providers;

/// <summary>
/// Our stand-in for the platform's Google sign-in: both forms sign in the device's test identity ("provider.google.identity") at
/// LocalCloud's provider endpoint. The silent form finds no account after a sign-out until the next interactive sign-in; with no
/// identity configured, the interactive form asks the device's account chooser (the silent one uses an account picked there),
/// and counts as cancelled by the player when nothing is picked.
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

    public void SignOut()
    {
        _signedOut = true;
        _options.Chooser?.Forget(ProviderLogin.GoogleName);
    }

    private async Task<GoogleSignInUser> SignInAsync(bool silent)
    {
        var configuration = Configuration ?? throw new InvalidOperationException("The sign-in has no configuration.");
        var login = ProviderLogin.Read(_options.ReadSetting, ProviderLogin.GoogleName) ?? _options.Chooser?.Chosen(ProviderLogin.GoogleName);
        ProviderTokenReply reply;
        if (login is not null)
        {
            reply = await _http.RequestTokenAsync(ProviderWire.GoogleProviderId, login).ConfigureAwait(false);
        }
        else if (silent)
        {
            throw new ProviderException("SIGN_IN_REQUIRED", 0);
        }
        else if (_options.Chooser is { } chooser
            && await chooser.ChooseAsync(ProviderLogin.GoogleName, ProviderLogin.Known(_options.ReadSetting), l => _http.RequestTokenAsync(ProviderWire.GoogleProviderId, l)).ConfigureAwait(false) is { } picked)
        {
            reply = picked.Reply;
        }
        else
        {
            throw new OperationCanceledException("No account was chosen.");
        }
        _signedOut = false;
        return new GoogleSignInUser(reply.UserId, configuration.RequestIdToken ? reply.Token : "", reply.DisplayName);
    }
}
