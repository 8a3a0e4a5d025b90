using System.Net;
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Identity;
using Zephyrdune.LocalCloud.Tests.Support;

namespace Zephyrdune.LocalCloud.Tests.Identity;

public sealed class IdentityServiceTests
{
    private const string ClientId = "3f2a6c1e-8b4d-4e7a-9c21-5d6e7f8a9b0c";
    private const string Address = "Player.One@Example.com";

    public enum Step { RightCode, WrongCode, AfterCodeLifetime }

    public static TheoryData<string, Step[], HttpStatusCode, IdentityError> CodeRules => new()
    {
        { "right code", [Step.RightCode], HttpStatusCode.OK, IdentityError.None },
        { "wrong code", [Step.WrongCode], HttpStatusCode.BadRequest, IdentityError.WrongCode },
        { "wrong, then right", [Step.WrongCode, Step.RightCode], HttpStatusCode.OK, IdentityError.None },
        { "expired", [Step.AfterCodeLifetime, Step.RightCode], HttpStatusCode.Gone, IdentityError.ExpiredCode },
        { "reused", [Step.RightCode, Step.RightCode], HttpStatusCode.Conflict, IdentityError.UsedCode },
        { "fifth wrong entry", [Step.WrongCode, Step.WrongCode, Step.WrongCode, Step.WrongCode, Step.WrongCode], (HttpStatusCode)429, IdentityError.TooManyAttempts },
        { "right code after the fifth wrong one", [Step.WrongCode, Step.WrongCode, Step.WrongCode, Step.WrongCode, Step.WrongCode, Step.RightCode], (HttpStatusCode)429, IdentityError.TooManyAttempts },
    };

