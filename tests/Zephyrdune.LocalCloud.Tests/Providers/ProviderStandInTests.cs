using System.Net;
using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Tests.Support;
using Zephyrdune.Platform.Cloud;
using Zephyrdune.Platform.Providers;
using Microsoft.Extensions.DependencyInjection;

namespace Zephyrdune.LocalCloud.Tests.Providers;

public sealed class ProviderStandInTests
{
    [Fact]
    public async Task Social_login_signs_in_one_account_per_identity_and_lists_the_other_identities_as_friends()
    {
        await using var cloud = await ProviderCloud.StartAsync();
        var alice = new SocialNetworkSdk(ProviderCloud.Device(cloud, "alice"));
        var bob = new SocialNetworkSdk(ProviderCloud.Device(cloud, "bob"));
        var aliceToken = (await LogInAsync(alice, "public_profile", "email", "user_friends")).AccessToken!;
        var bobToken = (await LogInAsync(bob, "public_profile")).AccessToken!;
        Assert.True(alice.IsLoggedIn);
        Assert.NotEqual(aliceToken.UserId, bobToken.UserId);

        var first = await cloud.NewClient().Auth.SignInWithCredentialAsync(CloudCredential.ForProvider(ProviderIds.Facebook, ("access_token", aliceToken.TokenString)));
        // A second client presents the same token, so equal uids show that the server finds the
        // account by its identity and does not create another.
        var again = await cloud.NewClient().Auth.SignInWithCredentialAsync(CloudCredential.ForProvider(ProviderIds.Facebook, ("access_token", aliceToken.TokenString)));
        Assert.Equal(first.Uid, again.Uid);
        Assert.Equal("Alice Liddell", first.DisplayName);
        Assert.Equal(aliceToken.UserId, Assert.Single(first.ProviderData).ProviderUserId);

        var friends = JObject.Parse((await QueryAsync(alice, "/me/friends?fields=id&limit=50")).RawResult);
        var carolId = new SocialNetworkSdk(ProviderCloud.Device(cloud, "carol"));
        var carolToken = (await LogInAsync(carolId, "user_friends")).AccessToken!;
        // Alice's list was fetched before carol logged in and carol never signs in to the cloud,
        // so the friends come from the configured identities and not from existing accounts. The
        // comparison includes order: bob, then carol, as in ProviderCloud.Identities, without
        // alice herself and without the two unusable entries.
        Assert.Equal([bobToken.UserId, carolToken.UserId], friends["data"]!.Select(f => (string)f["id"]!));
        // Two friends are available, so a limit of 1 must cut the list to one entry.
        var limited = JObject.Parse((await QueryAsync(alice, "/me/friends?fields=id&limit=1")).RawResult);
        Assert.Single((JArray)limited["data"]!);

        // Bob did not grant the friends permission.
        Assert.Equal("PERMISSION_REQUIRED", (await QueryAsync(bob, "/me/friends?fields=id&limit=50")).Error);
        bob.LogOut();
        Assert.False(bob.IsLoggedIn);
        Assert.NotEmpty((await QueryAsync(bob, "/me/friends")).Error);
    }

    /// <summary>
    /// A wrong password, an identity configured without a password and an unknown identity give the
    /// same error, so a caller cannot tell them apart. A null identity leaves the device without
    /// settings, which counts as the user cancelling: the flag is set and the error stays empty.
    /// </summary>
    [Theory]
    [InlineData("alice", "wrong", false, "INVALID_LOGIN")]
    [InlineData("dave", "anything", false, "INVALID_LOGIN")]
    [InlineData("nobody", "x", false, "INVALID_LOGIN")]
    [InlineData(null, null, true, "")]
    public async Task A_login_that_the_provider_refuses_or_nobody_configured_gives_no_token(string? identity, string? password, bool cancelled, string error)
    {
        await using var cloud = await ProviderCloud.StartAsync();
        var sdk = new SocialNetworkSdk(ProviderCloud.Device(cloud, identity, password));

        var result = await LogInAsync(sdk, "public_profile");

        Assert.Equal((cancelled, error), (result.Cancelled, result.Error));
        Assert.Null(result.AccessToken);
        Assert.False(sdk.IsLoggedIn);
    }

