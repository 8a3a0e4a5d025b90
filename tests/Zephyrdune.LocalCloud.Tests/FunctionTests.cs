/*
 * Tests server functions from the client's side: what a call returns, what it stores and how
 * errors come back. Register supplies three small functions, one that succeeds, one that writes
 * and then refuses, and one that crashes; the remaining tests use ping, which returns the caller's
 * uid and the data sent. Calls go through the client library, or as raw HTTP where the request
 * itself must be malformed or unauthorised. Fault injection replaces or delays replies to show how
 * the client reports them.
 */
using System.Collections.Concurrent;
using System.Net;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Functions;
using Zephyrdune.LocalCloud.Hosting;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.LocalCloud.Tests.Support;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.LocalCloud.Tests;

public sealed class FunctionTests
{
    /// <summary>Functions that write the caller's gems, and one that writes and then refuses.</summary>
    private static void Register(FunctionRegistry registry)
    {
        registry.Register("grantGems", context =>
        {
            // The path is built from the uid of the call's context, so a uid placed in the data
            // has no influence on whose gems change.
            var path = DbPath.Parse("users-data").Child(context.Uid).Child("inventory").Child("gem");
            // A missing count reads as 0, so the first grant of 5 yields 5 and a following grant
            // of 7 yields 12.
            var gems = (int?)context.Database.Get(path) ?? 0;
            context.Database.Set(path, gems + (int)context.Data["amount"]!);
            return new JObject { ["gem"] = gems + (int)context.Data["amount"]! };
        });
        // The lambda ends in a throw and returns nothing the compiler could infer a type from, so
        // the cast states which delegate is meant.
        registry.Register("spendTooMuch", (Func<FunctionContext, JToken?>)(context =>
        {
            // Writes before refusing on purpose: the test can then see that the change is dropped
            // with the refusal.
            context.Database.Set(DbPath.Parse("users-data").Child(context.Uid).Child("inventory").Child("gem"), -1);
            throw new FunctionException("Not enough gems", FunctionException.FailedPrecondition);
        }));
        // The message is there to be absent from the reply; the caller must see only a general
        // error.
        registry.Register("crash", (Func<FunctionContext, JToken?>)(_ => throw new InvalidOperationException("secret detail")));
    }