    [Theory]
    [MemberData(nameof(CodeRules))]
    public async Task A_code_signs_in_once_within_its_lifetime_and_attempts(string name, Step[] steps, HttpStatusCode status, IdentityError error)
    {
        _ = name;
        await using var cloud = await TestCloud.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await RequestCodeAsync(cloud, Address)).Status);
        var code = await MailedCodeAsync(cloud, Address);
        Assert.Matches("^[0-9]{6}$", code);
        TestCloud.RawReply reply = null!;
        foreach (var step in steps)
        {
            if (step == Step.AfterCodeLifetime)
            {
                cloud.Clock.Offset += TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1);
                continue;
            }
            var entry = step == Step.RightCode ? code : (code[0] == '9' ? "0" : "9") + code[1..];
            reply = await LoginAsync(cloud, Address, entry);
        }
        Assert.Equal(status, reply.Status);
        Assert.Equal((int)error, (int)reply.Json!["code"]!);
        Assert.Equal(error == IdentityError.None, (bool)reply.Json!["success"]!);
        if (error == IdentityError.None)
        {
            Assert.False(string.IsNullOrEmpty((string?)reply.Json!["data"]!["idToken"]));
        }
        else
        {
            // A refusal carries no token, and its text says why.
            Assert.Null(reply.Json!["data"]);
            Assert.False(string.IsNullOrEmpty((string?)reply.Json!["message"]));
        }
    }

    [Theory]
    [InlineData("not-an-address")]
    [InlineData("")]
    [InlineData("a@b")]
    [InlineData("two@@example.com")]
    [InlineData("user@[127.0.0.1]")]
    [InlineData("line\nbreak@example.com")]
    [InlineData("Bob <bob@example.com>, eve@example.com")]
    [InlineData("bob@example.com, eve@example.com")]
    [InlineData("bob@example.com; eve@example.com")]
    [InlineData("\"bob@example.com\" <eve@example.com>")]
    public async Task Not_an_address_is_refused_and_sends_nothing(string email)
    {
        await using var cloud = await TestCloud.StartAsync();
        var reply = await RequestCodeAsync(cloud, email);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal((int)IdentityError.InvalidEmail, (int)reply.Json!["code"]!);
        Assert.Equal(HttpStatusCode.BadRequest, (await LoginAsync(cloud, email, "123456")).Status);
        foreach (var address in (string[])["eve@example.com", "bob@example.com"])
        {
            var mailbox = await cloud.SendAsync(HttpMethod.Get, "iam/mailbox?email=" + Uri.EscapeDataString(address));
            Assert.Empty((JArray)mailbox.Json!["messages"]!);
        }
    }

    [Fact]
    public async Task A_display_name_with_one_address_in_angle_brackets_is_that_address()
    {
        await using var cloud = await TestCloud.StartAsync();

        var reply = await RequestCodeAsync(cloud, "Bob Smith <Bob@Example.com>");

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("bob@example.com", (string?)reply.Json!["data"]!["email"]);
    }

    public static TheoryData<string, string, IdentityError> BadBodies => new()
    {
        { "not JSON", "{", IdentityError.BadRequest },
        { "no client id", """{"email":"a@example.com"}""", IdentityError.UnknownClient },
        { "upper-case client id", """{"clientId":"3F2A6C1E-8B4D-4E7A-9C21-5D6E7F8A9B0C","email":"a@example.com"}""", IdentityError.UnknownClient },
        { "e-mail not a text", """{"clientId":"3f2a6c1e-8b4d-4e7a-9c21-5d6e7f8a9b0c","email":["a@example.com"]}""", IdentityError.InvalidEmail },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Malformed_code_requests_are_refused(string name, string body, IdentityError error)
    {
        _ = name;
        await using var cloud = await TestCloud.StartAsync();
        var reply = await cloud.SendAsync(HttpMethod.Post, "iam/api/auth/potp", body);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal((int)error, (int)reply.Json!["code"]!);
    }

    [Fact]
    public async Task An_address_gets_a_limited_number_of_codes_and_wrong_entries_per_window()
    {
        await using var cloud = await TestCloud.StartAsync();
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await RequestCodeAsync(cloud, Address)).Status);
        }
        var refused = await RequestCodeAsync(cloud, Address);
        Assert.Equal((HttpStatusCode)429, refused.Status);
        Assert.Equal((int)IdentityError.TooManyCodes, (int)refused.Json!["code"]!);
        // Another address is not held back by this one.
        Assert.Equal(HttpStatusCode.OK, (await RequestCodeAsync(cloud, "other@example.com")).Status);

        cloud.Clock.Offset += TimeSpan.FromMinutes(16);
        // Ten wrong entries over fresh codes lock the address, even though no single code reached its limit.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await RequestCodeAsync(cloud, Address)).Status);
            var code = await MailedCodeAsync(cloud, Address);
            var wrong = (code[0] == '9' ? "0" : "9") + code[1..];
            await LoginAsync(cloud, Address, wrong);
            await LoginAsync(cloud, Address, wrong);
        }
        var locked = await LoginAsync(cloud, Address, await MailedCodeAsync(cloud, Address));
        Assert.Equal((HttpStatusCode)429, locked.Status);
        Assert.Equal((int)IdentityError.TooManyAttempts, (int)locked.Json!["code"]!);
    }

    [Fact]
    public async Task A_new_code_replaces_the_earlier_one_and_the_mailbox_shows_the_newest_first()
    {
        await using var cloud = await TestCloud.StartAsync();
        await RequestCodeAsync(cloud, Address);
        var first = await MailedCodeAsync(cloud, Address);
        await RequestCodeAsync(cloud, "<Player One> " + Address);
        var second = await MailedCodeAsync(cloud, Address);
        var mailbox = await cloud.SendAsync(HttpMethod.Get, "iam/mailbox?email=" + Uri.EscapeDataString(Address.ToUpperInvariant()));
        Assert.Equal(2, ((JArray)mailbox.Json!["messages"]!).Count);
        Assert.Contains(second, (string)mailbox.Json!["messages"]![0]!["text"]!);
        if (first != second)
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await LoginAsync(cloud, Address, first)).Status);
        }
        Assert.Equal(HttpStatusCode.OK, (await LoginAsync(cloud, Address, second)).Status);
    }

    [Fact]
    public async Task Introspection_reads_a_genuine_identity_token_and_refuses_others()
    {
        await using var cloud = await TestCloud.StartAsync();
        var idToken = await SignInAsync(cloud, Address);
        var reply = await PostTokenAsync(cloud, "iam/api/oauth/introspect", idToken);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var data = reply.Json!["data"]!;
        Assert.Equal("email", (string?)data["type"]);
        Assert.Equal(ClientId, (string?)data["clientId"]);
        Assert.Equal("", (string?)data["loginWallet"]);
        Assert.True(Guid.TryParse((string?)data["accountId"], out _));
        // The same address signs in to the same account.
        var again = await PostTokenAsync(cloud, "iam/api/oauth/introspect", await SignInAsync(cloud, Address));
        Assert.Equal((string?)data["accountId"], (string?)again.Json!["data"]!["accountId"]);

        Assert.Equal(HttpStatusCode.Unauthorized, (await PostTokenAsync(cloud, "iam/api/oauth/introspect", Forge(IdentityTokens.IdentityIssuer, IdentityTokens.IdentityAudience))).Status);
        cloud.Clock.Offset += TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostTokenAsync(cloud, "iam/api/oauth/introspect", idToken)).Status);
    }

    public enum Presented { Genuine, Expired, Forged, Tampered, Unsigned, OtherKind, Missing }

    public static TheoryData<string, Presented, HttpStatusCode> ExchangeCases => new()
    {
        { "exchange", Presented.Genuine, HttpStatusCode.OK },
        { "exchange", Presented.Expired, HttpStatusCode.Unauthorized },
        { "exchange", Presented.Forged, HttpStatusCode.Unauthorized },
        { "exchange", Presented.Tampered, HttpStatusCode.Unauthorized },
        { "exchange", Presented.Unsigned, HttpStatusCode.Unauthorized },
        { "exchange", Presented.OtherKind, HttpStatusCode.Unauthorized },
        { "exchange", Presented.Missing, HttpStatusCode.Unauthorized },
        { "refresh", Presented.Genuine, HttpStatusCode.OK },
        { "refresh", Presented.Expired, HttpStatusCode.Unauthorized },
        { "refresh", Presented.Forged, HttpStatusCode.Unauthorized },
        { "refresh", Presented.Tampered, HttpStatusCode.Unauthorized },
        { "refresh", Presented.Unsigned, HttpStatusCode.Unauthorized },
        { "refresh", Presented.OtherKind, HttpStatusCode.Unauthorized },
        { "refresh", Presented.Missing, HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(ExchangeCases))]
    public async Task Session_exchange_and_refresh_check_the_token_they_are_given(string route, Presented presented, HttpStatusCode status)
    {
        await using var cloud = await TestCloud.StartAsync();
        var idToken = await SignInAsync(cloud, Address);
        var session = await PostTokenAsync(cloud, "zephyrdune/v2/account/authenticate/vantoro", idToken);
        Assert.Equal(HttpStatusCode.OK, session.Status);
        var sessionToken = (string)session.Json!["data"]!["token"]!;
        var refreshToken = (string)session.Json!["data"]!["refreshToken"]!;
        Assert.NotEqual(sessionToken, refreshToken);

        var exchange = route == "exchange";
        var genuine = exchange ? idToken : refreshToken;
        var token = presented switch
        {
            Presented.Genuine or Presented.Expired => genuine,
            Presented.Forged => exchange
                ? Forge(IdentityTokens.IdentityIssuer, IdentityTokens.IdentityAudience)
                : Forge(IdentityTokens.GameIssuer, IdentityTokens.RefreshAudience),
            Presented.Tampered => Tamper(genuine),
            Presented.Unsigned => string.Join('.', genuine.Split('.')[..2]) + ".",
            Presented.OtherKind => sessionToken,
            _ => null,
        };
        if (presented == Presented.Expired)
        {
            cloud.Clock.Offset += exchange ? TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1) : TimeSpan.FromDays(30) + TimeSpan.FromSeconds(1);
        }
        var path = exchange ? "zephyrdune/v2/account/authenticate/vantoro" : "zephyrdune/v2/account/session/refresh";
        var reply = await PostTokenAsync(cloud, path, token);
        Assert.Equal(status, reply.Status);
        if (status == HttpStatusCode.OK)
        {
            Assert.False(string.IsNullOrEmpty((string?)reply.Json!["data"]!["token"]));
            Assert.False(string.IsNullOrEmpty((string?)reply.Json!["data"]!["refreshToken"]));
        }
        else
        {
            Assert.Equal((int)IdentityError.InvalidToken, (int)reply.Json!["code"]!);
        }
    }

    [Fact]
    public async Task A_refresh_token_renews_once_and_the_renewal_survives_a_restart()
    {
        await using var cloud = await TestCloud.StartAsync();
        var session = await PostTokenAsync(cloud, "zephyrdune/v2/account/authenticate/vantoro", await SignInAsync(cloud, Address));
        var first = (string)session.Json!["data"]!["refreshToken"]!;
        var renewed = await PostTokenAsync(cloud, "zephyrdune/v2/account/session/refresh", first);
        Assert.Equal(HttpStatusCode.OK, renewed.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostTokenAsync(cloud, "zephyrdune/v2/account/session/refresh", first)).Status);

        await cloud.RestartAsync();
        var next = (string)renewed.Json!["data"]!["refreshToken"]!;
        Assert.Equal(HttpStatusCode.OK, (await PostTokenAsync(cloud, "zephyrdune/v2/account/session/refresh", next)).Status);
    }

    private static Task<TestCloud.RawReply> RequestCodeAsync(TestCloud cloud, string email) =>
        cloud.SendAsync(HttpMethod.Post, "iam/api/auth/potp", new JObject { ["clientId"] = ClientId, ["email"] = email }.ToString());

    private static Task<TestCloud.RawReply> LoginAsync(TestCloud cloud, string email, string code) =>
        cloud.SendAsync(HttpMethod.Post, "iam/api/auth/game", new JObject { ["clientId"] = ClientId, ["email"] = email, ["OTP"] = code }.ToString());

    private static Task<TestCloud.RawReply> PostTokenAsync(TestCloud cloud, string path, string? token) =>
        cloud.SendAsync(HttpMethod.Post, path, token is null ? "{}" : new JObject { ["token"] = token }.ToString());

    private static async Task<string> MailedCodeAsync(TestCloud cloud, string email)
    {
        var reply = await cloud.SendAsync(HttpMethod.Get, "iam/mailbox?email=" + Uri.EscapeDataString(email));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return (string)reply.Json!["messages"]![0]!["code"]!;
    }

    private static async Task<string> SignInAsync(TestCloud cloud, string email)
    {
        await RequestCodeAsync(cloud, email);
        var reply = await LoginAsync(cloud, email, await MailedCodeAsync(cloud, email));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return (string)reply.Json!["data"]!["idToken"]!;
    }

    /// <summary>A well-formed token of the right issuer and audience, signed with a key the server never had.</summary>
    private static string Forge(string issuer, string audience)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var now = DateTime.UtcNow;
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            Subject = new ClaimsIdentity([new Claim("sub", Guid.NewGuid().ToString())]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now.AddHours(1),
            Claims = new Dictionary<string, object> { ["jti"] = "forged", ["type"] = "email" },
            SigningCredentials = new SigningCredentials(new ECDsaSecurityKey(key), SecurityAlgorithms.EcdsaSha256),
        });
    }

    /// <summary>The token with its payload's subject changed and the original signature kept.</summary>
    private static string Tamper(string token)
    {
        var parts = token.Split('.');
        var payload = JObject.Parse(Base64UrlEncoder.Decode(parts[1]));
        payload["sub"] = Guid.NewGuid().ToString();
        return parts[0] + "." + Base64UrlEncoder.Encode(payload.ToString(Newtonsoft.Json.Formatting.None)) + "." + parts[2];
    }
}