    [Fact]
    public async Task Google_sign_in_gives_an_id_token_that_signs_in_and_silent_sign_in_needs_a_chosen_account()
    {
        await using var cloud = await ProviderCloud.StartAsync();
        var google = new GoogleSignIn(ProviderCloud.Device(cloud, "bob"))
        {
            Configuration = new GoogleSignInConfiguration { RequestIdToken = true, WebClientId = "client" },
        };

        // The first silent sign-in works without an earlier SignIn because the device's settings
        // already name bob. After SignOut it throws until SignIn has chosen the account again, so
        // the order of these calls matters.
        var user = await google.SignInSilently();
        var account = await cloud.NewClient().Auth.SignInWithCredentialAsync(CloudCredential.ForProvider(ProviderIds.Google, ("id_token", user.IdToken)));
        Assert.Equal("Bob", account.DisplayName);

        google.SignOut();
        await Assert.ThrowsAsync<ProviderException>(google.SignInSilently);
        Assert.Equal(user.UserId, (await google.SignIn()).UserId);
        Assert.Equal(user.UserId, (await google.SignInSilently()).UserId);

        var nobody = new GoogleSignIn(ProviderCloud.Device(cloud, null)) { Configuration = new GoogleSignInConfiguration() };
        // ThrowsAnyAsync also accepts subclasses such as TaskCanceledException, which ThrowsAsync
        // would reject.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(nobody.SignIn);
    }