    [Fact]
    public async Task A_call_gets_its_caller_and_data_and_its_changes_reach_listeners_after_the_commit()
    {
        await using var cloud = await TestCloud.StartAsync(functions: Register);
        var client = cloud.NewClient();
        var uid = (await client.Auth.SignInAnonymouslyAsync()).Uid;
        var heard = new ConcurrentQueue<string?>();
        client.Database.GetReference($"users-data/{uid}/inventory").ValueChanged += (_, e) => heard.Enqueue(e.Snapshot!.GetRawJsonValue());
        // Waits for the initial null before any call. Otherwise the first value heard might
        // already include the first grant, and the count of three would not be reached.
        await Wait.UntilAsync(() => heard.Count == 1, "the first value");

        var ping = await client.Functions.CallAsync("ping", JObject.Parse("""{"x":[1,2]}"""));
        // The foreign uid in the data must be ignored; the listener on the caller's own inventory
        // hears this grant.
        var first = await client.Functions.CallAsync("grantGems", new JObject { ["amount"] = 5, ["uid"] = "someone-else" });
        var second = await client.Functions.CallAsync("grantGems", new JObject { ["amount"] = 7 });

        Assert.Equal(uid, (string?)ping["uid"]);
        Assert.Equal("""{"x":[1,2]}""", ping["data"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal((5, 12), ((int)first["gem"]!, (int)second["gem"]!));
        // Events reach the listener separately from the function's reply, so the changes may
        // arrive after the calls have returned.
        await Wait.UntilAsync(() => heard.Count == 3, "both changes");
        Assert.Equal([null, """{"gem":5}""", """{"gem":12}"""], heard);
    }

    [Fact]
    public async Task A_refusing_or_failing_function_changes_nothing_and_its_error_reaches_the_caller()
    {
        await using var cloud = await TestCloud.StartAsync(functions: Register);
        var client = cloud.NewClient();
        var uid = (await client.Auth.SignInAnonymouslyAsync()).Uid;

        var refused = await Assert.ThrowsAsync<CloudFunctionException>(() => client.Functions.CallAsync("spendTooMuch", new JObject()));
        var crashed = await Assert.ThrowsAsync<CloudFunctionException>(() => client.Functions.CallAsync("crash", new JObject()));
        var unknown = await Assert.ThrowsAsync<CloudFunctionException>(() => client.Functions.CallAsync("noSuchFunction", new JObject()));

        Assert.Equal(("Not enough gems", "FAILED_PRECONDITION", 400), (refused.Message, refused.Status, refused.HttpStatus));
        // The InvalidOperationException becomes a fixed text with status 500, and "secret detail"
        // does not reach the client.
        Assert.Equal(("Internal error.", "INTERNAL", 500), (crashed.Message, crashed.Status, crashed.HttpStatus));
        Assert.Equal(("NOT_FOUND", 404), (unknown.Status, unknown.HttpStatus));
        // spendTooMuch had set gem to -1 before throwing; a missing inventory shows that this was
        // never committed.
        Assert.Null(cloud.Server.Database.Get(DbPath.Parse("users-data/" + uid + "/inventory")));
    }

    [Theory]
    [InlineData("POST", """{"data":{}}""", "none", 401, "UNAUTHENTICATED")]
    [InlineData("POST", """{"data":{}}""", "forged", 401, "UNAUTHENTICATED")]
    [InlineData("POST", """{"nodata":{}}""", "own", 400, "INVALID_ARGUMENT")]
    [InlineData("POST", "not json", "own", 400, "INVALID_ARGUMENT")]
    [InlineData("PUT", """{"uid":"{A}","x":1}""", "none", 401, "UNAUTHENTICATED")]
    [InlineData("PUT", """{"uid":"{B}","x":1}""", "own", 403, "PERMISSION_DENIED")]
    [InlineData("PUT", """{"uid":null}""", "own", 403, "PERMISSION_DENIED")]
    public async Task Calls_without_a_valid_token_or_naming_another_uid_are_refused(string method, string body, string token, int status, string error)
    {
        await using var cloud = await TestCloud.StartAsync();
        var a = await cloud.SignUpAsync();
        var b = await cloud.SignUpAsync();
        // Replacing the last six characters spoils the signature and leaves the claims readable.
        // "none" falls through to null, which sends no token.
        var bearer = token switch { "own" => a.IdToken, "forged" => a.IdToken[..^6] + "AAAAAA", _ => null };

        // POST rows wrap their argument in "data", while PUT rows use the legacy form, whose body
        // names a uid. That uid must match the token's owner, so B's uid and null both give 403
        // with A's token.
        var reply = await cloud.SendAsync(new HttpMethod(method), "functions/ping", body.Replace("{A}", a.Uid).Replace("{B}", b.Uid), bearer);

        Assert.Equal(status, (int)reply.Status);
        Assert.Equal(error, (string?)reply.Json!["error"]!["status"]);
        Assert.False(string.IsNullOrEmpty((string?)reply.Json!["error"]!["message"]));
    }

    [Fact]
    public async Task The_legacy_form_answers_the_bare_result_for_the_callers_own_uid()
    {
        await using var cloud = await TestCloud.StartAsync();
        var client = cloud.NewClient();
        var uid = (await client.Auth.SignInAnonymouslyAsync()).Uid;

        // The extra "token" field is plain data here and does not hinder the call. The reply is
        // parsed without unwrapping a "result", which is what sets this form apart from the POST
        // one.
        var reply = await client.Functions.CallLegacyAsync("ping", $$"""{"uid":"{{uid}}","token":"t"}""");
        var refused = await Assert.ThrowsAsync<CloudFunctionException>(() => client.Functions.CallLegacyAsync("ping", """{"uid":"another"}"""));

        Assert.Equal(uid, (string?)JObject.Parse(reply)["data"]!["uid"]);
        Assert.Equal(("PERMISSION_DENIED", 403), (refused.Status, refused.HttpStatus));
    }

    [Fact]
    public async Task Injected_faults_reach_the_client_as_typed_errors()
    {
        await using var cloud = await TestCloud.StartAsync();
        var client = cloud.NewClient();
        await client.Auth.SignInAnonymouslyAsync();
        // Three faults wait on the same path, each good for one reply. The assertions show that
        // the one added last answers first: 503, then the cut-off JSON, then the HTML page. The
        // fourth call finds none left and reaches the function.
        cloud.Server.Faults.Add("/functions/ping", new Fault(StatusCode: 500, Body: "<html>oops</html>", Count: 1));
        // Sets no status code, so the client has to notice the broken JSON by itself.
        cloud.Server.Faults.Add("/functions/ping", new Fault(Body: """{"result":""", Count: 1));
        cloud.Server.Faults.Add("/functions/ping", new Fault(StatusCode: 503, Body: """{"error":{"message":"Busy","status":"UNAVAILABLE"}}""", Count: 1));

        var busy = await Assert.ThrowsAsync<CloudFunctionException>(() => client.Functions.CallAsync("ping", null));
        var malformed = await Assert.ThrowsAsync<CloudFunctionException>(() => client.Functions.CallAsync("ping", null));
        var html = await Assert.ThrowsAsync<CloudFunctionException>(() => client.Functions.CallAsync("ping", null));
        var fine = await client.Functions.CallAsync("ping", null);

        Assert.Equal(("Busy", "UNAVAILABLE", 503), (busy.Message, busy.Status, busy.HttpStatus));
        Assert.Equal("Invalid result format", malformed.Message);
        Assert.Equal(500, html.HttpStatus);
        Assert.Equal(JTokenType.Null, fine["data"]!.Type);
        // A client that never signed in; the faults are used up by now, so this error is not an
        // injected one.
        var signedOut = cloud.NewClient();
        var noToken = await Assert.ThrowsAsync<CloudFunctionException>(() => signedOut.Functions.CallAsync("ping", null));
        Assert.Equal("UNAUTHENTICATED", noToken.Status);
    }

    [Fact]
    public async Task A_delayed_reply_is_still_answered()
    {
        await using var cloud = await TestCloud.StartAsync();
        var client = cloud.NewClient();
        await client.Auth.SignInAnonymouslyAsync();
        // Has only a delay, with no status or body, so the real reply must still come through
        // after 200 ms. The path is just the start of the function's address, and no count is
        // given.
        cloud.Server.Faults.Add("/functions/", new Fault(Delay: TimeSpan.FromMilliseconds(200)));

        var result = await client.Functions.CallAsync("ping", 1);

        Assert.Equal(1, (int)result["data"]!);
        // An unregistered name answers 404 even though no token is sent.
        Assert.Equal(HttpStatusCode.NotFound, (await cloud.SendAsync(HttpMethod.Post, "functions/absent", "{}")).Status);
    }
}
