using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Zephyrdune.Game.Tests.Sdk;

/// <summary>An HTTP server on 127.0.0.1 that records each request and answers with a fixed status and text, or with
/// what a responder gives for the request's path.</summary>
public sealed class LoopbackHttp : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<string, (int Status, string Reply)>? _responder;

    public LoopbackHttp(Func<string, (int Status, string Reply)> responder) : this()
    {
        _responder = responder;
    }

    public LoopbackHttp(int status = 200, string reply = "ok")
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        // Served on the pool: awaits begun on a test's thread would resume under its context (the game's main thread, or
        // the test framework's, which then waits for frames that no longer come before it ends the test).
        _ = Task.Run(() => ServeAsync(status, reply));
    }

    public int Port { get; }

    public ConcurrentQueue<Received> Requests { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    public sealed record Received(string Method, string Path, IReadOnlyDictionary<string, string?> Headers, byte[] Body);

    private async Task ServeAsync(int status, string reply)
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            using var body = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(body);
            var headers = ctx.Request.Headers.AllKeys.Where(k => k is not null).ToDictionary(k => k!, k => ctx.Request.Headers[k], StringComparer.OrdinalIgnoreCase);
            Requests.Enqueue(new Received(ctx.Request.HttpMethod, ctx.Request.Url!.PathAndQuery, headers, body.ToArray()));
            var (code, text) = _responder?.Invoke(ctx.Request.Url!.AbsolutePath) ?? (status, reply);
            ctx.Response.StatusCode = code;
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            try
            {
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The client gave up on this request (an aborted one); keep serving the others.
            }
        }
    }

    public void Dispose() => _listener.Close();
}