    [Fact]
    public async Task Apple_credentials_sign_in_only_with_the_raw_nonce_their_token_was_made_for()
    {
        await using var cloud = await ProviderCloud.StartAsync();
        var apple = new AppleAuthManager(ProviderCloud.Device(cloud, "alice"));
        const string rawNonce = "raw-nonce-1";
        // The device passes on only the lowercase hex SHA-256 of the nonce, while the raw nonce
        // goes to the server at sign-in. The server can then hash the raw value and compare it
        // with what the token was made for.
        var hashed = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(rawNonce)));

        var credential = (AppleIdCredential)await Pump(apple, (ok, fail) => apple.LoginWithAppleId(new AppleLoginArgs(AppleLoginOptions.IncludeFullName, hashed), ok, fail));
        Assert.Equal("Alice Liddell", credential.FullName!.ToLocalizedString());
        // Quick login gives the same user but no name, so the name is available only from the full
        // login that asked for it.
        var quick = (AppleIdCredential)await Pump(apple, (ok, fail) => apple.QuickLogin(new AppleQuickLoginArgs(hashed), ok, fail));
        Assert.Null(quick.FullName);
        Assert.Equal(credential.User, quick.User);

        var idToken = Encoding.UTF8.GetString(credential.IdentityToken);
        var code = Encoding.UTF8.GetString(credential.AuthorizationCode);
        // A null nonce is passed as an empty text, so the loop below covers a wrong nonce and a
        // blank one; the token and code stay valid, which leaves the nonce as the reason for the
        // refusal.
        CloudCredential With(string? nonce) => CloudCredential.ForProvider(ProviderIds.Apple, ("id_token", idToken), ("nonce", nonce ?? ""), ("access_token", code));
        foreach (var wrong in new[] { "other-nonce", null })
        {
            var refused = await Assert.ThrowsAsync<CloudAuthException>(() => cloud.NewClient().Auth.SignInWithCredentialAsync(With(wrong)));
            Assert.Equal("MISSING_OR_INVALID_NONCE", refused.Code);
        }
        var user = await cloud.NewClient().Auth.SignInWithCredentialAsync(With(rawNonce));
        Assert.Equal(credential.User, Assert.Single(user.ProviderData).ProviderUserId);

        // The type argument must be written out here, because the Pump overload without one
        // handles credentials only.
        Assert.Equal(AppleCredentialState.Authorized, await Pump<AppleCredentialState>(apple, (ok, fail) => apple.GetCredentialState(credential.User, ok, fail)));
        Assert.Equal(AppleCredentialState.NotFound, await Pump<AppleCredentialState>(apple, (ok, fail) => apple.GetCredentialState("someone-else", ok, fail)));
        var nobody = new AppleAuthManager(ProviderCloud.Device(cloud, null));
        var error = await Assert.ThrowsAsync<AppleFailure>(() => Pump(nobody, (ok, fail) => nobody.LoginWithAppleId(new AppleLoginArgs(AppleLoginOptions.None, hashed), ok, fail)));
        Assert.Equal(AppleAuthorizationErrorCode.Canceled, error.Error.Code);
    }

    [Fact]
    public async Task A_token_is_good_only_for_its_own_provider_and_until_it_expires()
    {
        await using var cloud = await ProviderCloud.StartAsync();
        var google = new GoogleSignIn(ProviderCloud.Device(cloud, "carol")) { Configuration = new GoogleSignInConfiguration { RequestIdToken = true } };
        var idToken = (await google.SignIn()).IdToken;

        // The token is a good one for Google, so the refusal comes from presenting it under
        // another provider and not from damage to it.
        var asFacebook = await Assert.ThrowsAsync<CloudAuthException>(() =>
            cloud.NewClient().Auth.SignInWithCredentialAsync(CloudCredential.ForProvider(ProviderIds.Facebook, ("access_token", idToken))));
        Assert.Equal("INVALID_IDP_RESPONSE", asFacebook.Code);
        // Replacing the last four characters keeps the length and the start of the token, so the
        // server has to notice a change at the tail alone.
        var forged = await Assert.ThrowsAsync<CloudAuthException>(() =>
            cloud.NewClient().Auth.SignInWithCredentialAsync(CloudCredential.ForProvider(ProviderIds.Google, ("id_token", idToken[..^4] + "AAAA"))));
        Assert.Equal("INVALID_IDP_RESPONSE", forged.Code);

        // Moving the test clock ahead ages the unchanged token at once, without waiting for it to
        // expire.
        cloud.Clock.Offset = TimeSpan.FromHours(2);
        var expired = await Assert.ThrowsAsync<CloudAuthException>(() =>
            cloud.NewClient().Auth.SignInWithCredentialAsync(CloudCredential.ForProvider(ProviderIds.Google, ("id_token", idToken))));
        Assert.Equal("INVALID_IDP_RESPONSE", expired.Code);
    }

    /// <summary>
    /// The first two rows are accepted: %2E decodes to the dot in google.com, and an unknown extra
    /// field does no harm. The others each break one rule: a repeated name, a name without "=", an
    /// empty name, a bad or cut-off percent escape, a byte that is not UTF-8, a raw space, a second
    /// "=", a trailing "&amp;", and ";" as separator.
    /// </summary>
    [Theory]
    [InlineData("providerId=google.com&id_token=TOKEN", null)]
    [InlineData("providerId=google%2Ecom&id_token=TOKEN&extra=a+b%20c", null)]
    [InlineData("providerId=google.com&id_token=TOKEN&id_token=TOKEN", "INVALID_POST_BODY")]
    [InlineData("providerId=google.com&id_token", "INVALID_POST_BODY")]
    [InlineData("providerId=google.com&=x&id_token=TOKEN", "INVALID_POST_BODY")]
    [InlineData("providerId=google.com&id_token=TOKEN&x=%G1", "INVALID_POST_BODY")]
    [InlineData("providerId=google.com&id_token=TOKEN&x=%2", "INVALID_POST_BODY")]
    [InlineData("providerId=google.com&id_token=TOKEN&x=%FF", "INVALID_POST_BODY")]
    [InlineData("providerId=google.com&id_token=TOKEN&x=a b", "INVALID_POST_BODY")]
    [InlineData("providerId=google.com&id_token=TOKEN&x=a=b", "INVALID_POST_BODY")]
    [InlineData("providerId=google.com&id_token=TOKEN&", "INVALID_POST_BODY")]
    [InlineData("providerId=google.com&id_token=TOKEN;x=1", "INVALID_POST_BODY")]
    public async Task Credential_bodies_are_read_strictly(string postBody, string? error)
    {
        await using var cloud = await ProviderCloud.StartAsync();
        var google = new GoogleSignIn(ProviderCloud.Device(cloud, "alice")) { Configuration = new GoogleSignInConfiguration { RequestIdToken = true } };
        // Replace fills in a valid token at each TOKEN, even twice in the row with the repeated
        // field, so a refused row can fail only for its form.
        var body = postBody.Replace("TOKEN", (await google.SignIn()).IdToken);

        var reply = await cloud.SendAsync(HttpMethod.Post, "auth/v1/accounts:signInWithIdp", new JObject { ["postBody"] = body, ["requestUri"] = "http://localhost" }.ToString());

        Assert.Equal(error is null ? HttpStatusCode.OK : HttpStatusCode.BadRequest, reply.Status);
        // A successful reply has no "error" member, so the lookup gives null and matches the null
        // in the accepted rows.
        Assert.Equal(error, (string?)reply.Json!["error"]?["message"]);
    }

    [Fact]
    public async Task The_owner_of_a_credential_is_found_once_an_account_has_it()
    {
        await using var cloud = await ProviderCloud.StartAsync();
        // The lookup is called on the running server's own service, not over HTTP, so its null
        // result and its exception can be checked directly.
        var accounts = cloud.Server.Services.GetRequiredService<AccountDirectory>();
        var google = new GoogleSignIn(ProviderCloud.Device(cloud, "alice")) { Configuration = new GoogleSignInConfiguration { RequestIdToken = true } };
        var credential = CloudCredential.ForProvider(ProviderIds.Google, ("id_token", (await google.SignIn()).IdToken));

        // Asked before any sign-in: the credential is valid, but no account holds it yet, and that
        // is answered with null and not with an exception.
        Assert.Null(await accounts.FindCredentialOwnerAsync(credential.PostBody, default));
        var user = await cloud.NewClient().Auth.SignInWithCredentialAsync(credential);
        Assert.Equal(user.Uid, await accounts.FindCredentialOwnerAsync(credential.PostBody, default));
        // The added "&x" is a field without "=", so the body is malformed; this must throw and not
        // look like a credential without an owner.
        var malformed = await Assert.ThrowsAsync<AuthException>(() => accounts.FindCredentialOwnerAsync(credential.PostBody + "&x", default));
        Assert.Equal("INVALID_POST_BODY", malformed.Code);
    }

    /// <summary>
    /// The first row has a correct login, so only the provider name can cause its 404. The next
    /// ones send an array in place of an object, a number as identity, and a scope with capitals
    /// and a space. The last shows that the credential-state route checks the password as well.
    /// </summary>
    [Theory]
    [InlineData("providers/v1/example.com/token", """{"identity":"alice","password":"alice-secret"}""", 404, "UNKNOWN_PROVIDER")]
    [InlineData("providers/v1/google.com/token", "[]", 400, "INVALID_JSON")]
    [InlineData("providers/v1/google.com/token", """{"identity":1,"password":"x"}""", 400, "INVALID_IDENTITY")]
    [InlineData("providers/v1/facebook.com/token", """{"identity":"alice","password":"alice-secret","scope":["Bad Scope"]}""", 400, "INVALID_SCOPE")]
    [InlineData("providers/v1/apple.com/credential-state", """{"identity":"alice","password":"nope","userId":"x"}""", 401, "INVALID_LOGIN")]
    public async Task Refused_provider_requests_answer_an_error_object(string path, string body, int status, string code)
    {
        await using var cloud = await ProviderCloud.StartAsync();
        var reply = await cloud.SendAsync(HttpMethod.Post, path, body);
        Assert.Equal((status, code), ((int)reply.Status, (string?)reply.Json!["error"]!["message"]));
    }

    private static Task<SocialLoginResult> LogInAsync(ISocialNetworkSdk sdk, params string[] permissions)
    {
        // The callback completes the task, and WaitAsync bounds the wait, so a callback that never
        // comes fails the test and does not hang it.
        var done = new TaskCompletionSource<SocialLoginResult>();
        sdk.LogInWithReadPermissions(permissions, result => done.TrySetResult(result));
        return done.Task.WaitAsync(Wait.Default);
    }

    private static Task<SocialGraphResult> QueryAsync(ISocialNetworkSdk sdk, string query)
    {
        var done = new TaskCompletionSource<SocialGraphResult>();
        sdk.Api(query, HttpMethod.Get, result => done.TrySetResult(result));
        return done.Task.WaitAsync(Wait.Default);
    }

    /// <summary>
    /// Fixes T for credential requests: the compiler cannot infer it from a lambda whose parameters
    /// have no types, so callers would otherwise have to name it.
    /// </summary>
    private static Task<IAppleCredential> Pump(IAppleAuthManager apple, Action<Action<IAppleCredential>, Action<AppleError>> start) => Pump<IAppleCredential>(apple, start);

    /// <summary>Starts a request and pumps the manager, as a frame loop would, until a callback arrives.</summary>
    private static async Task<T> Pump<T>(IAppleAuthManager apple, Action<Action<T>, Action<AppleError>> start)
    {
        var done = new TaskCompletionSource<T>();
        // The first callback decides the outcome and the Try methods ignore a later one. An Apple
        // error becomes an exception, because a task can fail only with one.
        start(value => done.TrySetResult(value), error => done.TrySetException(new AppleFailure(error)));
        await Wait.UntilAsync(() =>
        {
            // Update runs on each poll before the check, so a callback delivered during this call
            // is seen at once.
            apple.Update();
            return done.Task.IsCompleted;
        }, "the Apple callback");
        // The task is complete by now; awaiting it returns the value or rethrows the AppleFailure
        // itself, not wrapped in an AggregateException.
        return await done.Task;
    }

    /// <summary>
    /// Carries the AppleError through the failed task, so that tests can read its code after
    /// catching the exception.
    /// </summary>
    private sealed class AppleFailure(AppleError error) : Exception(error.LocalizedDescription)
    {
        public AppleError Error { get; } = error;
    }
}
