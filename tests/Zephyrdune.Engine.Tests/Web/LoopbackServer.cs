/*
 * Runs a small HTTP server inside the test process, so that a client test decides which bytes come
 * back and when. The constructor binds a port and starts the accept loop on the thread pool. Every
 * accepted connection gets its own task, which parses one request, queues it in Requests and hands
 * the raw stream to the test's handler. The handler replies through RespondAsync or
 * WriteHeadAsync, or leaves the client waiting. Dispose cancels the one token that the accept
 * loop, the request reads and the handlers share.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zephyrdune.Engine.Tests.Web;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1: one request per connection, handled by the test's own code so it can stall, cut or trickle a reply.</summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>Answers one request by writing to the connection's stream; returning closes the connection.</summary>
    public delegate Task Handler(LoopbackRequest request, Stream connection, CancellationToken stopping);

    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side. The number
    /// is known once Start has run, and Port reads it from the bound endpoint.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Handler _handler;

    public LoopbackServer(Handler handler)
    {
        _handler = handler;
        _listener.Start();
        // On the pool, so that its awaits never resume on the engine's main thread or under the test framework's context.
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>Every request received, in order.</summary>
    public ConcurrentQueue<LoopbackRequest> Requests { get; } = new();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Writes a whole reply.</summary>
    public static async Task RespondAsync(Stream connection, int status, string body, params (string Name, string Value)[] headers)
    {
        // The length must count encoded bytes, not characters: "héllo wörld" has 11 characters but
        // takes 13 bytes in UTF-8.
        var bytes = Encoding.UTF8.GetBytes(body);
        await WriteHeadAsync(connection, status, bytes.Length, [("Content-Type", "text/plain; charset=utf-8"), .. headers]);
        await connection.WriteAsync(bytes);
    }

    /// <summary>Writes the status line and headers; the body follows from the caller.</summary>
    public static async Task WriteHeadAsync(Stream connection, int status, long contentLength, params (string Name, string Value)[] headers)
    {
        // Announcing the close tells the client not to reuse the connection, on which a second
        // request would go unread.
        var head = new StringBuilder().Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Length: {contentLength}\r\nConnection: close\r\n");
        foreach (var (name, value) in headers)
            head.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
        head.Append("\r\n");
        await connection.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await connection.FlushAsync();
    }

    public void Dispose()
    {
        // Cancelling ends a pending accept and any handler stalled on the token. The tasks are not
        // awaited, so they may still be unwinding when Dispose returns.
        _stop.Cancel();
        _listener.Stop();
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        201 => "Created",
        204 => "No Content",
        302 => "Found",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a stalled reply does not keep the next connection from being
            // accepted.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream, _stop.Token);
                // Queued before the handler runs, so a test can see that a request has arrived
                // while its reply is still held back.
                Requests.Enqueue(request);
                await _handler(request, stream, _stop.Token);
                await stream.FlushAsync();
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away or the server stopped.
            }
        }
    }

    private static async Task<LoopbackRequest> ReadRequestAsync(Stream stream, CancellationToken ct)
    {
        var head = new List<byte>(1024);
        var one = new byte[1];
        // Reads byte by byte up to the blank line (CR LF CR LF), so that no byte of the body is
        // consumed with the head. The count check comes first because head[^4] needs four bytes.
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(one, ct) == 0)
                throw new IOException("The connection closed before the request head ended.");
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // The split leaves empty strings after the last header, and the first of them ends the
        // loop. A repeated header keeps its last value.
        foreach (var line in lines.Skip(1).TakeWhile(l => l.Length > 0))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // Without a Content-Length the body is taken as empty and nothing more is read.
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length, CultureInfo.InvariantCulture) : 0];
        await stream.ReadExactlyAsync(body, ct);
        return new LoopbackRequest(requestLine[0], requestLine[1], headers, body);
    }
}
