/*
 * Checks which database requests the server allows, by sending real HTTP requests to a server
 * started for the test. A table pairs a method, path, body and kind of caller with the expected
 * status. The main test signs up two users, seeds records straight through the storage layer,
 * takes a snapshot, sends the one request and compares both status and stored data. Two further
 * tests cover streams, queries and tokens passed in the URL, and tokens that must fail validation.
 * Seeding has to come before the snapshot, and the snapshot before the request, or a refused write
 * could not be told from the seed itself.
 */
using System.Net;
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.LocalCloud.Tests.Support;

namespace Zephyrdune.LocalCloud.Tests;

public sealed class DatabaseRulesTests
{
    /// <summary>Who sends a request: nobody, the owner "A", another user "B", or a bad token.</summary>
    public enum Caller
    {
        None,
        A,
        B,
        /// <summary>
        /// Carries A's real uid and correct claims, so a refusal can only come from checking the
        /// signature.
        /// </summary>
        Forged,
        /// <summary>
        /// Uses the token A really got at sign-up; the test then moves the server's clock past its
        /// lifetime.
        /// </summary>
        Expired,
    }

    // {A} and {B} stand for the two users' uids.
    public static TheoryData<string, string, string?, Caller, int> Cases => new()
    {
        { "GET", "live-build", null, Caller.None, 200 },
        { "GET", "live-build/min-version", null, Caller.B, 200 },
        { "GET", "tournaments-data/3/0/scores", null, Caller.None, 200 },
        { "GET", "users-data/{A}", null, Caller.A, 200 },
        { "GET", "users-data/{A}/tokens", null, Caller.B, 403 },
        { "GET", "users-data/{A}", null, Caller.None, 401 },
        { "GET", "users-data", null, Caller.A, 403 },
        { "GET", "", null, Caller.A, 403 },
        { "GET", "user-friends/{A}", null, Caller.A, 200 },
        { "GET", "user-friends/{A}", null, Caller.B, 403 },
        { "GET", "user-connected-wallets/{A}", null, Caller.A, 200 },
        { "GET", "user-pending-wallet-transactions/{A}", null, Caller.A, 200 },
        { "GET", "user-pending-wallet-transactions/{A}", null, Caller.B, 403 },
        { "GET", "facebook-users/fb-1", null, Caller.B, 200 },
        { "GET", "facebook-users/fb-1", null, Caller.None, 401 },
        { "GET", "facebook-users", null, Caller.A, 403 },
        { "GET", "somewhere-else", null, Caller.A, 403 },
        { "GET", "live-build", null, Caller.Forged, 401 },
        { "GET", "live-build", null, Caller.Expired, 401 },
        { "GET", "users-data/{A}", null, Caller.Expired, 401 },
        { "PUT", "users-data/{A}/tokens/gem", "999", Caller.A, 403 },
        { "PATCH", "users-data/{A}", """{"tokens/gem": 999}""", Caller.A, 403 },
        { "DELETE", "users-data/{A}/pending-messages/m1", null, Caller.A, 200 },
        { "PUT", "users-data/{A}/pending-messages/m1", "null", Caller.A, 200 },
        { "DELETE", "users-data/{A}/pending-messages/m1", null, Caller.B, 403 },
        { "PUT", "users-data/{A}/pending-messages/m1", """{"text":"forged"}""", Caller.A, 403 },
        { "DELETE", "users-data/{A}/pending-messages", null, Caller.A, 403 },
        { "PUT", "user-friends/{A}/{B}", """{"s":4}""", Caller.A, 200 },
        { "PUT", "user-friends/{A}/{B}", """{"s":4}""", Caller.B, 403 },
        { "PUT", "user-friends/{A}/{B}", """{"s":4}""", Caller.None, 401 },
        { "PUT", "user-friends/{A}/{B}", """{"s":4}""", Caller.Forged, 401 },
        { "DELETE", "user-friends/{A}/{B}", null, Caller.A, 200 },
        { "PATCH", "user-friends/{A}", """{"x":{"s":1},"y":{"s":2}}""", Caller.A, 200 },
        { "POST", "user-friends/{A}", """{"s":1}""", Caller.A, 200 },
        { "PUT", "user-friends", """{"{A}":{"x":{"s":1}}}""", Caller.A, 403 },
        // The server records a wallet once its owner has signed with it; the client only reads the list.
        { "PUT", "user-connected-wallets/{A}/0xabc", "63839664000", Caller.A, 403 },
        { "DELETE", "user-connected-wallets/{A}", null, Caller.A, 403 },
        { "PUT", "user-connected-wallets/{A}/0xabc", "63839664000", Caller.B, 403 },
        { "PUT", "user-pending-wallet-transactions/{A}/0x1", "true", Caller.A, 403 },
        // A social id is written by the server for the account linked to it; an unclaimed one cannot be claimed.
        { "PUT", "facebook-users/fb-2", "\"{A}\"", Caller.A, 403 },
        { "PUT", "facebook-users/fb-1", "\"{A}\"", Caller.A, 200 },
        { "PUT", "facebook-users/fb-1", "\"{B}\"", Caller.B, 403 },
        { "PUT", "facebook-users/fb-2", "\"{B}\"", Caller.A, 403 },
        { "PUT", "facebook-users/fb-2", """{"uid":"{A}"}""", Caller.A, 403 },
        { "DELETE", "facebook-users/fb-1", null, Caller.A, 403 },
        { "PUT", "facebook-users", """{"fb-2":"{A}"}""", Caller.A, 403 },
        { "PUT", "live-build/maintenance", "true", Caller.A, 403 },
        { "PUT", "tournaments-data/3/0/scores/{A}", """{"s":100}""", Caller.A, 403 },
        { "PUT", "somewhere-else", "1", Caller.A, 403 },
        // Client-writable nodes hold only their records.
        { "PUT", "user-friends/{A}/{B}", """{"s":4,"n":"x"}""", Caller.A, 400 },
        { "PUT", "user-friends/{A}/{B}", """{"s":"4"}""", Caller.A, 400 },
        { "PUT", "user-friends/{A}/{B}", """{"s":4294967296}""", Caller.A, 400 },
        { "PUT", "user-friends/{A}/{B}", "4", Caller.A, 400 },
        { "PUT", "user-friends/{A}/{B}/s", "4", Caller.A, 200 },
        { "PUT", "user-friends/{A}/{B}/t", "4", Caller.A, 400 },
        { "PUT", "user-friends/{A}", """{"x":{"s":1},"y":{"s":2,"big":"…"}}""", Caller.A, 400 },
        { "PATCH", "user-friends/{A}", """{"x":{"s":1},"y/s":"2"}""", Caller.A, 400 },
        { "POST", "user-friends/{A}", """{"s":1.5}""", Caller.A, 400 },
    };

