/*
 * Drives the /sdk HTTP endpoints of a running local cloud server and checks both the replies and
 * what ends up in its database and data folder. xUnit builds a new instance per test, so
 * InitializeAsync starts a separate TestCloud with token, group id and secret set, and
 * DisposeAsync stops it. Requests mostly go through SendAsync, which adds the token or
 * Authorization header only when asked; PointerAsync uses it to get the address of a build's
 * configuration file. The test of missing settings starts its own server, because it needs a
 * partial configuration.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Sdk;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.LocalCloud.Tests.Support;

namespace Zephyrdune.LocalCloud.Tests.Sdk;

public sealed partial class SdkServiceTests : IAsyncLifetime
{
    /// <summary>
    /// The server is configured with these values and the requests present them. The inline rows of
    /// the analytics test spell them out again, so a change here has to be made there too, or a row
    /// meant to have one wrong half has two.
    /// </summary>
    private const string Token = "token-1";
    private const string Group = "group-1";
    private const string Secret = "secret-1";
    private const string Bundle = "com.zephyrdune.game";

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs, so tests can use it
    /// without a null check.
    /// </summary>
    private TestCloud _cloud = null!;

    public async Task InitializeAsync() => _cloud = await TestCloud.StartAsync(options: o =>
    {
        o.AppToken = Token;
        o.GroupId = Group;
        o.AppSecret = Secret;
    });

    public async Task DisposeAsync() => await _cloud.DisposeAsync();

    /// <summary>
    /// Each body must be one its endpoint accepts, because the test using these rows ends by
    /// expecting 200 with the right token. In the $$ string only doubled braces are holes; single
    /// ones are JSON.
    /// </summary>
    public static TheoryData<string, string, string?> TokenEndpoints => new()
    {
        { "POST", "sdk/player/auth/v2", """{"vtUid":"u-1"}""" },
        { "POST", "sdk/rc/fetch", $$"""{"bundleId":"{{Bundle}}","vtUid":"u-1","platform":"Android","buildNumber":7}""" },
        { "POST", "sdk/tracking/impression", """{"eId":"i-1"}""" },
    };

    /// <summary>
    /// Sends one valid request four times and varies only the token: none, another of the same
    /// length, the right one with a character added, and the right one. The third would pass a
    /// check that compared only the beginning.
    /// </summary>
    [Theory]
    [MemberData(nameof(TokenEndpoints))]
    public async Task Token_endpoints_answer_401_without_the_right_token(string method, string path, string? body)
    {
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(method, path, body)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(method, path, body, token: "token-2")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(method, path, body, token: Token + "x")).Status);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(method, path, body, token: Token)).Status);
    }

    /// <summary>
    /// The rows are, in order: no header, another scheme, Basic with text that is not Base64, a
    /// wrong secret, a wrong group, and both right values run together without the colon.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer token-1")]
    [InlineData("Basic !!!")]
    [InlineData("group-1:secret-2")]
    [InlineData("group-2:secret-1")]
    [InlineData("group-1secret-1")]
    public async Task The_analytics_upload_answers_401_without_the_group_and_secret(string? credential)
    {
        // A row containing a space is a whole header value and goes out as it stands; other rows
        // are group and secret pairs to be encoded. Null stays null, so SendAsync adds no header.
        var authorization = credential is null || credential.Contains(' ') ? credential : "Basic " + Base64(credential);
        var reply = await SendAsync("PUT", "sdk/tracking/v3/event", Batch("e-1"), authorization: authorization);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        Assert.Contains("Basic", reply.Headers.WwwAuthenticate.ToString());
        // The node is still absent, so a refused batch left no event behind.
        Assert.Null(_cloud.Server.Database.Get(SdkService.Events));
    }

    /// <summary>
    /// Counts what is new: the first batch names e-1 twice and stores 2, the second repeats e-2 and
    /// stores only e-3.
    /// </summary>
    [Fact]
    public async Task Events_are_stored_once_by_their_id_across_and_within_batches()
    {
        var first = await SendAsync("PUT", "sdk/tracking/v3/event", Batch("e-1", "e-2", "e-1"), authorization: BasicAuth());
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(2, (int)first.Json!["stored"]!);
        var again = await SendAsync("PUT", "sdk/tracking/v3/event", Batch("e-2", "e-3"), authorization: BasicAuth());
        Assert.Equal(1, (int)again.Json!["stored"]!);

        // Events are compared by the eId inside each record, so the test does not depend on the
        // names the nodes are stored under.
        var stored = ((JObject)_cloud.Server.Database.Get(SdkService.Events)!).Properties().Select(p => p.Value).ToList();
        Assert.Equal(["e-1", "e-2", "e-3"], stored.Select(e => (string)e["eId"]!).Order());
        // The event is held as JSON text inside a string value, which is why it is parsed a second
        // time here.
        var e1 = JObject.Parse((string)stored.First(e => (string)e["eId"]! == "e-1")["event"]!);
        // Payload keys are kept as sent, even those that could not name a database node.
        Assert.Equal(3, (int)e1["value"]!["a.b"]!);
        // The vtUid is sent once for the whole batch, yet can be read from the device text of a
        // single stored event.
        Assert.Equal("dev-1", (string)JObject.Parse((string)stored[0]["device"]!)["vtUid"]!);

        // subMessages must be an array; an object in its place is answered with 400 even with the
        // right credential.
        var malformed = await SendAsync("PUT", "sdk/tracking/v3/event", """{"subMessages":{}}""", authorization: BasicAuth());
        Assert.Equal(HttpStatusCode.BadRequest, malformed.Status);
    }

    /// <summary>
    /// Registers one vtUid twice with another country the second time: country and lastSeen follow
    /// the newer request, while firstSeen keeps its value.
    /// </summary>
    [Fact]
    public async Task Registration_keeps_one_record_per_uid_and_answers_with_it()
    {
        var body = """{"advertisingId":"","developerDeviceId":"d-1","bundleId":"com.zephyrdune.game","platform":"Android","country":"FR","device":"Desktop X64","osVersion":"Linux","vtUid":"3f0c9a3e-8a1b-4a39-9a44-51d1c2f8e6a1","facebookId":""}""";
        var reply = await SendAsync("POST", "sdk/player/auth/v2", body, token: Token);
        Assert.Equal("3f0c9a3e-8a1b-4a39-9a44-51d1c2f8e6a1", (string)reply.Json!["vtUid"]!);
        var first = _cloud.Server.Database.Get(SdkService.Devices.Child("3f0c9a3e-8a1b-4a39-9a44-51d1c2f8e6a1"))!;
        Assert.Equal("FR", (string)first["country"]!);

        // Moves the server's clock on, so that lastSeen is sure to differ; two requests sent in
        // quick succession could carry the same time.
        _cloud.Clock.Offset += TimeSpan.FromMinutes(5);
        await SendAsync("POST", "sdk/player/auth/v2", body.Replace("\"FR\"", "\"DE\""), token: Token);
        var second = _cloud.Server.Database.Get(SdkService.Devices.Child("3f0c9a3e-8a1b-4a39-9a44-51d1c2f8e6a1"))!;
        Assert.Equal("DE", (string)second["country"]!);
        Assert.Equal((long)first["firstSeen"]!, (long)second["firstSeen"]!);
        Assert.True((long)second["lastSeen"]! > (long)first["lastSeen"]!);

        // A slash would split the uid into two path segments of the database, so such a uid is
        // refused, as is a body that does not parse.
        Assert.Equal(HttpStatusCode.BadRequest, (await SendAsync("POST", "sdk/player/auth/v2", """{"vtUid":"a/b"}""", token: Token)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await SendAsync("POST", "sdk/player/auth/v2", "not json", token: Token)).Status);
    }

    /// <summary>
    /// Follows one build's file from its seeding through an edit on disk: the address stays the
    /// same while the content does, and changes once the content has changed.
    /// </summary>
    [Fact]
    public async Task The_pointer_names_a_seeded_file_per_build_whose_address_changes_with_its_content()
    {
        var url7 = await PointerAsync(7);
        var url8 = await PointerAsync(8);
        Assert.StartsWith(_cloud.Server.BaseAddress + "sdk/rc/config/com.zephyrdune.game/7.json?v=", url7);
        Assert.Contains("/8.json?v=", url8);
        // Asking again without an edit gives the same address, so its v part does not vary from
        // request to request.
        Assert.Equal(url7, await PointerAsync(7));

        // The seed is the client's built-in default configuration, with the served game's rainbow blocks and fog on
        // (both off in the built-in one).
        var seeded = JObject.Parse(await _cloud.Http.GetStringAsync(url7));
        Assert.Equal("localConfig", (string)seeded["cfgId"]!);
        Assert.Equal(240, (int)seeded["adsFrequencyDef"]!["Interstitial"]!);
        Assert.True((bool)seeded["EnablePWU"]! && (bool)seeded["EnableFog"]!);

        // The edit is made directly on disk while the server runs, so the next pointer has to take
        // account of the file's present content.
        var file = Path.Combine(_cloud.DataDir, SdkService.ConfigFolder, Bundle, "7.json");
        File.WriteAllText(file, """{"cfgId":"edited"}""");
        var edited = await PointerAsync(7);
        Assert.NotEqual(url7, edited);
        Assert.Equal("""{"cfgId":"edited"}""", await _cloud.Http.GetStringAsync(edited));
        // No pointer was requested for build 9, so no file was seeded for it, and asking for the
        // file itself does not create one. The files are served without a token.
        Assert.Equal(HttpStatusCode.NotFound, (await SendAsync("GET", "sdk/rc/config/com.zephyrdune.game/9.json")).Status);
    }

    /// <summary>
    /// The bundle id and build become a folder and a file name, so the rows try climbing out of the
    /// folder, an empty name part, a negative build, a build sent as text and a missing bundle id.
    /// </summary>
    [Theory]
    [InlineData("""{"bundleId":"../../etc","buildNumber":7}""")]
    [InlineData("""{"bundleId":"com.x..y","buildNumber":7}""")]
    [InlineData("""{"bundleId":"com.zephyrdune.game","buildNumber":-1}""")]
    [InlineData("""{"bundleId":"com.zephyrdune.game","buildNumber":"7"}""")]
    [InlineData("""{"buildNumber":7}""")]
    public async Task The_pointer_refuses_names_that_are_no_package_and_build(string body)
    {
        Assert.Equal(HttpStatusCode.BadRequest, (await SendAsync("POST", "sdk/rc/fetch", body, token: Token)).Status);
        // The server is new and has accepted no fetch, so a missing folder shows that the request
        // was refused before anything was written.
        Assert.False(Directory.Exists(Path.Combine(_cloud.DataDir, SdkService.ConfigFolder)));
    }

    [Fact]
    public async Task The_proxy_serves_this_servers_configuration_files_and_nothing_else()
    {
        var url = await PointerAsync(7);
        // Escaping keeps the question mark and equals sign of the inner address inside the link
        // parameter.
        var proxied = await SendAsync("GET", "sdk/game/proxy?link=" + Uri.EscapeDataString(url));
        Assert.Equal(HttpStatusCode.OK, proxied.Status);
        Assert.Equal(await _cloud.Http.GetStringAsync(url), proxied.Text);

        var port = _cloud.Server.BaseAddress.Port;
        // Each address breaks one condition: another host, another port, another path on this
        // server, a valid beginning that climbs out, and another scheme. The fourth resolves to
        // /sdk/rc/x, so checking only how the text begins would let it through.
        foreach (var foreign in new[]
        {
            "http://example.com/sdk/rc/config/com.zephyrdune.game/7.json",
            $"http://127.0.0.1:{port + 1}/sdk/rc/config/com.zephyrdune.game/7.json",
            $"http://127.0.0.1:{port}/db/users-data.json",
            $"http://127.0.0.1:{port}/sdk/rc/config/com.zephyrdune.game/7.json/../../../x",
            "file:///etc/passwd",
        })
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await SendAsync("GET", "sdk/game/proxy?link=" + Uri.EscapeDataString(foreign))).Status);
        }
        // A missing link is a malformed request and gets 400, unlike the 403 for an address the
        // proxy will not fetch.
        Assert.Equal(HttpStatusCode.BadRequest, (await SendAsync("GET", "sdk/game/proxy")).Status);
    }

    /// <summary>
    /// The repeated impression is also answered with 200, so a client that sends it again sees
    /// success, yet only one record exists.
    /// </summary>
    [Fact]
    public async Task Impressions_are_stored_once_by_their_id()
    {
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await SendAsync("POST", "sdk/tracking/impression", """{"eId":"i-1","revenue":0.5}""", token: Token)).Status);
        }
        var stored = (JObject)_cloud.Server.Database.Get(SdkService.Impressions)!;
        Assert.Single(stored.Properties());
    }

    /// <summary>
    /// Only AppToken is set. The token endpoints refuse even the right token, because the group id
    /// and secret are missing.
    /// </summary>
    [Fact]
    public async Task Without_the_settings_every_sdk_endpoint_refuses_and_one_warning_names_what_is_missing()
    {
        var logs = new WarningCollector();
        var dir = Path.Combine(Path.GetTempPath(), "localcloud-tests", Guid.NewGuid().ToString("N"));
        // The server is disposed at the end of this block, before the log is examined and the data
        // folder deleted.
        await using (var server = await LocalCloudServer.StartAsync(new LocalCloudServerSettings
        {
            DataDir = dir,
            ConfigureOptions = o => o.AppToken = Token,
            ConfigureLogging = logging => logging.AddProvider(logs),
        }))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            foreach (var (method, path, body) in new[]
            {
                ("POST", "sdk/player/auth/v2", """{"vtUid":"u-1"}"""),
                ("POST", "sdk/rc/fetch", $$"""{"bundleId":"{{Bundle}}","buildNumber":7}"""),
                ("POST", "sdk/tracking/impression", "{}"),
                ("PUT", "sdk/tracking/v3/event", Batch("e-1")),
                ("GET", "sdk/rc/config/com.zephyrdune.game/7.json", null),
                ("GET", "sdk/game/proxy?link=x", null),
            })
            {
                using var request = new HttpRequestMessage(new HttpMethod(method), path);
                if (body is not null)
                {
                    request.Content = new StringContent(body, Encoding.UTF8, "application/json");
                }
                request.Headers.TryAddWithoutValidation(SdkService.TokenHeader, Token);
                // An empty group with an empty secret: a setting that was left out must not match
                // a credential that was left blank.
                request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Base64(":"));
                using var reply = await http.SendAsync(request);
                Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
            }
        }
        // Six requests were refused, yet exactly one warning mentions /sdk, so the warning is not
        // repeated per request.
        var warning = Assert.Single(logs.Warnings, w => w.Contains("/sdk"));
        Assert.Contains("LocalCloud:GroupId, LocalCloud:AppSecret", warning);
        // The configured token must not leak into the log along with the names of the missing
        // settings.
        Assert.DoesNotContain(Token, warning);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Fetches the pointer for one build and returns the address found in the reply's message
    /// field. The status is asserted first, so a refusal shows up as such and not as a missing
    /// field.
    /// </summary>
    private async Task<string> PointerAsync(int build)
    {
        var reply = await SendAsync("POST", "sdk/rc/fetch", $$"""{"bundleId":"{{Bundle}}","vtUid":"u-1","platform":"Android","buildNumber":{{build}}}""", token: Token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return (string)reply.Json!["message"]!;
    }

    /// <summary>
    /// Sends one request to the test's server; a null argument leaves that part out altogether.
    /// Headers are added without validation, so malformed credentials reach the server unchanged.
    /// </summary>
    private async Task<TestCloud.RawReply> SendAsync(string method, string path, string? body = null, string? token = null, string? authorization = null)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), _cloud.Url(path));
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation(SdkService.TokenHeader, token);
        }
        if (authorization is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }
        using var response = await _cloud.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        JToken? json = null;
        // A body that is empty or not JSON leaves json null; tests of refusals and of plain files
        // can still look at the status and text.
        try
        {
            json = text.Length > 0 ? JToken.Parse(text) : null;
        }
        catch (Newtonsoft.Json.JsonException)
        {
        }
        return new TestCloud.RawReply(response.StatusCode, text, json, response.Headers);
    }

    private static string BasicAuth() => "Basic " + Base64(Group + ":" + Secret);

    private static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Makes one event per id and keeps repeated ids. Everything else, including the inner id s-1,
    /// is the same in each event, so only eId can tell them apart. The dot in a.b tests that
    /// payload keys survive.
    /// </summary>
    private static string Batch(params string[] eIds) => new JObject
    {
        ["bundleId"] = Bundle,
        ["vtUid"] = "dev-1",
        ["subMessages"] = new JArray(eIds.Select(id => new JObject
        {
            ["id"] = "s-1",
            ["timeInMs"] = 1,
            ["eventName"] = "vtsdk_open",
            ["eId"] = id,
            ["value"] = new JObject { ["a.b"] = 3 },
        })),
    }.ToString();
}
