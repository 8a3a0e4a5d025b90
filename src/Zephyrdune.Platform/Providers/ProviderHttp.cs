/*
 * Sends JSON requests to endpoints below the cloud's base address and maps their failures to
 * ProviderException. RequestTokenAsync builds a login body, sends it through PostAsync and checks
 * the reply's fields; GetTextAsync fetches a body as raw text. Both routes end in SendRawAsync,
 * which applies the deadline and reports transport failures, while its callers judge the HTTP
 * status. An instance keeps only its client, base address and timeout, so calls need no order
 * among themselves.
 */
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Providers.Shared;

namespace Zephyrdune.Platform.Providers;

/// <summary>The stand-ins' requests to LocalCloud's provider endpoints: JSON in, JSON object out, errors as <see cref="ProviderException"/>.</summary>
internal sealed class ProviderHttp
{
    /// <summary>
    /// The client's own timeout is off because SendRawAsync sets a deadline per request; a finite
    /// one here would cut short a longer RequestTimeout.
    /// </summary>
    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient { Timeout = Timeout.InfiniteTimeSpan });

    private readonly HttpClient _client;
    private readonly Uri _base;
    private readonly TimeSpan _timeout;

    public ProviderHttp(ProviderClientOptions options)
    {
        _client = options.HttpHandler is { } handler ? new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan } : SharedClient.Value;
        // Relative paths replace whatever follows the base's last slash: "/root" plus
        // "providers/v1/x" gives "/providers/v1/x", but "/root/" gives "/root/providers/v1/x".
        _base = options.BaseAddress.AbsoluteUri.EndsWith('/') ? options.BaseAddress : new Uri(options.BaseAddress.AbsoluteUri + "/");
        _timeout = options.RequestTimeout;
    }

    /// <summary>Signs the test identity in at a provider and returns what the provider hands out.</summary>
    public async Task<ProviderTokenReply> RequestTokenAsync(string providerId, ProviderLogin login, string? nonce = null, IEnumerable<string>? scope = null)
    {
        var body = new JObject { [ProviderWire.IdentityField] = login.Identity, [ProviderWire.PasswordField] = login.Password };
        if (nonce is not null)
        {
            body[ProviderWire.NonceField] = nonce;
        }
        if (scope is not null)
        {
            body[ProviderWire.ScopeField] = new JArray(scope);
        }
        var reply = await PostAsync(ProviderWire.TokenPath(providerId), body).ConfigureAwait(false);
        var token = (string?)reply[ProviderWire.TokenField];
        var userId = (string?)reply[ProviderWire.UserIdField];
        // Token, user id and lifetime are mandatory, and the lifetime must be a JSON integer: 3600
        // passes, "3600" in quotes is refused. The other fields fall back to "".
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(userId) || reply[ProviderWire.ExpiresInField]?.Type != JTokenType.Integer)
        {
            throw new ProviderException(ProviderException.InvalidReply, 200);
        }
        // The lifetime is relative, so the expiry counts from the local clock at arrival, the
        // clock SocialNetworkSdk later compares it with.
        return new ProviderTokenReply(token, userId, (string?)reply[ProviderWire.DisplayNameField] ?? "", (string?)reply[ProviderWire.PhotoUrlField] ?? "",
            (string?)reply[ProviderWire.CodeField] ?? "", DateTimeOffset.UtcNow.AddSeconds((long)reply[ProviderWire.ExpiresInField]!));
    }

    public Task<JObject> PostAsync(string relative, JObject body, CancellationToken cancellationToken = default) =>
        SendAsync(HttpMethod.Post, relative, body.ToString(Formatting.None), null, cancellationToken);

    /// <summary>
    /// Returns a 2xx body unparsed, so unlike PostAsync it does not refuse a body that is no JSON
    /// object.
    /// </summary>
    public async Task<string> GetTextAsync(string relative, string bearerToken, CancellationToken cancellationToken = default)
    {
        var (status, text) = await SendRawAsync(HttpMethod.Get, relative, null, bearerToken, cancellationToken).ConfigureAwait(false);
        if (status is < 200 or >= 300)
        {
            throw new ProviderException(ErrorCode(text, status), status);
        }
        return text;
    }

    private async Task<JObject> SendAsync(HttpMethod method, string relative, string? json, string? bearerToken, CancellationToken cancellationToken)
    {
        var (status, text) = await SendRawAsync(method, relative, json, bearerToken, cancellationToken).ConfigureAwait(false);
        if (status is < 200 or >= 300)
        {
            throw new ProviderException(ErrorCode(text, status), status);
        }
        // A 2xx reply that is not a JSON object, such as "[]", ends as INVALID_REPLY with its real
        // status.
        return Parse(text) ?? throw new ProviderException(ProviderException.InvalidReply, status);
    }

    private async Task<(int Status, string Text)> SendRawAsync(HttpMethod method, string relative, string? json, string? bearerToken, CancellationToken cancellationToken)
    {
        // The linked token fires on the caller's cancellation or the deadline, whichever comes
        // first, and covers reading the body too.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(_timeout);
        using var request = new HttpRequestMessage(method, new Uri(_base, relative));
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        if (bearerToken is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
        }
        try
        {
            using var response = await _client.SendAsync(request, timeout.Token).ConfigureAwait(false);
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false));
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException || ex is OperationCanceledException && !cancellationToken.IsCancellationRequested)
        {
            // A cancellation counts as a network error only if the caller did not ask for it,
            // which means the deadline passed. The caller's own cancellation leaves as
            // OperationCanceledException.
            throw new ProviderException(ProviderException.NetworkError, 0, ex);
        }
    }

    /// <summary>
    /// Prefers the text at error.message, such as "INVALID_LOGIN"; a 503 with an HTML body gives
    /// "HTTP_503".
    /// </summary>
    private static string ErrorCode(string text, int status) =>
        Parse(text)?["error"]?["message"] is JValue { Type: JTokenType.String } message ? (string)message! : "HTTP_" + status;

    private static JObject? Parse(string text)
    {
        try
        {
            // Without this setting Json.NET turns date-like strings into date values, and reading
            // them back as strings could change their text.
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            return JToken.ReadFrom(reader) as JObject;
        }
        catch (JsonException)
        {
            // Null lets each caller choose: SendAsync throws INVALID_REPLY, ErrorCode falls back
            // to the status.
            return null;
        }
    }
}
