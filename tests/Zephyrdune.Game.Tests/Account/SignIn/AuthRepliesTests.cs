/*
 * Drives the sign-in singleton and the two wallet queries against a loopback HTTP server with
 * canned replies, then checks callbacks, stored state and the requests sent. A test in the first
 * class fills the reply table, runs a coroutine to its end through Run, and asserts on _calls,
 * Auth and the recorded paths. Auth and Request hold static state, so the fixture redirects and
 * resets them at the start and puts them back at the end. ResetForTests followed by Init plays the
 * part of a restart: what is there afterwards came from the file.
 */
using System.Collections;
using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Account.Records;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Tests.Sdk;

namespace Zephyrdune.Game.Tests.Account.SignIn;

/// <summary>How <see cref="Auth"/> handles each reply of the identity service and the game server, against canned replies.</summary>
public sealed class AuthRepliesTests : EngineTest
{
    private const string Client = "3f2a6c1e-8b4d-4e7a-9c21-5d6e7f8a9b0c";
    /// <summary>
    /// The three token values differ so that an assertion can tell which reply a kept token came
    /// from.
    /// </summary>
    private const string IdToken = "identity.token.sig";
    private const string SessionToken = "session.token.sig";
    private const string RefreshToken = "refresh.token.sig";

    /// <summary>
    /// The data object is needed: the login failure row with success but no data ends as Unknown.
    /// </summary>
    private static readonly string LoginOk = new JObject { ["success"] = true, ["code"] = 0, ["data"] = new JObject { ["clientId"] = Client, ["idToken"] = IdToken } }.ToString();
    /// <summary>
    /// Serves both the exchange after a login and the session refresh, since the tests expect the
    /// same two fields from either.
    /// </summary>
    private static readonly string SessionOk = new JObject { ["data"] = new JObject { ["token"] = SessionToken, ["refreshToken"] = RefreshToken } }.ToString();
    private static readonly string IntrospectOk = new JObject { ["data"] = new JObject { ["loginWallet"] = "0xabc", ["accountId"] = "a" } }.ToString();

    /// <summary>
    /// Keyed by the absolute path, and matched with case. The server looks a reply up when a
    /// request arrives, so a test can add entries after the constructor has run; a path without an
    /// entry gets 404 and an empty object.
    /// </summary>
    private readonly Dictionary<string, (int Status, string Reply)> _replies = new(StringComparer.Ordinal);
    private readonly LoopbackHttp _server;
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the URLs from before
    /// the redirect.
    /// </summary>
    private readonly string _savedBase = Request.BaseURL;
    private readonly string _savedGame = Request.GameServerURL;
    /// <summary>
    /// Collects each callback in order. Tests compare the whole list or its length, so a second
    /// report for one operation fails them.
    /// </summary>
    private readonly List<(bool Success, string Text)> _calls = [];
    private readonly Runner _runner;

    public AuthRepliesTests()
    {
        _server = new LoopbackHttp(path => _replies.TryGetValue(path, out var reply) ? reply : (404, "{}"));
        Request.BaseURL = _server.Url("iam/");
        Request.GameServerURL = _server.Url("zephyrdune/");
        // The instance outlives a single test, so anything an earlier one left in it must go
        // before the first call.
        Auth.ResetForTests();
        _runner = new SceneObject("Runner").AddComponent<Runner>();
    }