    /// <summary>
    /// Runs once per row of Cases. In the table 401 means no usable identity, 403 a known user
    /// without the right, and 400 a permitted place but a record of the wrong shape. A bad token
    /// gives 401 even on live-build, which a caller with no token may read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_request_is_allowed_or_refused_without_changing_anything(string method, string path, string? body, Caller caller, int expected)
    {
        // A new server per row keeps one row's write from changing the outcome of another.
        await using var cloud = await TestCloud.StartAsync();
        var a = await cloud.SignUpAsync();
        var b = await cloud.SignUpAsync();
        // Sign-up hands out the uids at run time, so the table holds placeholders that are
        // replaced in both path and body. The body "{A}" in quotes, for instance, becomes a JSON
        // string with A's uid.
        string Fill(string text) => text.Replace("{A}", a.Uid).Replace("{B}", b.Uid);
        // Records a client may touch, seeded as the server would.
        await using (var seed = await cloud.Server.Database.BeginAsync())
        {
            // The gem count of 5 is what the refused writes of 999 would overwrite, and m1 is the
            // message that its owner may delete but not rewrite.
            seed.Set(DbPath.Parse("users-data/" + a.Uid), JObject.Parse("""{"tokens":{"gem":5},"pending-messages":{"m1":{"text":"hi"}}}"""));
            // The value 2 differs from the 4 that the table writes, so a refused PUT that still
            // got through would show in the snapshot.
            seed.Set(DbPath.Parse("user-friends/" + a.Uid + "/" + b.Uid), JObject.Parse("""{"s":2}"""));
            // Since fb-1 already holds A's uid, A's PUT of that same uid changes nothing and is
            // answered 200. The same PUT to the unseeded fb-2 would create a link and gets 403.
            seed.Set(DbPath.Parse("facebook-users/fb-1"), a.Uid);
            seed.Set(DbPath.Parse("tournaments-data/3/0/scores/" + b.Uid), JObject.Parse("""{"s":10}"""));
            await seed.CommitAsync();
        }
        // Taken after the seed is committed, so the later comparison shows only what the request
        // did.
        var before = Snapshot(cloud);
        // An expired caller gets A's genuine token here; what makes it expired is the clock change
        // below. Caller.None falls through to null, which sends no token.
        var token = caller switch
        {
            Caller.A => a.IdToken,
            Caller.B => b.IdToken,
            Caller.Forged => Forge(a.Uid),
            Caller.Expired => a.IdToken,
            _ => null,
        };
        if (caller == Caller.Expired)
        {
            // Must follow the sign-up, so that the token was issued under the unshifted clock. The
            // token is then a minute past its lifetime, and the row passes only if the server's
            // leeway for expiry is shorter than that.
            cloud.Clock.Offset = TokenService.IdTokenLifetime + TimeSpan.FromMinutes(1);
        }

        // The path is joined as db/ + path + .json, so the empty path becomes db/.json, a read of
        // the database root, which is refused with 403 even for a signed-in user.
        var reply = await cloud.SendAsync(new HttpMethod(method), "db/" + Fill(path) + ".json", body is null ? null : Fill(body), token);

        Assert.Equal(expected, (int)reply.Status);
        // For an allowed request only the status is checked. A refused one must also leave the
        // snapshot equal, and its body must be JSON with a string under "error"; a reply without
        // JSON yields null here and fails.
        if (expected >= 400)
        {
            Assert.Equal(before, Snapshot(cloud));
            Assert.Equal(JTokenType.String, reply.Json?["error"]?.Type);
        }
    }

