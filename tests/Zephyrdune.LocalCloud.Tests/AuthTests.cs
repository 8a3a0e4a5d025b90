using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Tests.Support;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.LocalCloud.Tests;

public sealed class AuthTests
{
    [Fact]
    public async Task Sign_up_publishes_the_token_before_it_completes_and_keeps_the_user_for_the_next_run()
    {
        await using var cloud = await TestCloud.StartAsync();
        var folder = Path.Combine(cloud.Root, "device");
        var tokenEvents = new List<string?>();
        var stateEvents = new List<string?>();
        var client = cloud.NewClient(folder, post: action => action());
        client.Auth.IdTokenChanged += (_, _) => tokenEvents.Add(client.Auth.CurrentUser?.Uid);
        client.Auth.StateChanged += (_, _) => stateEvents.Add(client.Auth.CurrentUser?.Uid);

        var user = await client.Auth.SignInAnonymouslyAsync();

        Assert.True(user.IsAnonymous);
        Assert.Equal([null, user.Uid], tokenEvents);
        Assert.Equal([null, user.Uid], stateEvents);
        var token = client.Auth.GetIdTokenAsync();
        Assert.True(token.IsCompletedSuccessfully, "The token is cached, not fetched.");
        var saved = Path.Combine(folder, CloudAuth.UserFileName);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(saved));
        }

        // Both ends restart; the device signs in with what it kept.
        client.Dispose();
        await cloud.RestartAsync();
        var again = cloud.NewClient(folder);
        Assert.Equal(user.Uid, again.Auth.CurrentUser?.Uid);
        var renewed = await again.Auth.GetIdTokenAsync(forceRefresh: true);
        Assert.NotEqual(await token, renewed);
        Assert.Equal(user.Uid, (await again.Auth.ReloadAsync()).Uid);
        Assert.Equal(user.Uid, (await again.Auth.SignInAnonymouslyAsync()).Uid);
    }

    [Fact]
    public async Task The_id_token_is_renewed_before_it_expires_and_listeners_hear_of_it()
    {
        await using var cloud = await TestCloud.StartAsync();
        // A margin just short of the token's hour makes the renewal due at once.
        var client = cloud.NewClient(refreshMargin: TimeSpan.FromHours(1) - TimeSpan.FromMilliseconds(500));
        var tokens = new List<string>();
        await client.Auth.SignInAnonymouslyAsync();
        var first = await client.Auth.GetIdTokenAsync();
        client.Auth.IdTokenChanged += (_, _) =>
        {
            lock (tokens)
            {
                tokens.Add(client.Auth.GetIdTokenAsync().Result);
            }
        };

        await Wait.UntilAsync(() => { lock (tokens) { return tokens.Distinct().Count() >= 3; } }, "two renewals");

        var latest = await client.Auth.GetIdTokenAsync();
        Assert.NotEqual(first, latest);
        var reply = await cloud.SendAsync(HttpMethod.Get, $"db/users-data/{client.Auth.CurrentUser!.Uid}.json", token: latest);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
    }

    [Fact]
    public async Task Custom_tokens_sign_in_only_when_issued_by_this_server()
    {
        await using var cloud = await TestCloud.StartAsync();
        var client = cloud.NewClient();

        var user = await client.Auth.SignInWithCustomTokenAsync(cloud.Server.CreateCustomToken("wallet-user-1"));
        Assert.Equal("wallet-user-1", user.Uid);
        Assert.False(user.IsAnonymous);

        await using var other = await TestCloud.StartAsync();
        var foreign = other.Server.CreateCustomToken("wallet-user-2");
        var idToken = await client.Auth.GetIdTokenAsync();
        foreach (var token in new[] { foreign, idToken, "not-a-token", "" })
        {
            var error = await Assert.ThrowsAsync<CloudAuthException>(() => cloud.NewClient().Auth.SignInWithCustomTokenAsync(token));
            Assert.Equal(("INVALID_CUSTOM_TOKEN", 400), (error.Code, error.Status));
        }
    }

    [Fact]
    public async Task Provider_credentials_sign_in_link_and_refuse_an_identity_owned_by_another_user()
    {
        await using var cloud = await TestCloud.StartAsync(services: s => s.AddSingleton<IIdentityProvider>(new FakeProvider()));
        var owner = await cloud.NewClient().Auth.SignInWithCredentialAsync(FakeProvider.Credential("alice"));
        Assert.Equal("Alice", owner.DisplayName);
        Assert.False(owner.IsAnonymous);
        var sameOwner = await cloud.NewClient().Auth.SignInWithCredentialAsync(FakeProvider.Credential("alice"));
        Assert.Equal(owner.Uid, sameOwner.Uid);

        var guest = cloud.NewClient();
        await guest.Auth.SignInAnonymouslyAsync();
        var conflict = await Assert.ThrowsAsync<CloudAuthException>(() => guest.Auth.LinkWithCredentialAsync(FakeProvider.Credential("alice")));
        Assert.Equal("FEDERATED_USER_ID_ALREADY_LINKED", conflict.Code);

        var linked = await guest.Auth.LinkWithCredentialAsync(FakeProvider.Credential("bob"));
        Assert.False(linked.IsAnonymous);
        Assert.Equal("", linked.DisplayName);
        var entry = Assert.Single(linked.ProviderData);
        Assert.Equal(("fake.test", "bob", "Bob"), (entry.ProviderId, entry.ProviderUserId, entry.DisplayName));

        var rejected = await Assert.ThrowsAsync<CloudAuthException>(() => guest.Auth.LinkWithCredentialAsync(FakeProvider.Credential("nobody")));
        Assert.Equal("INVALID_IDP_RESPONSE", rejected.Code);
        var unknown = await Assert.ThrowsAsync<CloudAuthException>(() =>
            cloud.NewClient().Auth.SignInWithCredentialAsync(CloudCredential.ForProvider("unknown.test", ("access_token", "x"))));
        Assert.Equal("INVALID_PROVIDER_ID", unknown.Code);
    }

    [Fact]
    public async Task A_credential_of_an_unregistered_provider_is_refused()
    {
        await using var cloud = await TestCloud.StartAsync();
        var error = await Assert.ThrowsAsync<CloudAuthException>(() =>
            cloud.NewClient().Auth.SignInWithCredentialAsync(CloudCredential.ForProvider("unknown.test", ("id_token", "x"))));
        Assert.Equal(("INVALID_PROVIDER_ID", 400), (error.Code, error.Status));
    }

    [Fact]
    public async Task Profile_updates_reach_the_service_and_the_saved_user()
    {
        await using var cloud = await TestCloud.StartAsync();
        var folder = Path.Combine(cloud.Root, "device");
        var client = cloud.NewClient(folder);
        await client.Auth.SignInAnonymouslyAsync();

        var updated = await client.Auth.UpdateProfileAsync("Zed", "https://example.invalid/p.png");
        Assert.Equal(("Zed", "https://example.invalid/p.png"), (updated.DisplayName, updated.PhotoUrl));
        await client.Auth.UpdateProfileAsync("", null);
        var reloaded = await cloud.NewClient(folder).Auth.ReloadAsync();
        Assert.Equal(("", "https://example.invalid/p.png"), (reloaded.DisplayName, reloaded.PhotoUrl));

        var tooLong = await Assert.ThrowsAsync<CloudAuthException>(() => client.Auth.UpdateProfileAsync(new string('x', 300), null));
        Assert.Equal("INVALID_DISPLAY_NAME", tooLong.Code);
    }

    [Fact]
    public async Task Deleting_the_account_signs_out_and_voids_its_tokens()
    {
        await using var cloud = await TestCloud.StartAsync();
        var folder = Path.Combine(cloud.Root, "device");
        var client = cloud.NewClient(folder);
        var user = await client.Auth.SignInAnonymouslyAsync();
        var idToken = await client.Auth.GetIdTokenAsync();
        var refreshToken = (string)JObject.Parse(File.ReadAllText(Path.Combine(folder, CloudAuth.UserFileName)))["refreshToken"]!;

        await client.Auth.DeleteUserAsync();

        Assert.Null(client.Auth.CurrentUser);
        Assert.False(File.Exists(Path.Combine(folder, CloudAuth.UserFileName)));
        Assert.Equal(HttpStatusCode.Unauthorized, (await cloud.SendAsync(HttpMethod.Get, $"db/users-data/{user.Uid}.json", token: idToken)).Status);
        var refresh = await cloud.SendAsync(HttpMethod.Post, "auth/v1/token", $$"""{"grant_type":"refresh_token","refresh_token":"{{refreshToken}}"}""");
        Assert.Equal(HttpStatusCode.BadRequest, refresh.Status);
        Assert.Equal("INVALID_REFRESH_TOKEN", (string?)refresh.Json!["error"]!["message"]);
    }

    [Fact]
    public async Task Signing_out_revokes_the_refresh_token_on_the_server()
    {
        await using var cloud = await TestCloud.StartAsync();
        var folder = Path.Combine(cloud.Root, "device");
        var client = cloud.NewClient(folder);
        await client.Auth.SignInAnonymouslyAsync();
        var refreshToken = (string)JObject.Parse(File.ReadAllText(Path.Combine(folder, CloudAuth.UserFileName)))["refreshToken"]!;

        await client.Auth.SignOutAsync();

        Assert.Null(client.Auth.CurrentUser);
        var refresh = await cloud.SendAsync(HttpMethod.Post, "auth/v1/token", $$"""{"grant_type":"refresh_token","refresh_token":"{{refreshToken}}"}""");
        Assert.Equal("INVALID_REFRESH_TOKEN", (string?)refresh.Json!["error"]!["message"]);
        await Assert.ThrowsAsync<CloudAuthException>(() => client.Auth.GetIdTokenAsync());
    }

    [Fact]
    public async Task An_unreadable_saved_user_is_kept_aside_and_the_client_starts_signed_out()
    {
        await using var cloud = await TestCloud.StartAsync();
        var folder = Path.Combine(cloud.Root, "device");
        Directory.CreateDirectory(folder);
        var saved = Path.Combine(folder, CloudAuth.UserFileName);
        File.WriteAllText(saved, "{\"user\": {\"localId\": ");

        var client = cloud.NewClient(folder);

        Assert.Null(client.Auth.CurrentUser);
        Assert.IsType<InvalidDataException>(client.Auth.StorageError);
        Assert.Equal("{\"user\": {\"localId\": ", File.ReadAllText(saved + ".bad"));
        await client.Auth.SignInAnonymouslyAsync();
        Assert.Null(client.Auth.StorageError);
    }

    [Theory]
    [InlineData("accounts:signUp", "[1]", 400, "INVALID_JSON")]
    [InlineData("accounts:signUp", """{"email":"a@b.c","password":"x"}""", 400, "OPERATION_NOT_ALLOWED")]
    [InlineData("accounts:lookup", """{"idToken":"forged"}""", 400, "INVALID_ID_TOKEN")]
    [InlineData("accounts:update", """{}""", 400, "INVALID_ID_TOKEN")]
    [InlineData("accounts:delete", """{"idToken":""}""", 400, "INVALID_ID_TOKEN")]
    [InlineData("token", """{"grant_type":"password"}""", 400, "INVALID_GRANT_TYPE")]
    [InlineData("token", """{"grant_type":"refresh_token","refresh_token":"unknown"}""", 400, "INVALID_REFRESH_TOKEN")]
    public async Task Refused_requests_answer_an_error_object(string endpoint, string body, int status, string code)
    {
        await using var cloud = await TestCloud.StartAsync();
        var reply = await cloud.SendAsync(HttpMethod.Post, "auth/v1/" + endpoint, body);
        Assert.Equal(status, (int)reply.Status);
        Assert.Equal(code, (string?)reply.Json!["error"]!["message"]);
        Assert.Equal(status, (int?)reply.Json!["error"]!["code"]);
    }

    [Theory]
    [InlineData("https://example.invalid/p.png", 200)]
    [InlineData("http://photos.example.com:5080/p/7.png?size=64", 200)]
    [InlineData("http://93.184.215.14/p.png", 200)]
    [InlineData("https://[2606:2800:21f:cb07:6820:80da:af6b:8b2c]/p.png", 200)]
    [InlineData("", 200)]
    [InlineData("ftp://example.invalid/p.png", 400)]
    [InlineData("javascript:alert(1)", 400)]
    [InlineData("file:///etc/passwd", 400)]
    [InlineData("/relative/p.png", 400)]
    [InlineData("https://", 400)]
    [InlineData("LONG", 400)]
    public async Task A_photo_url_is_kept_only_when_http_or_https_and_at_most_512_characters(string url, int status)
    {
        await using var cloud = await TestCloud.StartAsync();
        var folder = Path.Combine(cloud.Root, "device");
        var client = cloud.NewClient(folder);
        await client.Auth.SignInAnonymouslyAsync();
        await client.Auth.UpdateProfileAsync(null, "https://example.invalid/kept.png");
        if (url == "LONG")
            url = "https://example.invalid/" + new string('a', PhotoUrls.MaxLength - "https://example.invalid/".Length + 1);
        var idToken = await client.Auth.GetIdTokenAsync();

        var reply = await cloud.SendAsync(HttpMethod.Post, "auth/v1/accounts:update", new JObject { ["idToken"] = idToken, ["photoUrl"] = url }.ToString());

        Assert.Equal(status, (int)reply.Status);
        var kept = (await cloud.NewClient(folder).Auth.ReloadAsync()).PhotoUrl;
        Assert.Equal(status == 200 ? url : "https://example.invalid/kept.png", kept ?? "");
        if (status == 400)
            Assert.Equal("INVALID_PHOTO_URL", (string?)reply.Json!["error"]!["message"]);
    }

    /// <summary>Addresses aimed at the viewer's own machine or network, in the spellings parsers and resolvers take.</summary>
    public static TheoryData<string> LocalPhotoUrls => new()
    {
        "http://127.0.0.1:5080/iam/mailbox?email=a%40example.com",
        "http://169.254.169.254/latest/meta-data/",
        "http://[::1]:22/",
        "http://localhost:6379/",
        "http://LocalHost./",
        "http://a.localhost/",
        "http://0x7f000001/",
        "http://2130706433/",
        "http://0177.0.0.1/",
        "http://127.1/",
        "http://0/",
        "http://0.0.0.0:8080/",
        "http://10.0.0.5/p.png",
        "http://172.16.3.4/p.png",
        "http://192.168.1.1/p.png",
        "http://100.64.0.1/p.png",
        "http://[::]/",
        "http://[::ffff:127.0.0.1]/",
        "http://[::ffff:7f00:1]/",
        "http://[fe80::1]/",
        "http://[fd00::1]/",
        "http://[64:ff9b::a9fe:a9fe]/",
        "http://[2002:7f00:1::]/",
        "http://user:pass@127.0.0.1/",
        "http://user@photos.example.com/p.png",
        "http://１２７.０.０.１/",
        "http://127。0。0。1/",
        "http://intranet/p.png",
        "http://printer.local/p.png",
        " https://example.invalid/p.png",
        "https://example.invalid/p.png\r\nX-Injected: 1",
        "https://example.invalid/p .png",
        "https://example.invalid/p.png\t",
        "http://example.invalid\\@127.0.0.1/",
    };

    [Theory]
    [MemberData(nameof(LocalPhotoUrls))]
    public async Task A_photo_url_aimed_at_local_services_is_refused_and_the_kept_one_stays(string url)
    {
        await using var cloud = await TestCloud.StartAsync();
        var folder = Path.Combine(cloud.Root, "device");
        var client = cloud.NewClient(folder);
        await client.Auth.SignInAnonymouslyAsync();
        await client.Auth.UpdateProfileAsync(null, "https://example.invalid/kept.png");
        var idToken = await client.Auth.GetIdTokenAsync();

        var reply = await cloud.SendAsync(HttpMethod.Post, "auth/v1/accounts:update", new JObject { ["idToken"] = idToken, ["photoUrl"] = url }.ToString());

        Assert.Equal(400, (int)reply.Status);
        Assert.Equal("INVALID_PHOTO_URL", (string?)reply.Json!["error"]!["message"]);
        Assert.Equal("https://example.invalid/kept.png", (await cloud.NewClient(folder).Auth.ReloadAsync()).PhotoUrl);
    }

    [Fact]
    public void The_longest_photo_url_kept_has_512_characters()
    {
        var longest = "https://example.invalid/" + new string('a', PhotoUrls.MaxLength - "https://example.invalid/".Length);
        Assert.True(PhotoUrls.IsAllowed(longest));
        Assert.False(PhotoUrls.IsAllowed(longest + "a"));
    }

    /// <summary>Vouches for "id_token=NAME" for any known name.</summary>
    private sealed class FakeProvider : IIdentityProvider
    {
        public string ProviderId => "fake.test";

        public static CloudCredential Credential(string name) => CloudCredential.ForProvider("fake.test", ("id_token", name));

        public Task<ProviderIdentity> VerifyAsync(IReadOnlyDictionary<string, string> credential, string requestUri, CancellationToken cancellationToken) =>
            credential.TryGetValue("id_token", out var name) && name is "alice" or "bob"
                ? Task.FromResult(new ProviderIdentity(name, char.ToUpperInvariant(name[0]) + name[1..]))
                : throw new AuthException(400, "INVALID_IDP_RESPONSE");
    }
}
