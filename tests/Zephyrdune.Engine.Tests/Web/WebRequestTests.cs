/*
 * Exercises WebRequest end to end over real sockets, from plain text replies to redirects,
 * timeouts, file downloads and engine restarts. Each test gets its own loopback server, temporary
 * folder, log capture and headless engine, and the request path selects a scripted reply in
 * HandleAsync. Replies arrive on other threads while completion is seen on the engine's main
 * thread, so a test sends a request and then runs frames with Pump, often through Complete. The
 * second half of the /big body is held by a semaphore, which a test must release before that
 * download can end.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zephyrdune.Engine.Tests.Storage;

namespace Zephyrdune.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private const int BigLength = 200_000;
    /// <summary>
    /// Exactly half of BigLength, so the progress at the pause is exactly 0.5.
    /// </summary>
    private const int FirstHalf = 100_000;
    /// <summary>
    /// Values climb by 7 and wrap at 256 (index 37 gives 259, stored as 3), so a lost or misplaced
    /// chunk shows up when the bodies are compared.
    /// </summary>
    private static readonly byte[] BigBody = Enumerable.Range(0, BigLength).Select(i => (byte)(i * 7)).ToArray();

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Starts at zero, so /big stops halfway until a test calls Release. A Release made before the
    /// request is remembered and lets the body through without a pause.
    /// </summary>
    private readonly SemaphoreSlim _releaseSecondHalf = new(0);
    private readonly LoopbackServer _server;
    private readonly HeadlessHost _host;

    public WebRequestTests()
    {
        _server = new LoopbackServer(HandleAsync);
        _host = new HeadlessHost(new EngineOptions { DataPath = _folder.Combine("data") });
    }

    public void Dispose()
    {
        // The host goes first, while the server it may still be talking to and the folder with its
        // data still exist. The folder goes last, once nothing else here needs it.
        _host.Dispose();
        _server.Dispose();
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Scripts the replies by path. It runs on the server's pool threads, so it shares nothing with
    /// the tests but the semaphore and constant data.
    /// </summary>
    private async Task HandleAsync(LoopbackRequest request, Stream connection, CancellationToken stopping)
    {
        switch (request.Path)
        {
            case "/text":
                // X-Reply goes out as two separate header lines, to show how the client joins
                // repeated headers.
                await LoopbackServer.RespondAsync(connection, 200, "héllo wörld", ("X-Reply", "one"), ("X-Reply", "two"));
                break;
            case "/echo":
                await LoopbackServer.RespondAsync(connection, 201, $"{request.Method} {request.BodyText}");
                break;
            // Must stand before the "/status/" prefix case, which would also match this path and
            // answer without a Location header.
            case "/status/302":
                // Redirects to another scheme must not be followed.
                await LoopbackServer.RespondAsync(connection, 302, "moved", ("Location", "file:///etc/hostname"));
                break;
            case "/redirect":
                await LoopbackServer.RespondAsync(connection, 302, "moved", ("Location", "/text"));
                break;
            case "/see-other":
                await LoopbackServer.RespondAsync(connection, 303, "see other", ("Location", "/echo"));
                break;
            case var p when p.StartsWith("/away/", StringComparison.Ordinal):
                await LoopbackServer.RespondAsync(connection, 307, "elsewhere", ("Location", $"http://127.0.0.1:{p["/away/".Length..]}/echo"));
                break;
            case var p when p.StartsWith("/status/", StringComparison.Ordinal):
                var status = int.Parse(p["/status/".Length..]);
                // A 204 reply may not carry a body, so its text is empty.
                await LoopbackServer.RespondAsync(connection, status, status == 204 ? "" : $"status {status}");
                break;
            case "/slow":
                // Sends nothing at all. The wait ends when the server is disposed, and ServeAsync
                // swallows the resulting cancellation.
                await Task.Delay(Timeout.Infinite, stopping);
                break;
            case "/big":
                await LoopbackServer.WriteHeadAsync(connection, 200, BigLength);
                await connection.WriteAsync(BigBody.AsMemory(0, FirstHalf), stopping);
                // Flushed before the wait, so the client really holds the first half while the
                // test inspects it.
                await connection.FlushAsync(stopping);
                await _releaseSecondHalf.WaitAsync(stopping);
                await connection.WriteAsync(BigBody.AsMemory(FirstHalf), stopping);
                break;
            case "/cut":
                // Promises the whole body, sends half, then drops the connection.
                await LoopbackServer.WriteHeadAsync(connection, 200, BigLength);
                await connection.WriteAsync(BigBody.AsMemory(0, FirstHalf), stopping);
                break;
            default:
                await LoopbackServer.RespondAsync(connection, 404, "no route");
                break;
        }
    }

    /// <summary>Runs frames (with a short real pause each, as the reply comes from another thread) until the condition holds.</summary>
    private void Pump(Func<bool> condition, double seconds = 10)
    {
        // The limit is real time, since the reply does not depend on how many frames have run. On
        // expiry the callback returns true just to stop the loop, and the final assert turns that
        // into a failure. The condition is evaluated again there, so it must stay true once it has
        // become true.
        var clock = Stopwatch.StartNew();
        _host.RunUntil(() =>
        {
            if (condition() || clock.Elapsed.TotalSeconds > seconds)
                return true;
            Thread.Sleep(1);
            return false;
        }, int.MaxValue);
        Assert.True(condition(), "timed out waiting");
    }

    /// <summary>
    /// Sends the request and runs frames until it is done, whatever the outcome. It suits requests
    /// that end on their own; for /big the semaphore has to be released beforehand.
    /// </summary>
    private WebRequest Complete(WebRequest request)
    {
        var operation = request.SendWebRequest();
        Pump(() => operation.IsDone);
        return request;
    }

    [Fact]
    public void Get_reads_the_body_as_text_and_bytes_with_the_reply_headers()
    {
        using var r = Complete(WebRequest.Get(_server.Url("/text")));

        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        Assert.Null(r.Error);
        Assert.Equal("héllo wörld", r.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo wörld"), r.Data);
        // The lookup ignores the case of the name, and the two X-Reply lines come back as one
        // value joined with a comma and a space.
        Assert.Equal("one, two", r.GetResponseHeader("x-reply"));
        Assert.Equal("text/plain; charset=utf-8", r.GetResponseHeader("Content-Type"));
        Assert.Null(r.GetResponseHeader("X-Missing"));
        Assert.Equal(1f, r.DownloadProgress);
        // Both sides count bytes, 13 here, not the 11 characters of the text.
        Assert.Equal(r.Data.Length, r.DownloadedBytes);
        Assert.Equal("GET", Assert.Single(_server.Requests).Method);
    }

    /// <summary>
    /// The same JSON text goes out through each way of giving a body. The "raw" row covers a GET
    /// with a body, built with the constructor and SetBody because the Post and Put helpers fix
    /// their own method. The é takes two bytes, so a wrong encoding or a length counted in
    /// characters would spoil the echo.
    /// </summary>
    [Theory]
    [InlineData("POST", "json")]
    [InlineData("PUT", "json")]
    [InlineData("POST", "bytes")]
    [InlineData("GET", "raw")]
    public void Uploads_reach_the_server_with_their_method_body_and_headers(string method, string kind)
    {
        var url = _server.Url("/echo");
        using var r = (method, kind) switch
        {
            ("POST", "json") => WebRequest.Post(url, "{\"a\":\"é\"}"),
            ("PUT", "json") => WebRequest.Put(url, "{\"a\":\"é\"}"),
            ("POST", "bytes") => WebRequest.Post(url, Encoding.UTF8.GetBytes("{\"a\":\"é\"}"), "application/octet-stream"),
            _ => new WebRequest(url, method),
        };
        if (kind == "raw")
            r.SetBody(Encoding.UTF8.GetBytes("{\"a\":\"é\"}"), "application/json");
        // An empty value must still be sent: the server has to see the header as "", not as
        // missing.
        r.SetRequestHeader("X-Token", "");
        r.SetRequestHeader("Accept", "application/json");

        Complete(r);

        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(201, r.ResponseCode);
        // The doubled braces are interpolation escapes; the expected text reads POST {"a":"é"} for
        // a POST.
        Assert.Equal($"{method} {{\"a\":\"é\"}}", r.Text);
        var seen = Assert.Single(_server.Requests);
        Assert.Equal(method, seen.Method);
        Assert.Equal("{\"a\":\"é\"}", seen.BodyText);
        Assert.Equal(kind == "bytes" ? "application/octet-stream" : "application/json", seen.Header("Content-Type"));
        Assert.Equal("", seen.Header("X-Token"));
        Assert.Equal("application/json", seen.Header("Accept"));
    }

    /// <summary>
    /// The 302 row belongs with the errors because its Location names a file URL, which the client
    /// must not follow, so the redirect reply itself becomes the result.
    /// </summary>
    [Theory]
    [InlineData(200, WebRequestResult.Success)]
    [InlineData(204, WebRequestResult.Success)]
    [InlineData(302, WebRequestResult.ProtocolError)]
    [InlineData(404, WebRequestResult.ProtocolError)]
    [InlineData(500, WebRequestResult.ProtocolError)]
    public void The_status_decides_between_success_and_protocol_error_and_an_error_body_is_kept(int status, WebRequestResult expected)
    {
        using var r = Complete(WebRequest.Get(_server.Url($"/status/{status}")));

        Assert.Equal(expected, r.Result);
        Assert.Equal(status, r.ResponseCode);
        if (expected == WebRequestResult.Success)
        {
            Assert.Null(r.Error);
        }
        else
        {
            Assert.Contains(status.ToString(), r.Error);
            // The body of an error reply stays readable, so a caller can show the server's own
            // explanation.
            Assert.Equal(status == 302 ? "moved" : $"status {status}", r.Text);
        }
        // One request in the queue proves that the client neither followed the redirect nor
        // retried after an error.
        Assert.Single(_server.Requests);
    }

    /// <summary>
    /// A 303 makes the client fetch the new address with GET and without the body. The echo route
    /// then returns the method, a space and an empty body, hence the trailing space in "GET ".
    /// </summary>
    [Theory]
    [InlineData("GET", "/redirect", "héllo wörld")]
    [InlineData("POST", "/see-other", "GET ")]
    public void Redirects_within_http_are_followed(string method, string path, string expectedText)
    {
        using var r = method == "GET" ? WebRequest.Get(_server.Url(path)) : WebRequest.Post(_server.Url(path), "body");

        Complete(r);

        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(expectedText, r.Text);
        // The redirecting request and the followed one both reach the same server.
        Assert.Equal(2, _server.Requests.Count);
    }

    [Fact]
    public void A_redirect_to_another_origin_keeps_method_and_body_but_not_the_authorization()
    {
        // A second port on the same address is already another origin. It uses the same handler,
        // so its /echo route answers the redirected request.
        using var other = new LoopbackServer(HandleAsync);
        using var r = WebRequest.Post(_server.Url($"/away/{other.Port}"), "payload");
        r.SetRequestHeader("Authorization", "Bearer secret");
        r.SetRequestHeader("X-Token", "t");

        Complete(r);

        Assert.Equal(WebRequestResult.Success, r.Result);
        // The first server must still receive the credentials. Without this check, a client that
        // dropped them altogether would pass the test.
        Assert.Equal("Bearer secret", Assert.Single(_server.Requests).Header("Authorization"));
        var seen = Assert.Single(other.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("payload", seen.BodyText);
        // An ordinary custom header survives the change of origin; just the authorization is
        // withheld.
        Assert.Equal("t", seen.Header("X-Token"));
        Assert.Null(seen.Header("Authorization"));
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_with_code_zero()
    {
        // Binding and releasing a port yields a number on which nothing listens any more, so the
        // connection is refused at once instead of running into a timeout.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var r = Complete(WebRequest.Get($"http://127.0.0.1:{port}/"));

        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(0, r.ResponseCode);
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.Equal("", r.Text);
    }

    /// <summary>
    /// Both rows use the route that never replies, and the error text tells the two endings apart.
    /// </summary>
    [Theory]
    [InlineData(false, "timed out")]
    [InlineData(true, "aborted")]
    public void A_stalled_request_ends_as_a_connection_error_at_its_time_out_or_when_aborted(bool abort, string expectedError)
    {
        using var r = WebRequest.Get(_server.Url("/slow"));
        // With 1 the time limit ends the request, well inside Pump's ten seconds. With 0 the
        // request has to keep running until Abort ends it, or the error would not say "aborted".
        r.TimeoutSeconds = abort ? 0 : 1;
        var operation = r.SendWebRequest();
        // Waits until the server has the request, so that the abort hits one in flight and not one
        // still being sent.
        Pump(() => !_server.Requests.IsEmpty);
        if (abort)
            r.Abort();

        Pump(() => operation.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(0, r.ResponseCode);
        Assert.Contains(expectedError, r.Error);
    }

    [Fact]
    public void A_download_streams_to_its_file_with_progress_and_the_file_appears_only_when_whole()
    {
        var target = _folder.Combine("downloads", "song.bin");
        using var r = WebRequest.Get(_server.Url("/big"));
        r.DownloadPath = target;
        var operation = r.SendWebRequest();

        // The server has sent 100,000 of 200,000 bytes and is waiting, so the count cannot pass
        // the half and the progress is exactly 0.5.
        Pump(() => r.DownloadedBytes >= FirstHalf);
        Assert.False(r.IsDone);
        Assert.Equal(0.5f, r.DownloadProgress);
        Assert.Equal(0.5f, operation.Progress);
        // The target name must not exist yet, or a reader could mistake half a file for a whole
        // one.
        Assert.False(File.Exists(target));

        _releaseSecondHalf.Release();
        Pump(() => operation.IsDone);

        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(BigBody, File.ReadAllBytes(target));
        // The body went to the file, so it is not held in memory as well.
        Assert.Empty(r.Data);
        Assert.Equal(1f, r.DownloadProgress);
        Assert.Equal(BigLength, r.DownloadedBytes);
        // Lists the whole folder, so a partial file left beside the finished one would fail the
        // test.
        Assert.Equal([Path.Combine("downloads", "song.bin")], _folder.Files(_folder.Combine("downloads")));
    }

    /// <summary>
    /// Covers a body cut off halfway and an error status. Neither may create the target, leave a
    /// partial file beside it or replace the content that was there before.
    /// </summary>
    [Theory]
    [InlineData("/cut", WebRequestResult.ConnectionError, false)]
    [InlineData("/cut", WebRequestResult.ConnectionError, true)]
    [InlineData("/status/404", WebRequestResult.ProtocolError, false)]
    public void A_failed_download_leaves_no_file_and_keeps_an_earlier_one(string path, WebRequestResult expected, bool earlierFile)
    {
        var target = _folder.Combine("downloads", "song.bin");
        if (earlierFile)
            AtomicFile.WriteAllText(target, "earlier");
        using var r = WebRequest.Get(_server.Url(path));
        r.DownloadPath = target;

        Complete(r);

        Assert.Equal(expected, r.Result);
        Assert.NotNull(r.Error);
        string[] expectedFiles = earlierFile ? [Path.Combine("downloads", "song.bin")] : [];
        Assert.Equal(expectedFiles, _folder.Files(_folder.Combine("downloads")));
        if (earlierFile)
            Assert.Equal("earlier", File.ReadAllText(target));
        // An error body goes to Text and not to the download path, so "status 404" never ends up
        // as the downloaded file.
        if (expected == WebRequestResult.ProtocolError)
            Assert.Equal("status 404", r.Text);
    }

    /// <summary>
    /// Shows when a handler is involved: for a whole body it gets the chunks and then the
    /// completion call, for a cut one no completion call, and for an error status nothing.
    /// </summary>
    [Theory]
    [InlineData("/big", WebRequestResult.Success, true)]
    [InlineData("/cut", WebRequestResult.ConnectionError, false)]
    [InlineData("/status/404", WebRequestResult.ProtocolError, false)]
    public void A_download_handler_takes_a_successful_body_chunk_by_chunk_through_its_own_buffer(string path, WebRequestResult expected, bool completes)
    {
        var handler = new CollectingHandler(new byte[4096]);
        using var r = WebRequest.Get(_server.Url(path));
        r.DownloadHandler = handler;
        // Released before the send, so /big runs through without its pause. The other two routes
        // do not wait on the semaphore.
        _releaseSecondHalf.Release();

        Complete(r);

        Assert.Equal(expected, r.Result);
        Assert.Equal(completes, handler.Completed);
        // A chunk is never empty and never larger than the buffer, so 200,000 bytes through 4,096
        // take at least 49 chunks.
        Assert.All(handler.ChunkLengths, n => Assert.InRange(n, 1, 4096));
        if (completes)
            Assert.Equal(BigBody, handler.Received.ToArray());
        if (expected == WebRequestResult.ProtocolError)
        {
            Assert.Empty(handler.ChunkLengths);
            Assert.Equal("status 404", r.Text);
        }
    }

    [Fact]
    public void A_handler_that_refuses_a_chunk_stops_the_transfer_as_a_data_processing_error()
    {
        var handler = new CollectingHandler(new byte[1024]) { RefuseAfter = 2 };
        using var r = WebRequest.Get(_server.Url("/big"));
        r.DownloadHandler = handler;
        _releaseSecondHalf.Release();

        Complete(r);

        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        // The refused chunk counts too: the first two are accepted, the third is recorded and
        // answered with false, and no fourth may follow.
        Assert.Equal(3, handler.ChunkLengths.Count);
        Assert.False(handler.Completed);
    }

    /// <summary>Keeps what it receives, and refuses once it has taken <see cref="RefuseAfter"/> chunks.</summary>
    private sealed class CollectingHandler(byte[] buffer) : DownloadHandlerScript(buffer)
    {
        public MemoryStream Received { get; } = new();

        public List<int> ChunkLengths { get; } = new();

        public bool Completed { get; private set; }

        public int RefuseAfter { get; init; } = int.MaxValue;

        /// <summary>
        /// The same array arrives with every chunk, so the bytes are copied out before returning; a
        /// kept reference would be overwritten by the next chunk. Just the first dataLength bytes
        /// belong to the chunk. It returns true while the count is within RefuseAfter, so with 2
        /// the third call returns false.
        /// </summary>
        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Assert.Same(Buffer, data);
            ChunkLengths.Add(dataLength);
            Received.Write(data, 0, dataLength);
            return ChunkLengths.Count <= RefuseAfter;
        }

        protected override void CompleteContent() => Completed = true;
    }

    /// <summary>
    /// A local read has no HTTP status, so success is reported as 200. A missing file, a POST to a
    /// file URL and a bare path without the file scheme all end as connection errors with empty
    /// data.
    /// </summary>
    [Fact]
    public void File_urls_read_local_files_and_report_a_missing_one()
    {
        var path = _folder.Combine("streaming", "config.json");
        AtomicFile.WriteAllText(path, "{\"k\":1}");

        using var found = Complete(WebRequest.Get(new Uri(path).AbsoluteUri));
        using var missing = Complete(WebRequest.Get(new Uri(_folder.Combine("streaming", "nope.json")).AbsoluteUri));
        using var posted = Complete(WebRequest.Post(new Uri(path).AbsoluteUri, "x"));
        using var barePath = Complete(WebRequest.Get(path));

        Assert.Equal(WebRequestResult.Success, found.Result);
        Assert.Equal(200, found.ResponseCode);
        Assert.Equal("{\"k\":1}", found.Text);
        Assert.Equal(1f, found.DownloadProgress);
        foreach (var failed in new[] { missing, posted, barePath })
        {
            Assert.Equal(WebRequestResult.ConnectionError, failed.Result);
            Assert.NotNull(failed.Error);
            Assert.Empty(failed.Data);
        }
    }

    /// <summary>
    /// Waits for a reply in three ways, through a routine, a Completed event and an await, and
    /// checks that each continues on the thread that runs the frames.
    /// </summary>
    [Fact]
    public void Completion_is_seen_on_the_main_thread_by_routines_events_and_awaits()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        string? awaitedText = null;
        var owner = new SceneObject("owner").AddComponent(new RoutineOwner());

        owner.StartRoutine(Fetch());
        // Runs synchronously up to its first await, so the request is already under way when Pump
        // starts the frames.
        var awaited = FetchAsync();
        // The task is checked as well as the count, because FetchAsync records "await" before it
        // stores the text.
        Pump(() => seen.Count == 3 && awaited.IsCompleted);

        // Sorted before comparing, since two independent requests may finish in either order.
        Assert.Equal(["await", "event", "routine"], seen.Order());
        Assert.True(awaited.IsCompletedSuccessfully);
        Assert.Equal("héllo wörld", awaitedText);
        return;

        IEnumerator Fetch()
        {
            var operation = WebRequest.Get(_server.Url("/text")).SendWebRequest();
            operation.Completed += _ => Record("event");
            yield return operation;
            Assert.True(operation.Request.IsDone);
            Record("routine");
        }

        async Task FetchAsync()
        {
            using var r = await WebRequest.Get(_server.Url("/text")).SendAsync();
            Record("await");
            awaitedText = r.Text;
        }

        // The plain list needs no lock because its callers run on the main thread, which is what
        // the first two asserts check.
        void Record(string what)
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            Assert.True(MainThread.IsMainThread);
            seen.Add(what);
        }
    }

    /// <summary>
    /// Creating a second host while the first still has a request open stands for the restart. The
    /// old request must stay in progress and must not log an error in the new run.
    /// </summary>
    [Fact]
    public void A_request_still_running_when_the_engine_restarts_never_completes_into_the_new_run()
    {
        var r = WebRequest.Get(_server.Url("/slow"));
        var operation = r.SendWebRequest();
        Pump(() => !_server.Requests.IsEmpty);

        using var next = new HeadlessHost(new EngineOptions { DataPath = _folder.Combine("data2") });
        var clock = Stopwatch.StartNew();
        // Runs the new engine for about 300 ms of real time, to give a stray completion the chance
        // to appear.
        next.RunUntil(() => { Thread.Sleep(5); return clock.ElapsedMilliseconds > 300; });

        Assert.False(operation.IsDone);
        Assert.Equal(WebRequestResult.InProgress, r.Result);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// A line break in a value would start a new header line, and a space or colon does not belong
    /// in a name. Content-Length follows from the body, so a value set by hand could contradict it.
    /// The refusal comes from SetRequestHeader itself, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("X-Token", "a\r\nInjected: 1")]
    [InlineData("X-Token", "a\nb")]
    [InlineData("Bad Name", "v")]
    [InlineData("X:Y", "v")]
    [InlineData("Content-Length", "5")]
    public void A_header_that_would_break_the_message_is_refused(string name, string value)
    {
        using var r = WebRequest.Get(_server.Url("/text"));
        Assert.Throws<ArgumentException>(() => r.SetRequestHeader(name, value));
    }

    /// <summary>
    /// Exists because a routine needs a component to run on; it adds no behaviour of its own.
    /// </summary>
    private sealed class RoutineOwner : Behaviour
    {
    }
}