    /// <summary>
    /// The Accept header turns a GET into an event stream. It must meet the same rule as a plain
    /// read: 403 for another user's token, 401 for none.
    /// </summary>
    [Fact]
    public async Task A_stream_is_refused_like_a_read_and_a_query_on_public_records_needs_no_sign_in()
    {
        await using var cloud = await TestCloud.StartAsync();
        var a = await cloud.SignUpAsync();
        var b = await cloud.SignUpAsync();
        Assert.Equal(HttpStatusCode.Forbidden,
            (await cloud.SendAsync(HttpMethod.Get, $"db/users-data/{a.Uid}.json", token: b.IdToken, accept: "text/event-stream")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await cloud.SendAsync(HttpMethod.Get, $"db/users-data/{a.Uid}.json", accept: "text/event-stream")).Status);
        // %22s%22 is the quoted key "s". No token is sent, and nothing in this test has written
        // scores there, yet the query must answer 200.
        var query = await cloud.SendAsync(HttpMethod.Get, "db/tournaments-data/1/0/scores.json?orderBy=%22s%22&limitToLast=2");
        Assert.Equal(HttpStatusCode.OK, query.Status);
        // Here the token travels in the auth query parameter instead of SendAsync's token
        // argument. A's token gives 200 and B's 403 on the same path, so the server must take the
        // identity from it, not just its presence.
        Assert.Equal(HttpStatusCode.OK, (await cloud.SendAsync(HttpMethod.Get, $"db/users-data/{a.Uid}.json?auth={a.IdToken}")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await cloud.SendAsync(HttpMethod.Get, $"db/users-data/{a.Uid}.json?auth={b.IdToken}")).Status);
    }

    [Fact]
    public async Task A_token_signed_with_another_key_or_for_another_use_is_refused()
    {
        await using var cloud = await TestCloud.StartAsync();
        var a = await cloud.SignUpAsync();
        var customToken = cloud.Server.CreateCustomToken(a.Uid);
        // Four ways to fail: an unknown signing key, a token the server made for the same uid but
        // for another purpose, a real ID token whose last four characters, part of the signature,
        // are replaced, and text that is no token. The path is A's own friend list, where a valid
        // token would be let through.
        foreach (var token in new[] { Forge(a.Uid), customToken, a.IdToken[..^4] + "AAAA", "garbage" })
        {
            var reply = await cloud.SendAsync(HttpMethod.Put, $"db/user-friends/{a.Uid}/x.json", """{"s":1}""", token);
            Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        }
        // One check after the loop covers the four attempts, because a new account has no friend
        // list until a write succeeds.
        Assert.Null(cloud.Server.Database.Get(DbPath.Parse("user-friends/" + a.Uid)));
    }

    /// <summary>
    /// Renders each listed node as compact JSON, or "-" when it is absent, and joins them with "|",
    /// so one string comparison covers them together.
    /// </summary>
    private static string Snapshot(TestCloud cloud) =>
        string.Join("|", new[] { "users-data", "user-friends", "facebook-users", "user-connected-wallets", "live-build", "tournaments-data", "somewhere-else" }
            .Select(top => cloud.Server.Database.Get(DbPath.Parse(top))?.ToString(Newtonsoft.Json.Formatting.None) ?? "-"));

    /// <summary>An ID token with the right claims, signed with a key the server never saw.</summary>
    private static string Forge(string uid)
    {
        // The key is created for this call and disposed on return; by then the token is a finished
        // string and no longer needs it.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var now = DateTime.UtcNow;
        // Issuer, audience, subject and times match what a genuine token would carry, which leaves
        // the key as the reason to refuse. With the handler's default times off, the three times
        // come from the descriptor alone, based on the real clock.
        return new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = TokenService.Issuer,
            Audience = TokenService.IdTokenAudience,
            Subject = new ClaimsIdentity([new Claim("sub", uid)]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now.AddHours(1),
            SigningCredentials = new SigningCredentials(new ECDsaSecurityKey(key), SecurityAlgorithms.EcdsaSha256),
        });
    }
}
