/*
 * Builds the HTTP client from the options and sends requests through it. SendJsonAsync wraps
 * SendAsync with a body, a bearer token and a deadline, while long-lived streams call SendAsync
 * directly and bring their own cancellation. Both routes feed the shared clock, because SendAsync
 * takes a time sample from every reply that carries one.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.Platform.Cloud;

/// <summary>The HTTP side shared by the cloud clients: one client, the server clock, JSON requests.</summary>
internal sealed class CloudHttp : IDisposable
{
    private readonly TimeSpan _timeout;

    public CloudHttp(CloudClientOptions options, ServerClock clock)
    {
        // Relative resolution drops whatever follows the last slash of the base. With a base path
        // of /v1, "x" resolves to /v1/x only when the base ends in a slash; otherwise it becomes
        // /x.
        BaseAddress = options.BaseAddress.AbsoluteUri.EndsWith('/') ? options.BaseAddress : new Uri(options.BaseAddress.AbsoluteUri + "/");
        Clock = clock;
        _timeout = options.RequestTimeout;
        // A handler supplied through the options stays with its owner, so disposing this client
        // leaves it usable; the default handler is disposed along with the client.
        Client = options.HttpHandler is { } handler
            ? new HttpClient(handler, disposeHandler: false)
            : new HttpClient(new SocketsHttpHandler { PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1) });
        // A client-wide timeout would also cover long-lived requests, so it is switched off and
        // SendJsonAsync applies _timeout itself.
        Client.Timeout = Timeout.InfiniteTimeSpan;
    }

    public Uri BaseAddress { get; }

    public ServerClock Clock { get; }

    public HttpClient Client { get; }

    public Uri Resolve(string relative) => new(BaseAddress, relative);

    /// <summary>Sends a request and notes the server's clock from the reply.</summary>
    public async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, HttpCompletionOption completion, CancellationToken cancellationToken)
    {
        var sentAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var response = await Client.SendAsync(request, completion, cancellationToken).ConfigureAwait(false);
        // With ResponseHeadersRead this is the arrival of the headers; with ResponseContentRead it
        // includes the body, which makes the measured round trip longer.
        var receivedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // A missing header or one that is not plain digits just yields no sample; the reply is
        // returned either way.
        if (response.Headers.TryGetValues(CloudWire.ServerTimeHeader, out var values)
            && long.TryParse(values.FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out var serverTime))
        {
            Clock.Observe(serverTime, sentAt, receivedAt);
        }
        return response;
    }

    /// <summary>One request with a JSON body (or none) and a buffered reply; the body is null when the reply is not JSON.</summary>
    public async Task<JsonReply> SendJsonAsync(HttpMethod method, Uri uri, string? jsonBody, string? bearerToken, CancellationToken cancellationToken)
    {
        // Linking lets either the caller or the deadline cancel the request, and the filter below
        // tells the two apart: a caller's cancellation passes through, the deadline becomes a
        // TimeoutException.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(_timeout);
        using var request = new HttpRequestMessage(method, uri);
        if (jsonBody is not null)
        {
            request.Content = new StringContent(jsonBody, Encoding.UTF8, "application/json");
        }
        if (bearerToken is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
        }
        try
        {
            using var response = await SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            return new JsonReply((int)response.StatusCode, CloudJson.TryParse(text, out var body) ? body : null, text);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new TimeoutException($"The request to {uri.AbsolutePath} took longer than {_timeout.TotalSeconds:0} s.");
        }
    }

    public void Dispose() => Client.Dispose();

    /// <summary>A buffered reply: status, parsed JSON (null when not JSON) and the raw text.</summary>
    public readonly record struct JsonReply(int Status, JToken? Body, string Text)
    {
        public bool IsSuccess => Status is >= 200 and < 300;
    }
}
