using Zephyrdune.Platform.Providers.Shared;

namespace Zephyrdune.Platform.Providers;

/// <summary>
/// Our stand-in for the social network's SDK: logs in the device's test identity ("provider.facebook.identity") at LocalCloud's
/// provider endpoint and answers graph queries from LocalCloud's friends list. The token lives in memory until logout.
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

    public SocialAccessToken? CurrentAccessToken => _token is { } token && token.ExpirationTime > DateTimeOffset.UtcNow ? token : null;

    /// <summary>Logs the configured identity in; with no identity configured the login counts as cancelled by the player.</summary>
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var login = ProviderLogin.Read(_options.ReadSetting, ProviderLogin.FacebookName);
        if (login is null)
        {
            _options.PostToMainThread(() => callback(new SocialLoginResult(true, "", null)));
            return;
        }
        var granted = permissions.ToArray();
        _ = _http.RequestTokenAsync(ProviderWire.FacebookProviderId, login, scope: granted).ContinueWith(request =>
        {
            SocialLoginResult result;
            if (request.IsCompletedSuccessfully)
            {
                var reply = request.Result;
                result = new SocialLoginResult(false, "", new SocialAccessToken(reply.Token, reply.UserId, reply.ExpiresAt, granted));
            }
            else
            {
                result = new SocialLoginResult(false, (request.Exception?.InnerException as ProviderException)?.Code ?? "Login failed", null);
            }
            _options.PostToMainThread(() =>
            {
                if (result.AccessToken is { } token)
                {
                    _token = token;
                }
                callback(result);
            });
        }, TaskScheduler.Default);
    }

    public void Api(string query, HttpMethod method, Action<SocialGraphResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (CurrentAccessToken is not { } token)
        {
            _options.PostToMainThread(() => callback(new SocialGraphResult("Not logged in", "")));
            return;
        }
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

    public void LogOut() => _token = null;
}
