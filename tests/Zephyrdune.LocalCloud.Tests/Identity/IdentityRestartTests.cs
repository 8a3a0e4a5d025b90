using System.Net;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Identity;
using Zephyrdune.LocalCloud.Tests.Support;

namespace Zephyrdune.LocalCloud.Tests.Identity;

/// <summary>The embedded server restarts with every game start: a restart gives no address new tries, revives no spent refresh
/// token and forgets no live code; what no longer counts is removed from the store.</summary>
public sealed class IdentityRestartTests
{
    private const string ClientId = "3f2a6c1e-8b4d-4e7a-9c21-5d6e7f8a9b0c";
    private const string Address = "player@example.com";

    [Fact]
    public async Task A_spent_refresh_token_stays_spent_after_a_restart()
    {
        await using var cloud = await TestCloud.StartAsync();
        var session = await PostTokenAsync(cloud, "zephyrdune/v2/account/authenticate/vantoro", await SignInAsync(cloud, Address));
        var first = (string)session.Json!["data"]!["refreshToken"]!;
        Assert.Equal(HttpStatusCode.OK, (await PostTokenAsync(cloud, "zephyrdune/v2/account/session/refresh", first)).Status);

        await cloud.RestartAsync();

        Assert.Equal(HttpStatusCode.Unauthorized, (await PostTokenAsync(cloud, "zephyrdune/v2/account/session/refresh", first)).Status);
    }

    [Fact]
    public async Task Wrong_entries_and_sent_codes_count_across_a_restart_and_a_live_code_still_works()
    {
        await using var cloud = await TestCloud.StartAsync();
        // Nine wrong entries over five codes: one short of the address's ten, and no code at its own limit of five.
        string code = "";
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await RequestCodeAsync(cloud, Address)).Status);
            code = await MailedCodeAsync(cloud, Address);
            for (var wrong = 0; wrong < (i < 4 ? 2 : 1); wrong++)
            {
                Assert.Equal(HttpStatusCode.BadRequest, (await LoginAsync(cloud, Address, Wrong(code))).Status);
            }
        }

        await cloud.RestartAsync();

        // The sixth code in the window is refused; the tenth wrong entry locks the address even with the right code after it.
        Assert.Equal((HttpStatusCode)429, (await RequestCodeAsync(cloud, Address)).Status);
        var locked = await LoginAsync(cloud, Address, Wrong(code));
        Assert.Equal((int)IdentityError.TooManyAttempts, (int)locked.Json!["code"]!);
        Assert.Equal((int)IdentityError.TooManyAttempts, (int)(await LoginAsync(cloud, Address, code)).Json!["code"]!);

        // Another address's code, mailed before a restart, signs in after it, once.
        await RequestCodeAsync(cloud, "other@example.com");
        var other = await MailedCodeAsync(cloud, "other@example.com");
        await cloud.RestartAsync();
        Assert.Equal(HttpStatusCode.OK, (await LoginAsync(cloud, "other@example.com", other)).Status);
        Assert.Equal((int)IdentityError.UsedCode, (int)(await LoginAsync(cloud, "other@example.com", other)).Json!["code"]!);
    }

    [Fact]
    public async Task Entries_that_no_longer_count_are_removed_from_the_store()
    {
        await using var cloud = await TestCloud.StartAsync();
        var session = await PostTokenAsync(cloud, "zephyrdune/v2/account/authenticate/vantoro", await SignInAsync(cloud, Address));
        Assert.Equal(HttpStatusCode.OK, (await PostTokenAsync(cloud, "zephyrdune/v2/account/session/refresh", (string)session.Json!["data"]!["refreshToken"]!)).Status);
        for (var i = 0; i < 3; i++)
        {
            await RequestCodeAsync(cloud, $"tried{i}@example.com");
            await LoginAsync(cloud, $"tried{i}@example.com", "000000");
        }
        Assert.Equal(4, ((JObject)cloud.Server.Database.Get(OneTimeCodes.Root)!).Count);
        Assert.Single((JObject)cloud.Server.Database.Get(IdentityTokens.SpentRefreshRoot)!);

        // Past the window, the codes' lifetime and the refresh token's: a new code and a new renewal sweep the rest away.
        cloud.Clock.Offset += TimeSpan.FromDays(31);
        await cloud.RestartAsync();
        var fresh = await PostTokenAsync(cloud, "zephyrdune/v2/account/authenticate/vantoro", await SignInAsync(cloud, "new@example.com"));
        Assert.Equal(HttpStatusCode.OK, (await PostTokenAsync(cloud, "zephyrdune/v2/account/session/refresh", (string)fresh.Json!["data"]!["refreshToken"]!)).Status);

        Assert.Equal(["new@example.com"], Addresses(cloud));
        Assert.Single((JObject)cloud.Server.Database.Get(IdentityTokens.SpentRefreshRoot)!);
    }

    private static IEnumerable<string> Addresses(TestCloud cloud)
    {
        var stored = (JObject?)cloud.Server.Database.Get(OneTimeCodes.Root) ?? [];
        var byDigest = new[] { Address, "new@example.com", "tried0@example.com", "tried1@example.com", "tried2@example.com" }
            .ToDictionary(a => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(a))));
        return stored.Properties().Select(p => byDigest[p.Name]);
    }

    private static string Wrong(string code) => (code[0] == '9' ? "0" : "9") + code[1..];

    private static Task<TestCloud.RawReply> RequestCodeAsync(TestCloud cloud, string email) =>
        cloud.SendAsync(HttpMethod.Post, "iam/api/auth/potp", new JObject { ["clientId"] = ClientId, ["email"] = email }.ToString());

    private static Task<TestCloud.RawReply> LoginAsync(TestCloud cloud, string email, string code) =>
        cloud.SendAsync(HttpMethod.Post, "iam/api/auth/game", new JObject { ["clientId"] = ClientId, ["email"] = email, ["OTP"] = code }.ToString());

    private static Task<TestCloud.RawReply> PostTokenAsync(TestCloud cloud, string path, string token) =>
        cloud.SendAsync(HttpMethod.Post, path, new JObject { ["token"] = token }.ToString());

    private static async Task<string> MailedCodeAsync(TestCloud cloud, string email)
    {
        var reply = await cloud.SendAsync(HttpMethod.Get, "iam/mailbox?email=" + Uri.EscapeDataString(email));
        return (string)reply.Json!["messages"]![0]!["code"]!;
    }

    private static async Task<string> SignInAsync(TestCloud cloud, string email)
    {
        await RequestCodeAsync(cloud, email);
        var reply = await LoginAsync(cloud, email, await MailedCodeAsync(cloud, email));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return (string)reply.Json!["data"]!["idToken"]!;
    }
}
