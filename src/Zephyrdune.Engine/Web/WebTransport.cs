using System.Buffers;
using System.Net;

namespace Zephyrdune.Engine;

/// <summary>Carries out web requests off the main thread: one shared HTTP client, file URLs, bodies in memory or streamed to a file.</summary>
internal static class WebTransport
{
    private const int MaxPreallocatedBody = 64 * 1024 * 1024;

    private const int MaxRedirects = 10;

    /// <summary>Shared by every request so connections are pooled; cookies are not kept between requests.
    /// Redirects are followed here rather than by the handler, which would also try other schemes.</summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        // Each request applies its own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Sends the request and collects the reply; throws on connection failures and cancellation.</summary>
    public static async Task<WebOutcome> ExecuteAsync(WebRequest request, CancellationToken ct)
    {
        // A bare path parses as a file URI on some systems; only an explicit "file:" URL reads a file.
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.IsFile && !request.Url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)))
            return WebOutcome.Connection("Invalid URL");
        if (uri.IsFile)
            return await ReadFileAsync(request, uri, ct).ConfigureAwait(false);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return WebOutcome.Connection($"Unsupported URL scheme '{uri.Scheme}'");

        using var response = await SendFollowingRedirectsAsync(request, uri, ct).ConfigureAwait(false);
        long code = (int)response.StatusCode;
        var headers = CollectHeaders(response);
        bool success = code is >= 200 and <= 299;
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var error = success ? null : $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd();
        return await ReceiveAsync(request, body, response.Content.Headers.ContentLength, success, code, error, headers, ct).ConfigureAwait(false);
    }

    private static async Task<WebOutcome> ReadFileAsync(WebRequest request, Uri uri, CancellationToken ct)
    {
        if (request.Method != "GET")
            return WebOutcome.Connection($"A file URL can only be read (GET), not {request.Method}");
        var path = uri.LocalPath;
        if (!File.Exists(path))
            return WebOutcome.Connection($"File not found: {path}");
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.Asynchronous);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = file.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        return await ReceiveAsync(request, file, file.Length, true, 200, null, headers, ct).ConfigureAwait(false);
    }

    /// <summary>Sends the request and follows up to ten redirects, only to http or https and never from https down to http;
    /// a redirect that is not followed is the reply.</summary>
    private static async Task<HttpResponseMessage> SendFollowingRedirectsAsync(WebRequest request, Uri uri, CancellationToken ct)
    {
        var method = request.Method;
        var body = request.Body;
        bool sameOrigin = true;
        for (int hop = 0; ; hop++)
        {
            using var message = BuildMessage(request, method, uri, body, sameOrigin);
            var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (hop == MaxRedirects || RedirectTarget(response, uri) is not { } next)
                return response;
            response.Dispose();
            // As browsers do: 303, and 301/302 after a POST, continue as a GET without the body.
            int status = (int)response.StatusCode;
            if (status == 303 || (status is 301 or 302 && method == "POST"))
                (method, body) = (method == "HEAD" ? "HEAD" : "GET", null);
            sameOrigin &= Uri.Compare(uri, next, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
            uri = next;
        }
    }

    private static Uri? RedirectTarget(HttpResponseMessage response, Uri from)
    {
        if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
            return null;
        var next = location.IsAbsoluteUri ? location : new Uri(from, location);
        bool web = next.Scheme == Uri.UriSchemeHttp || next.Scheme == Uri.UriSchemeHttps;
        bool downgrade = from.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp;
        return web && !downgrade ? next : null;
    }

    private static HttpRequestMessage BuildMessage(WebRequest request, string method, Uri uri, byte[]? body, bool sameOrigin)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
            if (!string.IsNullOrEmpty(request.ContentType))
                message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
        }
        foreach (var (name, value) in request.RequestHeaders)
        {
            // Credentials stay with the origin they were meant for.
            if (!sameOrigin && name.Equals("Authorization", StringComparison.OrdinalIgnoreCase))
                continue;
            // Content headers (Content-Type…) belong to the body; without a body they have nothing to describe.
            if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content is { } content)
            {
                content.Headers.Remove(name);
                content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.NonValidated.Concat(response.Content.Headers.NonValidated))
            headers[name] = string.Join(", ", values);
        return headers;
    }

    /// <summary>Reads the body into memory, or for a successful reply with a download path into that file (temp file, renamed when whole).</summary>
    private static async Task<WebOutcome> ReceiveAsync(WebRequest request, Stream body, long? length, bool success, long code, string? error,
        IReadOnlyDictionary<string, string> headers, CancellationToken ct)
    {
        request.ReportExpectedLength(length ?? -1);
        var result = success ? WebRequestResult.Success : WebRequestResult.ProtocolError;
        if (success && request.DownloadHandler is { } handler)
        {
            if (!await HandOverAsync(request, handler, body, ct).ConfigureAwait(false))
                return new WebOutcome(WebRequestResult.DataProcessingError, code, "The download handler refused the data", [], headers);
            return new WebOutcome(result, code, error, handler.GetData() ?? [], headers);
        }
        if (success && request.DownloadPath is { } target)
        {
            try
            {
                await DownloadAsync(request, body, target, ct).ConfigureAwait(false);
            }
            catch (StoreException ex)
            {
                return new WebOutcome(WebRequestResult.DataProcessingError, code, $"Could not write the download: {ex.InnerException!.Message}", [], headers);
            }
            return new WebOutcome(result, code, error, [], headers);
        }

        var memory = new MemoryStream(length is > 0 and <= MaxPreallocatedBody ? (int)length.Value : 0);
        await CopyAsync(request, body, memory, ct).ConfigureAwait(false);
        return new WebOutcome(result, code, error, memory.ToArray(), headers);
    }

    /// <summary>Feeds the body to the handler through its own buffer; false when it refused a chunk.</summary>
    private static async Task<bool> HandOverAsync(WebRequest request, DownloadHandlerScript handler, Stream body, CancellationToken ct)
    {
        var buffer = handler.Buffer;
        int n;
        while ((n = await body.ReadAsync(buffer.AsMemory(), ct).ConfigureAwait(false)) > 0)
        {
            request.ReportReceived(n);
            if (!handler.ReceiveData(buffer, n))
                return false;
        }
        handler.CompleteContent();
        return true;
    }

    private static async Task DownloadAsync(WebRequest request, Stream body, string target, CancellationToken ct)
    {
        string temp;
        FileStream file;
        try
        {
            (temp, file) = AtomicFile.CreateTemp(target, async: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StoreException(ex);
        }
        bool committed = false;
        try
        {
            await CopyAsync(request, body, file, ct).ConfigureAwait(false);
            try
            {
                AtomicFile.Commit(temp, file, target);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new StoreException(ex);
            }
            committed = true;
        }
        finally
        {
            if (!committed)
            {
                await file.DisposeAsync().ConfigureAwait(false);
                AtomicFile.Discard(temp);
            }
        }
    }

    private static async Task CopyAsync(WebRequest request, Stream source, Stream sink, CancellationToken ct)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int n;
            while ((n = await source.ReadAsync(buffer.AsMemory(), ct).ConfigureAwait(false)) > 0)
            {
                try
                {
                    await sink.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    throw new StoreException(ex);
                }
                request.ReportReceived(n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Tells a local write failure apart from a broken connection.</summary>
    private sealed class StoreException(Exception inner) : Exception(inner.Message, inner);
}
