using System.Text;

namespace Zephyrdune.Engine;

/// <summary>An HTTP (or file URL) request: set it up, send it, and read the reply once it completes on the main thread.</summary>
public sealed class WebRequest : IDisposable
{
    private static readonly object InFlightGate = new();
    private static readonly HashSet<WebRequest> InFlight = new();
    private static int _run;

    private readonly object _gate = new();
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? _cts;
    private WebRequestOperation? _operation;
    private volatile bool _abortRequested;
    private bool _disposed;
    private int _timeoutSeconds;
    private byte[] _data = [];
    private string? _text;
    private IReadOnlyDictionary<string, string>? _responseHeaders;
    private long _downloadedBytes;
    private long _expectedBytes = -1;
    private DownloadHandlerScript? _downloadHandler;

    /// <summary>A request with any method; use <see cref="SetBody"/> to upload a body.</summary>
    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (!method.All(IsTokenChar))
            throw new ArgumentException($"'{method}' is not a valid HTTP method.", nameof(method));
        Url = url;
        Method = method.ToUpperInvariant();
    }

    /// <summary>The clock request time-outs run on (the system's; tests drive their own so that no test waits them out).</summary>
    public static TimeProvider TimeoutClock { get; set; } = TimeProvider.System;

    /// <summary>A GET request.</summary>
    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A POST request with a UTF-8 text body.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        WithBody(url, "POST", Encoding.UTF8.GetBytes(body ?? ""), contentType);

    /// <summary>A POST request with a raw body.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType) => WithBody(url, "POST", body, contentType);

    /// <summary>A PUT request with a UTF-8 text body.</summary>
    public static WebRequest Put(string url, string body, string contentType = "application/json") =>
        WithBody(url, "PUT", Encoding.UTF8.GetBytes(body ?? ""), contentType);

    /// <summary>The HTTP method ("GET", "POST"…).</summary>
    public string Method { get; }

    /// <summary>The address requested (http, https or file).</summary>
    public string Url { get; }

    /// <summary>Seconds the whole request may take; 0 means no limit. A request that runs out ends as a connection error.</summary>
    public int TimeoutSeconds
    {
        get => _timeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeoutSeconds = value;
        }
    }

    /// <summary>When set, a successful reply's body is streamed to this file (renamed into place only when whole) instead of kept in <see cref="Data"/>.</summary>
    public string? DownloadPath { get; set; }

    /// <summary>When set, a successful reply's body goes to this handler chunk by chunk (before <see cref="DownloadPath"/> is considered).</summary>
    public DownloadHandlerScript? DownloadHandler
    {
        get => _downloadHandler;
        set
        {
            ThrowIfSent();
            _downloadHandler = value;
        }
    }

    /// <summary>The body that is uploaded, or null.</summary>
    public byte[]? Body { get; private set; }

    /// <summary>The uploaded body's content type, or null.</summary>
    public string? ContentType { get; private set; }

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until it completes.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status code; 0 on a connection error, 200 for a file URL read.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The reply body as UTF-8 text (a byte-order mark is dropped); "" before completion.</summary>
    public string Text => _text ??= DecodeUtf8(_data);

    /// <summary>The reply body; empty before completion and when it went to <see cref="DownloadPath"/> (what the handler keeps when it went to <see cref="DownloadHandler"/>).</summary>
    public byte[] Data => _data;

    /// <summary>Download progress from 0 to 1; 0 while the length is unknown, 1 once it succeeded.</summary>
    public float DownloadProgress
    {
        get
        {
            if (Result == WebRequestResult.Success)
                return 1f;
            long expected = Interlocked.Read(ref _expectedBytes);
            return expected > 0 ? (float)Math.Min(1.0, (double)Interlocked.Read(ref _downloadedBytes) / expected) : 0f;
        }
    }

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>True once the request completed (seen on the main thread).</summary>
    public bool IsDone => _operation?.IsDone ?? false;

    internal IEnumerable<KeyValuePair<string, string>> RequestHeaders => _headers;

    /// <summary>Sets the body to upload and its content type (null for none).</summary>
    public void SetBody(byte[]? body, string? contentType)
    {
        ThrowIfSent();
        Body = body;
        ContentType = contentType;
    }

    /// <summary>Sets a request header; a header that would break the message (line breaks, Content-Length) is refused.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!name.All(IsTokenChar))
            throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        if (value.Any(c => c is '\r' or '\n' or '\0'))
            throw new ArgumentException($"The value of header '{name}' contains a line break.", nameof(value));
        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"Header '{name}' is set from the body.", nameof(name));
        ThrowIfSent();
        if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            ContentType = value;
        else
            _headers[name] = value;
    }

    /// <summary>A reply header (names compare case-insensitively; repeated headers are joined with ", "), or null.</summary>
    public string? GetResponseHeader(string name) =>
        _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the request on the thread pool; the returned operation completes on the main thread. A request is sent once.</summary>
    public WebRequestOperation SendWebRequest()
    {
        WebRequestOperation operation;
        CancellationToken token;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_operation is not null)
                throw new InvalidOperationException("The request was already sent.");
            operation = _operation = new WebRequestOperation(this);
            _cts = _timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(_timeoutSeconds), TimeoutClock) : new CancellationTokenSource();
            if (_abortRequested)
                _cts.Cancel();
            token = _cts.Token;
        }
        int run = Volatile.Read(ref _run);
        lock (InFlightGate)
            InFlight.Add(this);
        _ = Task.Run(() => RunAsync(run, token));
        return operation;
    }

    /// <summary>Sends the request (unless already sent) and completes, on the main thread, when it is done.</summary>
    public Task<WebRequest> SendAsync()
    {
        var operation = _operation ?? SendWebRequest();
        var done = new TaskCompletionSource<WebRequest>();
        operation.Completed += _ => done.TrySetResult(this);
        return done.Task;
    }

    /// <summary>Stops the request; it completes as a connection error ("Request aborted"). Does nothing once it completed.</summary>
    public void Abort()
    {
        lock (_gate)
        {
            _abortRequested = true;
            _cts?.Cancel();
        }
    }

    /// <summary>Aborts the request if it is still running.</summary>
    public void Dispose()
    {
        lock (_gate)
            _disposed = true;
        if (_operation is { IsDone: false })
            Abort();
    }

    internal void ReportExpectedLength(long bytes) => Interlocked.Exchange(ref _expectedBytes, bytes);

    internal void ReportReceived(int bytes) => Interlocked.Add(ref _downloadedBytes, bytes);

    /// <summary>At an engine reset: requests of the old run are aborted and their completions dropped.</summary>
    internal static void AbortAll()
    {
        Interlocked.Increment(ref _run);
        WebRequest[] pending;
        lock (InFlightGate)
        {
            pending = [.. InFlight];
            InFlight.Clear();
        }
        foreach (var r in pending)
            r.Abort();
    }

    private async Task RunAsync(int run, CancellationToken token)
    {
        WebOutcome outcome;
        try
        {
            outcome = await WebTransport.ExecuteAsync(this, token).ConfigureAwait(false);
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            outcome = WebOutcome.Connection(_abortRequested ? "Request aborted" : $"Request timed out after {_timeoutSeconds} s");
        }
        catch (HttpRequestException ex)
        {
            outcome = WebOutcome.Connection($"Cannot connect to destination host: {ex.Message}");
        }
        catch (IOException ex)
        {
            outcome = WebOutcome.Connection($"Connection lost: {ex.Message}");
        }
        catch (Exception ex)
        {
            // Whatever failed, the request must complete, or its waiters would wait forever.
            Log.Exception(ex, $"Web request {Method} failed unexpectedly");
            outcome = WebOutcome.Connection(ex.Message);
        }
        finally
        {
            lock (_gate)
            {
                _cts?.Dispose();
                _cts = null;
            }
        }
        MainThread.Post(() => Finish(outcome, run));
    }

    private void Finish(WebOutcome outcome, int run)
    {
        lock (InFlightGate)
            InFlight.Remove(this);
        if (run != Volatile.Read(ref _run))
            return;
        Result = outcome.Result;
        ResponseCode = outcome.ResponseCode;
        Error = outcome.Error;
        _data = outcome.Data;
        _text = null;
        _responseHeaders = outcome.Headers;
        _operation!.Finish();
    }

    private static WebRequest WithBody(string url, string method, byte[] body, string? contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        var request = new WebRequest(url, method);
        request.SetBody(body, contentType);
        return request;
    }

    private void ThrowIfSent()
    {
        if (_operation is not null)
            throw new InvalidOperationException("The request was already sent.");
    }

    private static string DecodeUtf8(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    // RFC 9110 token characters: what a method or header name may hold.
    private static bool IsTokenChar(char c) =>
        c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '!' or '#' or '$' or '%' or '&' or '\'' or '*' or '+' or '-' or '.' or '^' or '_' or '`' or '|' or '~';
}
