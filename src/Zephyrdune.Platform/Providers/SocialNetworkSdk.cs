/*
 * Keeps one access token in memory and runs logins and graph queries over ProviderHttp, reporting
 * outcomes through callbacks posted to the main thread. A login takes its account from the
 * settings or the chooser, requests a token in the background, then stores it on the main thread
 * just before the callback. Api needs that stored, unexpired token, so a query belongs after a
 * successful login callback. LogOut drops the token.
 */
using Zephyrdune.Platform.Providers.Shared;

namespace Zephyrdune.Platform.Providers;

/// <summary>
/// Our stand-in for the social network's SDK: logs in the device's test identity ("provider.facebook.identity") at LocalCloud's
/// provider endpoint (with none configured, an account picked in the device's account chooser) and answers graph queries from
/// LocalCloud's friends list. The token lives in memory until logout.
/// </summary>
public sealed class SocialNetworkSdk : ISocialNetworkSdk
{
    private readonly ProviderClientOptions _options;
    private readonly ProviderHttp _http;
    private SocialAccessToken? _token;

    public SocialNetworkSdk(ProviderClientOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _http = new ProviderHttp(options);
    }

    public bool IsLoggedIn => CurrentAccessToken is not null;

    /// <summary>
    /// Expiry is checked at each read, so IsLoggedIn turns false by itself with no timer; the
    /// expired token merely stays in the field.
    /// </summary>
    public SocialAccessToken? CurrentAccessToken => _token is { } token && token.ExpirationTime > DateTimeOffset.UtcNow ? token : null;

    /// <summary>Logs the configured identity in; with none, the chooser's account; nothing picked counts as cancelled by the player.</summary>
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The copy keeps the request and the stored permissions the same even if the caller
        // changes its list during the login.
        var granted = permissions.ToArray();
        // Settings win over the chooser's already chosen account; only when both give null does
        // the choice below start.
        var login = ProviderLogin.Read(_options.ReadSetting, ProviderLogin.FacebookName) ?? _options.Chooser?.Chosen(ProviderLogin.FacebookName);
        Task<ProviderTokenReply?> signIn;
        if (login is not null)
        {
            signIn = Nullable(_http.RequestTokenAsync(ProviderWire.FacebookProviderId, login, scope: granted));
        }
        else if (_options.Chooser is { } chooser)
        {
            signIn = ChooseAsync(chooser, granted);
        }
        else
        {
            _options.PostToMainThread(() => callback(new SocialLoginResult(true, "", null)));
            return;
        }
        // With no continuation options this runs after success, failure and cancellation alike,
        // and the default scheduler keeps it off the caller's context.
        _ = signIn.ContinueWith(request =>
        {
            SocialLoginResult result;
            if (request.IsCompletedSuccessfully && request.Result is null)
            {
                // The player closed the chooser.
                result = new SocialLoginResult(true, "", null);
            }
            else if (request.IsCompletedSuccessfully)
            {
                var reply = request.Result!;
                // The reply carries no permissions, so the requested ones are recorded as granted.
                result = new SocialLoginResult(false, "", new SocialAccessToken(reply.Token, reply.UserId, reply.ExpiresAt, granted));
            }
            else
            {
                // A failed task wraps its error in an AggregateException, hence InnerException; a
                // cancelled task has no exception and gets the fixed text.
                result = new SocialLoginResult(false, (request.Exception?.InnerException as ProviderException)?.Code ?? "Login failed", null);
            }
            _options.PostToMainThread(() =>
            {
                // The token is stored before the callback so that the callback can query at once.
                // A cancelled or failed login leaves an earlier token in place.
                if (result.AccessToken is { } token)
                {
                    _token = token;
                }
                callback(result);
            });
        }, TaskScheduler.Default);
    }

    private async Task<ProviderTokenReply?> ChooseAsync(ProviderAccountChooser chooser, string[] granted) =>
        (await chooser.ChooseAsync(ProviderLogin.FacebookName, ProviderLogin.Known(_options.ReadSetting),
            login => _http.RequestTokenAsync(ProviderWire.FacebookProviderId, login, scope: granted)).ConfigureAwait(false))?.Reply;

    /// <summary>
    /// Task&lt;T&gt; is not covariant, so awaiting here gives the direct login the same task type
    /// as ChooseAsync, where null means nothing was picked.
    /// </summary>
    private static async Task<ProviderTokenReply?> Nullable(Task<ProviderTokenReply> request) => await request.ConfigureAwait(false);

    public void Api(string query, HttpMethod method, Action<SocialGraphResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The token is captured here, so the request keeps using it even if the field changes
        // meanwhile.
        if (CurrentAccessToken is not { } token)
        {
            _options.PostToMainThread(() => callback(new SocialGraphResult("Not logged in", "")));
            return;
        }
        // The query is appended directly to GraphPath, so its leading slash is the separator:
        // "/me/friends" becomes "providers/v1/facebook.com/me/friends".
        if (method != HttpMethod.Get || !query.StartsWith('/'))
        {
            _options.PostToMainThread(() => callback(new SocialGraphResult("Unsupported request", "")));
            return;
        }
        _ = _http.GetTextAsync(ProviderWire.GraphPath + query, token.TokenString).ContinueWith(request =>
        {
            var result = request.IsCompletedSuccessfully
                ? new SocialGraphResult("", request.Result)
                : new SocialGraphResult((request.Exception?.InnerException as ProviderException)?.Code ?? "Request failed", "");
            _options.PostToMainThread(() => callback(result));
        }, TaskScheduler.Default);
    }

    public void LogOut()
    {
        _token = null;
        // The chooser is told as well because the next login consults its chosen account before
        // asking the player.
        _options.Chooser?.Forget(ProviderLogin.FacebookName);
    }
}
