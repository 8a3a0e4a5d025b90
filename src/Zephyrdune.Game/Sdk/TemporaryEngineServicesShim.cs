// TEMPORARY SHIM — delete this file once the engine's services (Prefs, AtomicFile, Resources, WebRequest) are merged.
#pragma warning disable
using System.Net.Http;
using System.Text;

namespace Zephyrdune.Engine;

/// <summary>
/// Provides preferences held in process memory, whole-file writes, resource lookups and web
/// requests. A WebRequest is built by Get, Post or Put, adjusted through its properties and
/// headers, then sent either by SendWebRequest, which gives a routine something to yield on, or by
/// SendAsync, for code that awaits. Both go through SendCore, which records the outcome in Result,
/// ResponseCode, Error and Data instead of throwing, so callers must check Result once IsDone is
/// true.
/// </summary>
public static class Prefs
{
    private static readonly Dictionary<string, Dictionary<string, object>> Stores = new();
    /// <summary>
    /// Looks the path up on each access, so a changed PersistentDataPath switches to a separate set
    /// of values, and changing it back finds the earlier set again.
    /// </summary>
    private static Dictionary<string, object> Store
    {
        get
        {
            var p = Application.PersistentDataPath;
            if (!Stores.TryGetValue(p, out var d))
                Stores[p] = d = new Dictionary<string, object>();
            return d;
        }
    }
    /// <summary>
    /// A value is returned only under the type it was stored with: after SetInt("x", 3),
    /// GetFloat("x", 1f) gives 1, not 3.
    /// </summary>
    public static int GetInt(string key, int def = 0) => Store.TryGetValue(key, out var v) && v is int i ? i : def;
    public static float GetFloat(string key, float def = 0f) => Store.TryGetValue(key, out var v) && v is float f ? f : def;
    public static string GetString(string key, string def = "") => Store.TryGetValue(key, out var v) && v is string s ? s : def;
    public static void SetInt(string key, int value) => Store[key] = value;
    public static void SetFloat(string key, float value) => Store[key] = value;
    public static void SetString(string key, string value) => Store[key] = value;
    public static bool HasKey(string key) => Store.ContainsKey(key);
    public static void DeleteKey(string key) => Store.Remove(key);
    public static void DeleteAll() => Store.Clear();
    public static void Save() { }
}

public static class AtomicFile
{
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        // GetFullPath lets a bare name such as "a.bin" resolve to the current directory; without
        // it the directory would be empty and CreateDirectory would throw.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // The temporary file sits beside the target so that the move is a rename within one
        // directory, and the Guid keeps two writers from sharing it.
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        // The target is replaced only after the bytes are written, so a failed write leaves the
        // old content in place.
        File.Move(tmp, path, true);
    }
    /// <summary>
    /// Passing false leaves out the byte order mark, so the file starts with the text itself.
    /// </summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));
}

public static class Resources
{
    public static string? LoadText(string path) => null;
    public static byte[]? LoadBytes(string path) => null;
    public static bool Exists(string path) => false;
}

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest r) => Request = r;
    public WebRequest Request { get; }
    internal void Done() => Complete();
}

public sealed class WebRequest : IDisposable
{
    /// <summary>
    /// One client serves all requests so that its connections are reused.
    /// </summary>
    private static readonly HttpClient Client = new();
    private readonly Dictionary<string, string> _headers = new();
    private byte[]? _body;
    private string? _contentType;
    private WebRequest(string url, string method) { Url = url; Method = method; }
    public static WebRequest Get(string url) => new(url, "GET");
    public static WebRequest Post(string url, string body, string contentType = "application/json") => new(url, "POST") { _body = Encoding.UTF8.GetBytes(body), _contentType = contentType };
    public static WebRequest Post(string url, byte[] body, string contentType) => new(url, "POST") { _body = body, _contentType = contentType };
    public static WebRequest Put(string url, string body, string contentType = "application/json") => new(url, "PUT") { _body = Encoding.UTF8.GetBytes(body), _contentType = contentType };
    public string Method { get; set; }
    public string Url { get; set; }
    public int TimeoutSeconds { get; set; }
    public string? DownloadPath { get; set; }
    public WebRequestResult Result { get; private set; }
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }
    public byte[]? Data { get; private set; }
    public string Text => Data is null ? "" : Encoding.UTF8.GetString(Data);
    public float DownloadProgress => IsDone ? 1 : 0;
    public long DownloadedBytes => Data?.Length ?? 0;
    public bool IsDone { get; private set; }
    public void SetRequestHeader(string name, string value) => _headers[name] = value;
    public string? GetResponseHeader(string name) => null;
    public void Abort() { }
    public WebRequestOperation SendWebRequest()
    {
        var op = new WebRequestOperation(this);
        var t = SendCore();
        // SendCore may finish on a pool thread, so completion is posted to the main thread; IsDone
        // is set first, so whatever Done resumes already sees a finished request.
        t.ContinueWith(_ => MainThread.Post(() => { IsDone = true; op.Done(); }));
        return op;
    }
    public async Task<WebRequest> SendAsync()
    {
        await SendCore();
        IsDone = true;
        return this;
    }
    private async Task SendCore()
    {
        try
        {
            // A file address is read synchronously, without the client: an existing file reports
            // code 200, a missing one ConnectionError with the code left at 0.
            if (Url.StartsWith("file://"))
            {
                var p = new Uri(Url).LocalPath;
                if (File.Exists(p)) { Data = File.ReadAllBytes(p); ResponseCode = 200; Result = WebRequestResult.Success; }
                else { Result = WebRequestResult.ConnectionError; Error = "Cannot read file"; }
                return;
            }
            using var msg = new HttpRequestMessage(new HttpMethod(Method), Url);
            if (_body is not null)
            {
                msg.Content = new ByteArrayContent(_body);
                if (_contentType is not null) msg.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
            }
            // The request's own collection refuses content headers such as Content-Type, which
            // then go to the body's headers; with no body they are dropped.
            foreach (var h in _headers)
                if (!msg.Headers.TryAddWithoutValidation(h.Key, h.Value))
                    msg.Content?.Headers.TryAddWithoutValidation(h.Key, h.Value);
            // A timeout of zero or less means 100 seconds; running out cancels the send, which the
            // catch below records as ConnectionError.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds <= 0 ? 100 : TimeoutSeconds));
            using var resp = await Client.SendAsync(msg, cts.Token).ConfigureAwait(false);
            ResponseCode = (long)resp.StatusCode;
            Data = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            // A 404 gives ProtocolError with Error "HTTP/1.1 404", and Data still holds the
            // response body.
            if (ResponseCode >= 400) { Result = WebRequestResult.ProtocolError; Error = "HTTP/1.1 " + ResponseCode; }
            else Result = WebRequestResult.Success;
        }
        catch (Exception ex) { Result = WebRequestResult.ConnectionError; Error = ex.Message; }
    }
    public void Dispose() { }
}
