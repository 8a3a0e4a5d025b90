/*
 * Tests the asset side of the local cloud over HTTP: bundles served from a folder, the proxy that
 * fetches links on the game's behalf, and push registrations. Setup writes one small bundle into a
 * temporary folder, places a secret file beside that folder, and then starts a server pointed at
 * it. The path tests try to reach beyond the folder and the proxy tests beyond the asset base. The
 * registration test reads the server's database directly to see what was stored.
 */
using System.Net;
using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Assets;
using Zephyrdune.LocalCloud.Sdk;
using Zephyrdune.LocalCloud.Tests.Support;

namespace Zephyrdune.LocalCloud.Tests.Assets;

public sealed class AssetServiceTests : IAsyncLifetime
{
    private const string Token = "token-1";
    private const string Game = "a7c0e19d42b6f8053c1d9e72";

    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each case a folder
    /// of its own.
    /// </summary>
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "localcloud-assets-" + Guid.NewGuid().ToString("N"));
    private TestCloud _cloud = null!;

    public async Task InitializeAsync()
    {
        // The folders mirror the address: game, platform, version, then the bundle's name.
        Directory.CreateDirectory(Path.Combine(_assets, "games", Game, "android", "3"));
        File.WriteAllBytes(Path.Combine(_assets, "games", Game, "android", "3", "songa"), [1, 2, 3]);
        // The secret sits next to the asset folder and its path begins with the folder's full
        // path, so a bare text prefix comparison would count it as inside.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_assets)!, Path.GetFileName(_assets) + "-secret"), "secret");
        _cloud = await TestCloud.StartAsync(options: o =>
        {
            o.AppToken = Token;
            o.GroupId = "group-1";
            o.AppSecret = "secret-1";
            o.AssetsDir = _assets;
        });
    }

    public async Task DisposeAsync()
    {
        // The server stops before its files are deleted, since a file still open can block
        // deletion on some systems.
        await _cloud.DisposeAsync();
        Directory.Delete(_assets, recursive: true);
        File.Delete(_assets + "-secret");
    }

    [Fact]
    public async Task A_bundle_is_served_by_its_address_and_a_missing_one_is_404()
    {
        var reply = await _cloud.Http.GetAsync(_cloud.Url($"assets/games/{Game}/android/3/songa"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(new byte[] { 1, 2, 3 }, await reply.Content.ReadAsByteArrayAsync());

        // A missing version folder and a missing bundle in an existing folder both give 404, not a
        // server error.
        Assert.Equal(HttpStatusCode.NotFound, (await Get($"assets/games/{Game}/android/4/songa")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Get($"assets/games/{Game}/android/3/songb")).StatusCode);
    }

    /// <summary>
    /// The separators are percent-encoded so that they reach the server inside a single segment.
    /// Once decoded, ..%2F3%2Fsonga names the real bundle, so its 404 shows that the segment itself
    /// is refused, not merely that no file was found.
    /// </summary>
    [Theory]
    [InlineData("assets/games/..%2F..%2F..%2F/android/3/songa")]
    [InlineData("assets/games/%2e%2e/android/3/songa")]
    [InlineData("assets/games/a7c0e19d42b6f8053c1d9e72/android/3/..%2F3%2Fsonga")]
    [InlineData("assets/games/a7c0e19d42b6f8053c1d9e72/android/..%2F3/songa")]
    [InlineData("assets/games/a7c0e19d42b6f8053c1d9e72/android/3/.hidden")]
    [InlineData("assets/games/a7c0e19d42b6f8053c1d9e72/android/x/songa")]
    [InlineData("assets/games/a7c0e19d42b6f8053c1d9e72/android/3/songa/more")]
    [InlineData("assets/..%2F..%2F")]
    public async Task No_address_leaves_the_folder(string relative)
    {
        var reply = await _cloud.Http.GetAsync(new Uri(_cloud.Server.BaseAddress + relative));
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        Assert.DoesNotContain("secret", await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_proxy_serves_links_under_the_own_asset_base_and_refuses_every_other()
    {
        var own = _cloud.Url($"assets/games/{Game}/android/3/songa").AbsoluteUri;
        // The link is itself an address, so it is escaped to survive as one query value.
        var proxied = await Get("sdk/game/proxy?link=" + Uri.EscapeDataString(own));
        Assert.Equal(HttpStatusCode.OK, proxied.StatusCode);
        Assert.Equal(new byte[] { 1, 2, 3 }, await proxied.Content.ReadAsByteArrayAsync());
        // A link under the asset base with no file behind it is allowed and then not found: 404,
        // where a foreign link gets 403.
        Assert.Equal(HttpStatusCode.NotFound, (await Get("sdk/game/proxy?link=" + Uri.EscapeDataString(own + "x"))).StatusCode);

        var port = _cloud.Server.BaseAddress.Port;
        // Each link breaks the match in one way: another host, another port, another scheme, dot
        // segments that climb out of the asset path, and a different service on the same server.
        foreach (var foreign in new[]
        {
            $"http://example.com/assets/games/{Game}/android/3/songa",
            $"http://127.0.0.1:{port + 1}/assets/games/{Game}/android/3/songa",
            $"https://127.0.0.1:{port}/assets/games/{Game}/android/3/songa",
            $"http://127.0.0.1:{port}/assets/../db/users-data.json",
            $"http://127.0.0.1:{port}/auth/v1/accounts:lookup",
        })
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await Get("sdk/game/proxy?link=" + Uri.EscapeDataString(foreign))).StatusCode);
        }
    }

    [Fact]
    public async Task Without_a_folder_setting_the_copied_content_folder_is_served()
    {
        // Starts a second server without the folder setting, because the shared one points at the
        // temporary folder.
        await using var cloud = await TestCloud.StartAsync();
        var files = new AssetFiles(Microsoft.Extensions.Options.Options.Create(new LocalCloudOptions()));
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, AssetFiles.DefaultFolder), files.Root);
        // Needs at least one bundle for version 1 in the content folder copied to the test output;
        // First throws if there is none.
        var committed = Directory.GetFiles(Path.Combine(files.Root, "games", Game, "android", "1")).First();
        var reply = await cloud.Http.GetAsync(cloud.Url($"assets/games/{Game}/android/1/{Path.GetFileName(committed)}"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(await File.ReadAllBytesAsync(committed), await reply.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Push_registrations_need_the_app_token_and_keep_the_latest_token_per_device()
    {
        const string body = """{"token":"push-1","platform":"FCM","vtUid":"u-1","bundleId":"com.zephyrdune.game","country":"US"}""";
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("sdk/player/push/registration", body, "wrong")).StatusCode);
        // The refused request must leave no trace, so the token is checked before anything is
        // written.
        Assert.Null(_cloud.Server.Database.Get(SdkService.PushRegistrations));

        Assert.Equal(HttpStatusCode.OK, (await Post("sdk/player/push/registration", body, Token)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Post("sdk/player/push/registration", body.Replace("push-1", "push-2"), Token)).StatusCode);
        // Registrations are keyed by vtUid, so the second post replaces the token under u-1
        // instead of adding another entry.
        var stored = (JObject)_cloud.Server.Database.Get(SdkService.PushRegistrations.Child("u-1"))!;
        Assert.Equal(("push-2", "FCM", "US"), ((string?)stored["token"], (string?)stored["platform"], (string?)stored["country"]));

        // Both vtUid and token are required and the body must be an object. A slash in vtUid is
        // refused because the id becomes part of a database path, where it would act as a
        // separator.
        foreach (var bad in new[] { """{"token":"t"}""", """{"vtUid":"u-1"}""", """{"vtUid":"a/b","token":"t"}""", "[]" })
            Assert.Equal(HttpStatusCode.BadRequest, (await Post("sdk/player/push/registration", bad, Token)).StatusCode);
    }

    /// <summary>
    /// Joins the relative part to the base address as plain text; Uri keeps an encoded slash
    /// encoded, so it is sent as written.
    /// </summary>
    private Task<HttpResponseMessage> Get(string relative) => _cloud.Http.GetAsync(new Uri(_cloud.Server.BaseAddress + relative));

    private Task<HttpResponseMessage> Post(string relative, string body, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, _cloud.Url(relative)) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // Adds the header without format checks, so a wrong token is sent exactly as given.
        request.Headers.TryAddWithoutValidation(SdkService.TokenHeader, token);
        return _cloud.Http.SendAsync(request);
    }
}
