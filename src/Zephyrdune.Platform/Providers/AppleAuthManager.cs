/*
 * Sends Apple sign-in and credential-state requests through ProviderHttp and holds each outcome
 * until the caller is ready for it. QuickLogin and LoginWithAppleId both run through SignIn,
 * differing in whether a name is shared and which error code stands for a missing identity, while
 * GetCredentialState posts its own query. All of them end in Deliver, which queues a callback that
 * may come from a pool thread. Callers must keep calling Update, since callbacks run only there,
 * on its thread.
 */
using System.Collections.Concurrent;
using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Providers.Shared;

namespace Zephyrdune.Platform.Providers;

/// <summary>
/// Our stand-in for the phone vendor's sign-in: signs the device's test identity ("provider.apple.identity") in at LocalCloud's
/// provider endpoint with the request's hashed nonce, and asks it for credential states. Quick login shares no name; with no
/// identity configured, an interactive login counts as cancelled by the player and a quick login as not handled.
/// </summary>
public sealed class AppleAuthManager : IAppleAuthManager
{
    private readonly ProviderClientOptions _options;
    private readonly ProviderHttp _http;
    private readonly ConcurrentQueue<Action> _pending = new();

    public AppleAuthManager(ProviderClientOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _http = new ProviderHttp(options);
    }

    /// <summary>Delivers the callbacks of requests that have finished since the last call.</summary>
    public void Update()
    {
        // A callback that throws leaves the later ones queued for the next call. One that starts a
        // request answered without the network has that answer delivered in this same loop.
        while (_pending.TryDequeue(out var callback))
        {
            callback();
        }
    }

    public void GetCredentialState(string userId, Action<AppleCredentialState> success, Action<AppleError> error)
    {
        if (Login() is not { } login)
        {
            // Queued even though the answer is known at once, so success never runs inside this
            // call.
            Deliver(() => success(AppleCredentialState.NotFound));
            return;
        }
        var body = new JObject
        {
            [ProviderWire.IdentityField] = login.Identity,
            [ProviderWire.PasswordField] = login.Password,
            [ProviderWire.UserIdField] = userId,
        };
        _ = _http.PostAsync(ProviderWire.CredentialStatePath, body).ContinueWith(request =>
        {
            if (request.IsCompletedSuccessfully)
            {
                // Any state text other than StateAuthorized is reported as NotFound; Revoked and
                // Transferred do not come from here.
                var state = (string?)request.Result[ProviderWire.StateField] == ProviderWire.StateAuthorized
                    ? AppleCredentialState.Authorized
                    : AppleCredentialState.NotFound;
                Deliver(() => success(state));
            }
            else
            {
                var failure = Failure(request.Exception?.InnerException);
                Deliver(() => error(failure));
            }
        }, TaskScheduler.Default);
    }

    public void QuickLogin(AppleQuickLoginArgs args, Action<IAppleCredential> success, Action<AppleError> error) =>
        SignIn(args.Nonce, includeName: false, AppleAuthorizationErrorCode.NotHandled, success, error);

    public void LoginWithAppleId(AppleLoginArgs args, Action<IAppleCredential> success, Action<AppleError> error) =>
        SignIn(args.Nonce, args.Options.HasFlag(AppleLoginOptions.IncludeFullName), AppleAuthorizationErrorCode.Canceled, success, error);

    /// <summary>
    /// withoutIdentity is the code reported when no login is configured; in that case no request is
    /// sent.
    /// </summary>
    private void SignIn(string nonce, bool includeName, AppleAuthorizationErrorCode withoutIdentity, Action<IAppleCredential> success, Action<AppleError> error)
    {
        if (Login() is not { } login)
        {
            Deliver(() => error(new AppleError(withoutIdentity, "No Apple ID is set up on this device.")));
            return;
        }
        // The default scheduler keeps this continuation off any scheduler the caller runs under,
        // so it must touch caller state only through Deliver.
        _ = _http.RequestTokenAsync(ProviderWire.AppleProviderId, login, nonce).ContinueWith(request =>
        {
            if (request.IsCompletedSuccessfully)
            {
                var reply = request.Result;
                // FullName is null both when no name was asked for and when the reply's name is
                // empty.
                var name = includeName && reply.DisplayName.Length > 0 ? SplitName(reply.DisplayName) : null;
                var credential = new AppleIdCredential(reply.UserId, Encoding.UTF8.GetBytes(reply.Token), Encoding.UTF8.GetBytes(reply.Code), name);
                Deliver(() => success(credential));
            }
            else
            {
                var failure = Failure(request.Exception?.InnerException);
                Deliver(() => error(failure));
            }
        }, TaskScheduler.Default);
    }

    private ProviderLogin? Login() => ProviderLogin.Read(_options.ReadSetting, ProviderLogin.AppleName);

    private void Deliver(Action callback) => _pending.Enqueue(callback);

    /// <summary>
    /// A cancelled request has no exception, so null arrives here and maps to Unknown. A
    /// ProviderException keeps its code as the description.
    /// </summary>
    private static AppleError Failure(Exception? exception) => exception is ProviderException { Code: var code }
        ? new AppleError(code == ProviderException.NetworkError ? AppleAuthorizationErrorCode.Failed : AppleAuthorizationErrorCode.InvalidResponse, code)
        : new AppleError(AppleAuthorizationErrorCode.Unknown, "The request failed.");

    private static ApplePersonName SplitName(string displayName)
    {
        // Splits at the first space only: "Ann Mary Lee" gives "Ann" and "Mary Lee", while "Ann"
        // leaves the family name null.
        var parts = displayName.Trim().Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
        return new ApplePersonName(parts.ElementAtOrDefault(0), parts.ElementAtOrDefault(1));
    }
}