    public override void Dispose()
    {
        Request.BaseURL = _savedBase;
        Request.GameServerURL = _savedGame;
        Auth.ResetForTests();
        // The abandoned-login test disposes this server itself, so the call here is then the
        // second one and has to be harmless.
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives coroutines a component to run on. It is public
    /// because the wallet tests below start their routines on it too.
    /// </summary>
    public sealed class Runner : Behaviour
    {
    }

    /// <summary>
    /// Shares its name with its type, so Auth.ResetForTests binds to the static member while
    /// Auth.LastFailure goes through the instance. Instance is read anew at each use, so no test
    /// holds on to an object from before a reset.
    /// </summary>
    private static Auth Auth => Auth.Instance;

    private string AuthFile => Path.Combine(DataPath, Auth.authFile);

    /// <summary>
    /// Adds the leading slash that request paths carry: "iam/api/auth/game" is stored as
    /// "/iam/api/auth/game". A second call for the same path replaces the first reply.
    /// </summary>
    private void Reply(string path, int status, string body) => _replies["/" + path] = (status, body);

    /// <summary>
    /// Hands the operation a callback that records into _calls and runs it until its routine has
    /// ended. It waits for the routine, not for the callback, so an operation that ends without
    /// reporting shows up as a missing entry and not as a timeout.
    /// </summary>
    private void Run(Func<Action<bool, string>, IEnumerator> start)
    {
        var done = false;
        _runner.StartRoutine(Wrap(start((success, text) => _calls.Add((success, text))), () => done = true));
        Assert.True(RunUntilReal(() => done));
        // Nothing reports late.
        for (var i = 0; i < 5; i++)
            Host.RunFrame();
    }

    /// <summary>
    /// Relies on the engine running a yielded enumerator to its end before resuming this one, so
    /// end fires only after the inner operation has finished.
    /// </summary>
    private static IEnumerator Wrap(IEnumerator inner, Action end)
    {
        yield return inner;
        end();
    }

    private string[] Paths() => [.. _server.Requests.Select(r => r.Path)];

    /// <summary>
    /// A 2xx status is not enough for success here: 204 carries no body to confirm the request, so
    /// it is reported as a failure, and with no code to map the reason stays Unknown.
    /// </summary>
    [Fact]
    public void A_code_request_answered_204_fails_once_with_the_empty_body()
    {
        Reply("iam/api/auth/potp", 204, "");
        Run(cb => Auth.OTPRequest(Client, "a@example.com", cb));
        Assert.Equal([(false, "")], _calls);
        Assert.Equal(AuthFailure.Unknown, Auth.LastFailure);
    }

    /// <summary>
    /// Introspection only adds the wallet address. When it answers 500 the login goes on to the
    /// exchange, succeeds, and leaves the address as an empty string.
    /// </summary>
    [Fact]
    public void A_login_whose_introspection_fails_still_exchanges_and_keeps_the_identity_token()
    {
        Reply("iam/api/auth/game", 200, LoginOk);
        Reply("iam/api/oauth/introspect", 500, "{}");
        Reply("zephyrdune/v2/account/authenticate/vantoro", 200, SessionOk);
        Run(cb => Auth.LoginRequest(Client, "a@example.com", "123456", cb));

        Assert.Single(_calls);
        Assert.True(_calls[0].Success);
        Assert.Equal(["/iam/api/auth/game", "/iam/api/oauth/introspect", "/zephyrdune/v2/account/authenticate/vantoro"], Paths());
        Assert.True(Auth.IsLoggedIn);
        Assert.Equal(SessionToken, Auth.GetAccessToken());
        var profile = Auth.userProfile!;
        Assert.Equal("", profile.walletAddress);
        // The game server's token does not replace the identity token.
        Assert.Equal(IdToken, profile.idToken);
        Assert.Equal(RefreshToken, profile.refreshToken);
        Assert.True(Auth.HasRefreshToken());

        // Dropping the instance leaves only the file. Init brings back the email, the identity
        // token and the refresh token, but the player does not count as logged in on the strength
        // of those.
        Auth.ResetForTests();
        Auth.Init();
        Assert.Equal(IdToken, Auth.userProfile!.idToken);
        Assert.Equal(RefreshToken, Auth.userProfile.refreshToken);
        Assert.Equal("a@example.com", Auth.userProfile.email);
        Assert.False(Auth.IsLoggedIn);
    }

    /// <summary>
    /// Login and registration post to the same endpoint. The difference is in what follows: login
    /// makes three requests, registration two, going straight from the sign-in to the exchange.
    /// </summary>
    [Fact]
    public void A_login_reads_the_login_wallet_and_registration_skips_it()
    {
        Reply("iam/api/auth/game", 200, LoginOk);
        Reply("iam/api/oauth/introspect", 200, IntrospectOk);
        Reply("zephyrdune/v2/account/authenticate/vantoro", 200, SessionOk);
        Run(cb => Auth.LoginRequest(Client, "a@example.com", "123456", cb));
        Assert.Equal("0xabc", Auth.userProfile!.walletAddress);

        Auth.ResetForTests();
        // Forgets the login's three requests so that Paths shows the registration alone. _calls is
        // not cleared, which is why two entries are expected at the end.
        _server.Requests.Clear();
        Run(cb => Auth.RegisterRequest(Client, "a@example.com", "123456", cb));
        Assert.Equal(["/iam/api/auth/game", "/zephyrdune/v2/account/authenticate/vantoro"], Paths());
        // The text given on success is the exchange's reply body, unchanged, not the body of the
        // first sign-in reply.
        Assert.Equal([(true, SessionOk), (true, SessionOk)], _calls);
    }

    [Fact]
    public void The_stored_sign_in_is_readable_by_its_owner_only_after_login_and_logout()
    {
        // Unix file modes cannot be read on Windows, where GetUnixFileMode throws; the test passes
        // there without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        Reply("iam/api/auth/game", 200, LoginOk);
        Reply("iam/api/oauth/introspect", 200, IntrospectOk);
        Reply("zephyrdune/v2/account/authenticate/vantoro", 200, SessionOk);
        Run(cb => Auth.LoginRequest(Client, "a@example.com", "123456", cb));
        var afterLogin = File.GetUnixFileMode(AuthFile);
        // Logout writes the file again, so the mode is checked a second time after that write.
        Auth.Logout();

        Assert.Equal((UnixFileMode.UserRead | UnixFileMode.UserWrite, UnixFileMode.UserRead | UnixFileMode.UserWrite), (afterLogin, File.GetUnixFileMode(AuthFile)));
    }

    /// <summary>
    /// The code in the body picks the failure, not the status: 400 with 4002 gives WrongCode, while
    /// 400 with 4999 gives Unknown. The last two rows show that a 200 still fails when its body is
    /// not a usable sign-in reply.
    /// </summary>
    public static TheoryData<string, int, string, AuthFailure> LoginFailures => new()
    {
        { "wrong code", 400, """{"success":false,"message":"m","code":4002}""", AuthFailure.WrongCode },
        { "expired code", 410, """{"success":false,"message":"m","code":4003}""", AuthFailure.ExpiredCode },
        { "used code", 409, """{"success":false,"message":"m","code":4004}""", AuthFailure.UsedCode },
        { "too many attempts", 429, """{"success":false,"message":"m","code":4005}""", AuthFailure.TooManyAttempts },
        { "no reason", 401, "", AuthFailure.Unknown },
        { "a reason this client does not know", 400, """{"code":4999}""", AuthFailure.Unknown },
        { "200 without data", 200, """{"success":true}""", AuthFailure.Unknown },
        { "200 that is not JSON", 200, "<html>", AuthFailure.Unknown },
    };

    /// <summary>
    /// The path list holds just the first request, so a refusal must end the login before
    /// introspection and exchange.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoginFailures))]
    public void A_refused_login_reports_once_and_neither_introspects_nor_exchanges(string name, int status, string body, AuthFailure failure)
    {
        // Only labels the row in the runner's output.
        _ = name;
        Reply("iam/api/auth/game", status, body);
        Run(cb => Auth.LoginRequest(Client, "a@example.com", "123456", cb));
        Assert.Single(_calls);
        Assert.False(_calls[0].Success);
        Assert.Equal(failure, Auth.LastFailure);
        Assert.Equal(["/iam/api/auth/game"], Paths());
        Assert.False(Auth.IsLoggedIn);
        // A reply with status 200 that cannot be used is handed on as it came; for other statuses
        // the text is left open. The length test in the log check below is needed because every
        // string contains the empty string, so the row without a body would otherwise fail on any
        // logged line.
        if (status == 200)
            Assert.Equal(body, _calls[0].Text);
        // The reply body is never logged.
        Assert.DoesNotContain(Lines.Lines, l => body.Length > 0 && l.Message.Contains(body, StringComparison.Ordinal));
    }

    /// <summary>
    /// The identity token and the wallet are kept before the exchange is tried, so its refusal does
    /// not undo them. Code 4010 becomes InvalidToken, and LastFailure then describes the exchange,
    /// not the sign-in that went well.
    /// </summary>
    [Fact]
    public void A_failed_exchange_keeps_the_new_identity_token_and_no_session()
    {
        Reply("iam/api/auth/game", 200, LoginOk);
        Reply("iam/api/oauth/introspect", 200, IntrospectOk);
        Reply("zephyrdune/v2/account/authenticate/vantoro", 401, """{"code":4010}""");
        Run(cb => Auth.LoginRequest(Client, "a@example.com", "123456", cb));
        Assert.Single(_calls);
        Assert.False(_calls[0].Success);
        Assert.Equal(AuthFailure.InvalidToken, Auth.LastFailure);
        Assert.Equal(IdToken, Auth.userProfile!.idToken);
        Assert.Equal("0xabc", Auth.userProfile.walletAddress);
        Assert.False(Auth.IsLoggedIn);
    }

    [Fact]
    public void Quotes_and_backslashes_in_the_address_and_code_are_sent_as_escaped_json()
    {
        // The refusal stops the login after one request, so Single below finds exactly the sign-in
        // body.
        Reply("iam/api/auth/game", 401, "");
        var email = "\"quoted\\name\"@example.com";
        var code = "12\"34";
        Run(cb => Auth.LoginRequest(Client, email, code, cb));
        var sent = JObject.Parse(Encoding.UTF8.GetString(_server.Requests.Single().Body));
        // Names, letter case and order of the properties are all checked; the values below must
        // come back from the parser unchanged, which text pasted in without escaping would not.
        Assert.Equal(["clientId", "email", "OTP"], sent.Properties().Select(p => p.Name));
        Assert.Equal(email, (string?)sent["email"]);
        Assert.Equal(code, (string?)sent["OTP"]);
        Assert.Equal("application/json", _server.Requests.Single().Headers.GetValueOrDefault("Content-Type"));
    }

    [Fact]
    public void Refresh_sends_the_refresh_token_and_takes_the_new_session()
    {
        // The profile is set by hand, so no login request mixes with the refresh and Single can
        // pick the only request.
        Auth.userProfile = new NFTUserProfile("a@example.com") { idToken = IdToken, refreshToken = "old-refresh" };
        Reply("zephyrdune/v2/account/session/refresh", 200, SessionOk);
        Run(Auth.RefreshSession);
        Assert.Equal("old-refresh", (string?)JObject.Parse(Encoding.UTF8.GetString(_server.Requests.Single().Body))["token"]);
        Assert.True(_calls.Single().Success);
        Assert.Equal(SessionToken, Auth.accessToken);
        // The reply's refresh token takes the place of "old-refresh". The reply holds no identity
        // token, so the old one must stay.
        Assert.Equal(RefreshToken, Auth.userProfile.refreshToken);
        Assert.Equal(IdToken, Auth.userProfile.idToken);
    }

    [Fact]
    public void A_request_without_a_server_fails_once_as_a_network_failure()
    {
        // Port 1 on the loopback address is expected to have no listener, so the connection fails
        // before any reply. That is told apart as Network, where an unreadable reply would be
        // Unknown.
        Request.BaseURL = "http://127.0.0.1:1/iam/";
        Run(cb => Auth.OTPRequest(Client, "a@example.com", cb));
        Assert.Single(_calls);
        Assert.False(_calls[0].Success);
        Assert.Equal(AuthFailure.Network, Auth.LastFailure);
    }

    [Fact]
    public void An_abandoned_login_reports_false_once()
    {
        // The login never answers within the test: the routine is stopped while it waits.
        var blocker = new ManualResetEventSlim();
        // Replaced by a server whose handler blocks, so the request is surely unanswered when the
        // routine is stopped.
        _server.Dispose();
        using var slow = new LoopbackHttp(_ =>
        {
            // The limit lets the handler end even if an assertion or exception keeps Set from
            // being reached.
            blocker.Wait(TimeSpan.FromSeconds(10));
            return (200, LoginOk);
        });
        Request.BaseURL = slow.Url("iam/");
        // Run is of no use here because it waits for the routine to end by itself, and this one is
        // stopped from outside.
        var routine = _runner.StartRoutine(Auth.LoginRequest(Client, "a@example.com", "123456", (s, t) => _calls.Add((s, t))));
        Host.RunFrame();
        // Must come before the reply is released. Stopping is what has to produce the single false
        // report; the frames after Set give a late success the chance to appear as a second one.
        routine.Stop();
        blocker.Set();
        for (var i = 0; i < 5; i++)
            Host.RunFrame();
        Assert.Equal([(false, "")], _calls);
        Assert.False(Auth.IsLoggedIn);
    }

    [Fact]
    public void Logout_forgets_the_session_and_leaves_an_empty_file_that_reads_as_signed_out()
    {
        Reply("iam/api/auth/game", 200, LoginOk);
        Reply("iam/api/oauth/introspect", 200, IntrospectOk);
        Reply("zephyrdune/v2/account/authenticate/vantoro", 200, SessionOk);
        Run(cb => Auth.LoginRequest(Client, "a@example.com", "123456", cb));
        Auth.Logout();
        Assert.Null(Auth.userProfile);
        Assert.False(Auth.IsLoggedIn);
        // The file must still decrypt, to empty content: it is overwritten, not deleted.
        Assert.Empty(FileManager.LoadDecryptedFile(AuthFile)!);
        Auth.ResetForTests();
        Auth.Init();
        Assert.Null(Auth.userProfile);
        // A refused file also leaves the profile null but logs errors, so this line tells a
        // signed-out file from a damaged one.
        Assert.Empty(Errors);
    }

    public enum Tampering { None, FlippedCipherByte, SwappedIv, MacRemoved, OtherPassword, Truncated, NotARecord }

    [Theory]
    [InlineData(Tampering.None)]
    [InlineData(Tampering.FlippedCipherByte)]
    [InlineData(Tampering.SwappedIv)]
    [InlineData(Tampering.MacRemoved)]
    [InlineData(Tampering.OtherPassword)]
    [InlineData(Tampering.Truncated)]
    [InlineData(Tampering.NotARecord)]
    public void The_stored_session_reads_back_and_is_refused_once_tampered_with(Tampering tampering)
    {
        // The refresh is what writes the file. It takes the new refresh token from the reply, so
        // "old-refresh" is not the value expected back.
        Auth.userProfile = new NFTUserProfile("a@example.com") { idToken = IdToken, refreshToken = "old-refresh" };
        Reply("zephyrdune/v2/account/session/refresh", 200, SessionOk);
        Run(Auth.RefreshSession);
        var stored = File.ReadAllBytes(AuthFile);
        // The file holds no token in the clear.
        Assert.DoesNotContain(RefreshToken, Encoding.UTF8.GetString(stored), StringComparison.Ordinal);
        Assert.DoesNotContain(IdToken, Encoding.UTF8.GetString(stored), StringComparison.Ordinal);

        // Value yields a copy of the struct, so the edits below reach the file only once the
        // record is serialized again.
        var record = Utils.LoadFileFullPath<Encryptor.AESEncryptedText?>(AuthFile)!.Value;
        switch (tampering)
        {
            case Tampering.FlippedCipherByte:
                var cipher = Convert.FromBase64String(record.EncryptedText);
                // Flips one bit in the middle. Length and Base64 form stay valid, so the refusal
                // has to come from the content.
                cipher[cipher.Length / 2] ^= 0x01;
                record.EncryptedText = Convert.ToBase64String(cipher);
                break;
            case Tampering.SwappedIv:
                // Sixteen bytes is the AES block size, so the IV is well formed and cannot be
                // turned down for its length.
                record.IV = Convert.ToBase64String(new byte[16]);
                break;
            case Tampering.MacRemoved:
                // A record without a MAC must be refused, not read as one that has nothing to
                // check.
                record.MAC = null;
                break;
        }
        if (tampering is Tampering.FlippedCipherByte or Tampering.SwappedIv or Tampering.MacRemoved)
            File.WriteAllBytes(AuthFile, RecordSerializer.Serialize(record));
        else if (tampering == Tampering.Truncated)
            File.WriteAllBytes(AuthFile, stored[..(stored.Length - 20)]);
        else if (tampering == Tampering.NotARecord)
            File.WriteAllText(AuthFile, "{\"email\":\"a@example.com\",\"refreshToken\":\"forged\"}");
        else if (tampering == Tampering.OtherPassword)
        {
            // The file stays as it was written under the earlier password; only the setting
            // changes.
            LocalSettings.Set(LocalSettings.DefaultFilePasswordKey, "another-password");
            LocalSettings.Reload();
        }
        // Read after the tampering and before Init, so the last assertion shows whether Init
        // itself touched the file.
        var before = File.ReadAllBytes(AuthFile);

        Auth.ResetForTests();
        Auth.Init();
        // The control row: the untouched file reads back without errors, so the refusals in the
        // other rows are due to the change made to it.
        if (tampering == Tampering.None)
        {
            Assert.Equal(RefreshToken, Auth.userProfile!.refreshToken);
            Assert.Equal(IdToken, Auth.userProfile.idToken);
            Assert.Empty(Errors);
            return;
        }
        Assert.Null(Auth.userProfile);
        Assert.False(Auth.HasRefreshToken());
        Assert.NotEmpty(Errors);
        // Refused, not destroyed: the file is left as it was for whoever looks into it.
        Assert.Equal(before, File.ReadAllBytes(AuthFile));
    }
}

/// <summary>
/// Covers both wallet queries with a good and a failing status. In all four rows the request goes
/// out and the routine ends without its callback being invoked.
/// </summary>
public sealed class WalletQueryTests : EngineTest
{
    [Theory]
    [InlineData(200, true)]
    [InlineData(200, false)]
    [InlineData(401, true)]
    [InlineData(500, false)]
    public void Each_query_sends_the_token_as_given_and_never_answers(int status, bool balance)
    {
        using var server = new LoopbackHttp(status, """{"data":{"address":"0x1"}}""");
        var saved = Request.BaseURL;
        Request.BaseURL = server.Url("iam/");
        try
        {
            var runner = new SceneObject("Runner").AddComponent<AuthRepliesTests.Runner>();
            var calls = 0;
            var wallet = Zephyrdune.Game.Account.Wallet.Instance;
            var query = runner.StartRoutine(balance ? wallet.BalanceRequest("raw-token", (_, _) => calls++) : wallet.RequestingAddress("raw-token", (_, _) => calls++));
            // Waits for the routine because the callback stays silent; waiting for the callback
            // would run into the time limit.
            Assert.True(RunUntilReal(() => query.IsDone));

            Assert.Equal(0, calls);
            var sent = server.Requests.Single();
            Assert.Equal("GET", sent.Method);
            Assert.Equal("/iam/" + (balance ? Zephyrdune.Game.Account.Wallet.WALLET_BALANCE_API : Zephyrdune.Game.Account.Wallet.GET_WALLET_API), sent.Path);
            // The header is the bare token, with no scheme such as Bearer in front.
            Assert.Equal("raw-token", sent.Headers.GetValueOrDefault("Authorization"));
        }
        finally
        {
            Request.BaseURL = saved;
        }
    }
}
