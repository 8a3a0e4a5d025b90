/*
 * Sends HTTP requests to a loopback server that answers {"ok":true} and records what arrives, then
 * compares the recorded method, path, headers and body with what was asked for. Requests come from
 * Utils.GetRequest or from the Request helpers; Send runs the engine until one finishes and
 * returns the server's record of it. The two awaiting tests work on the operation directly, since
 * they check when and where continuations run. The base addresses in Request are static, so the
 * test that changes them has to put them back.
 */
using System.Text;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class RequestTests : EngineTest
{
    private readonly LoopbackHttp _server = new(reply: "{\"ok\":true}");

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Takes one record off the server's queue per call, so the result matches this request only
    /// while no earlier one was left unread. The request is disposed on the way out: read its own
    /// properties, such as TimeoutSeconds, before calling this.
    /// </summary>
    private LoopbackHttp.Received Send(WebRequest request)
    {
        using (request)
        {
            var op = request.SendWebRequest();
            Assert.True(RunUntilReal(() => op.IsDone));
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(200, request.ResponseCode);
        }
        Assert.True(_server.Requests.TryDequeue(out var received));
        return received!;
    }

    /// <summary>
    /// Null and empty differ for the token but not for the body. A null token sends no header,
    /// while "" sends the header with an empty value; an empty body array gets no content type,
    /// just like a null one.
    /// </summary>
    public static TheoryData<string?, byte[]?, string?, string?> TokenAndBody => new()
    {
        // token, body, expected token header, expected content type
        { null, null, null, null },
        { "", null, "", null },
        { "tok", Array.Empty<byte>(), "tok", null },
        { "tok", "{\"a\":1}"u8.ToArray(), "tok", "application/json" },
    };

    [Theory]
    [MemberData(nameof(TokenAndBody))]
    public void The_token_header_and_the_json_body_are_set_only_when_given(string? token, byte[]? body, string? tokenHeader, string? contentType)
    {
        var request = Utils.GetRequest(_server.Url("player/auth/v2"), "POST", token, body);
        Assert.Equal(5, request.TimeoutSeconds);
        var received = Send(request);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/player/auth/v2", received.Path);
        Assert.Equal(tokenHeader, received.Headers.GetValueOrDefault("Vantoro-Token"));
        Assert.Equal(tokenHeader is not null, received.Headers.ContainsKey("Vantoro-Token"));
        Assert.Equal(contentType, received.Headers.GetValueOrDefault("Content-Type"));
        // A null body is expected to arrive as zero bytes, hence the empty array in its place.
        Assert.Equal(body ?? [], received.Body);
    }

    [Fact]
    public void A_put_carries_its_body_and_the_time_out_is_kept()
    {
        var request = Utils.GetRequest(_server.Url("tracking/v3/event"), "PUT", null, Encoding.UTF8.GetBytes("[1]"), 30);
        Assert.Equal(30, request.TimeoutSeconds);
        var received = Send(request);
        Assert.Equal("PUT", received.Method);
        Assert.Equal("[1]", Encoding.UTF8.GetString(received.Body));
    }

    [Fact]
    public void Identity_and_game_server_paths_are_appended_to_their_bases_as_they_come()
    {
        var savedBase = Request.BaseURL;
        var savedGame = Request.GameServerURL;
        try
        {
            Request.BaseURL = _server.Url("iam");
            Request.GameServerURL = _server.Url("zephyrdune/");
            // Set without a closing slash, the base reads back with one, which is why "login"
            // below lands on /iam/login. GameServerURL is given its slash up front.
            Assert.Equal(_server.Url("iam/"), Request.BaseURL);

            var login = Send(Request.Post("login", "{}"u8.ToArray()));
            Assert.Equal(("POST", "/iam/login"), (login.Method, login.Path));
            Assert.False(login.Headers.ContainsKey("Vantoro-Token"));
            Assert.Equal("application/json", login.Headers.GetValueOrDefault("Content-Type"));

            var get = Send(Request.Get("me?x=1", null));
            Assert.Equal(("GET", "/iam/me?x=1"), (get.Method, get.Path));

            var exchange = Send(Request.PostGameServer("session/exchange", null));
            Assert.Equal(("POST", "/zephyrdune/session/exchange"), (exchange.Method, exchange.Path));
            // A POST with a null body carries no content type, unlike the login above with its
            // "{}".
            Assert.False(exchange.Headers.ContainsKey("Content-Type"));
            Assert.Equal("GET", Send(Request.GetGameServer("x", null)).Method);
        }
        finally
        {
            Request.BaseURL = savedBase;
            Request.GameServerURL = savedGame;
        }
    }

    [Fact]
    public async Task An_async_method_can_await_a_sent_request_and_resumes_on_the_main_thread()
    {
        var task = Run();
        // Frames are run until the task is complete, so the await below merely unwraps the text or
        // rethrows an assertion that failed inside Run.
        Assert.True(RunUntilReal(() => task.IsCompleted));
        Assert.Equal("{\"ok\":true}", await task);

        async Task<string> Run()
        {
            using var request = Utils.GetRequest(_server.Url("rc/fetch"), "GET", "t");
            await request.SendWebRequest();
            Assert.True(MainThread.IsMainThread);
            return request.Text;
        }
    }

    [Fact]
    public void The_awaiter_runs_the_latest_continuation_once_and_reports_completion()
    {
        using var request = Utils.GetRequest(_server.Url("x"), "GET");
        var awaiter = request.SendWebRequest().GetAwaiter();
        Assert.False(awaiter.IsCompleted);
        var calls = new List<string>();
        // The second registration replaces the first instead of joining it, so "first" is never
        // added to the list.
        awaiter.OnCompleted(() => calls.Add("first"));
        awaiter.OnCompleted(() => calls.Add("second"));
        Assert.True(RunUntilReal(() => awaiter.IsCompleted));
        awaiter.GetResult();
        Assert.Equal(["second"], calls);
    }
}
