/*
 * Checks the provider steps of the account back end: Google and social sign-in, the friends query,
 * the custom-token link and sign-out. Most tests put a scripted provider into BackEnd, run a step
 * through RunStep, and read the process result, the login id, the credential and the post body
 * that Account holds. The scripted providers answer at once with prepared results and record how
 * they were called, so a test can tell a silent sign-in from one that opened a dialog. A provider
 * has to be assigned before the step that uses it starts.
 */
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Platform.Providers;
using static Zephyrdune.Game.Account.AccountManager;

namespace Zephyrdune.Game.Tests.Account.SignIn;

public sealed class ProviderBackEndTests : CloudAccountTest
{
    /// <summary>
    /// The cast makes a test fail at once if the manager was set up with another back end, since
    /// these tests need its replaceable provider properties.
    /// </summary>
    private AccountManagerAndroidImpl BackEnd => (AccountManagerAndroidImpl)AccountManager.GetImpl()!;

    /// <summary>
    /// The argument true asks for the silent way first. Its success must end the step, hence one
    /// silent call and no interactive one.
    /// </summary>
    [Fact]
    public void A_silent_google_sign_in_that_succeeds_asks_nothing_more_and_hands_over_the_id_token()
    {
        var google = new ScriptedGoogle { Silent = Task.FromResult(new GoogleSignInUser("g-1", "token-1", "G")) };
        BackEnd.GoogleSignIn = google;

        RunStep(BackEnd.LoginGoogle(true));

        Assert.Equal((1, 0), (google.SilentCalls, google.InteractiveCalls));
        Assert.Equal(ProcessResult.SUCCESS, BackEnd.GetProcessResult());
        Assert.Equal("g-1", BackEnd.GetLoginId());
        Assert.Equal("providerId=google.com&id_token=token-1", BackEnd.GetCredential()!.PostBody);
        Assert.Equal("providerId=google.com&id_token=token-1", Account.signInPostBody);
        Assert.True(google.Configuration is { RequestIdToken: true, UseGameSignIn: false });
    }

    /// <summary>
    /// With the silent attempt failing and the dialog canceled, the step has tried both ways once.
    /// It ends in FAILURE with neither credential nor login id, and both causes are logged.
    /// </summary>
    [Fact]
    public void A_failed_silent_google_sign_in_falls_back_to_the_interactive_one_and_a_cancel_leaves_no_credential()
    {
        var google = new ScriptedGoogle
        {
            Silent = Task.FromException<GoogleSignInUser>(new ProviderException("SIGN_IN_REQUIRED", 0)),
            Interactive = Task.FromCanceled<GoogleSignInUser>(new CancellationToken(true)),
        };
        BackEnd.GoogleSignIn = google;

        RunStep(BackEnd.LoginGoogle(true));

        Assert.Equal((1, 1), (google.SilentCalls, google.InteractiveCalls));
        Assert.Equal(ProcessResult.FAILURE, BackEnd.GetProcessResult());
        Assert.Null(BackEnd.GetCredential());
        Assert.Null(BackEnd.GetLoginId());
        Assert.Contains(Errors, e => e.Contains("Google silent sign-in failed: SIGN_IN_REQUIRED"));
        Assert.Contains(Errors, e => e.Contains("Google sign-in was canceled."));
    }

    [Fact]
    public void A_social_login_with_a_valid_token_at_hand_succeeds_at_once_without_a_dialog()
    {
        var sdk = new ScriptedSocial { Token = new SocialAccessToken("fb-token", "fb-1", DateTimeOffset.UtcNow.AddHours(1), []) };
        BackEnd.SocialNetwork = sdk;

        // Started without RunStep and checked before any frame runs: with a token that is valid
        // for another hour, the step has to finish inside StartRoutine.
        Account.StartRoutine(BackEnd.LoginFacebook());

        Assert.Equal(ProcessResult.SUCCESS, BackEnd.GetProcessResult());
        Assert.Equal(0, sdk.LoginCalls);
        Assert.Equal("fb-1", BackEnd.GetLoginId());
        Assert.Equal("providerId=facebook.com&access_token=fb-token", Account.signInPostBody);
    }

    /// <summary>
    /// No token is at hand at the start, so the step must open the login, which records the
    /// permissions asked for. Their order counts, because the joined text is compared.
    /// </summary>
    [Theory]
    [InlineData(true, "public_profile,email,user_friends")]
    [InlineData(false, "public_profile,email")]
    public void The_social_login_asks_for_the_friends_permission_only_when_friends_are_allowed(bool allowFriends, string permissions)
    {
        var sdk = new ScriptedSocial { LoginToken = new SocialAccessToken("t", "fb-2", DateTimeOffset.UtcNow.AddHours(1), []) };
        BackEnd.SocialNetwork = sdk;
        Account.allowFriends = allowFriends;

        RunStep(BackEnd.LoginFacebook());

        Assert.Equal(permissions, string.Join(',', sdk.Permissions!));
        Assert.Equal(ProcessResult.SUCCESS, BackEnd.GetProcessResult());
    }

    /// <summary>
    /// An error fails the query even when the data beside it is usable. Data that is not an array
    /// fails as well, and a single id that is not a string voids the page: "f1" next to 7 gives no
    /// ids, not one.
    /// </summary>
    [Theory]
    [InlineData("", """{"data":[{"id":"f1"},{"id":"f2"}],"paging":{}}""", ProcessResult.SUCCESS, "f1,f2")]
    [InlineData("OAuthException", """{"data":[{"id":"f1"}]}""", ProcessResult.FAILURE, "")]
    [InlineData("", """{"data":{"id":"f1"}}""", ProcessResult.FAILURE, "")]
    [InlineData("", """{"data":[{"id":"f1"},{"id":7}]}""", ProcessResult.FAILURE, "")]
    [InlineData("", "not json", ProcessResult.FAILURE, "")]
    public void The_friends_query_reads_the_ids_of_its_first_page_or_fails_with_none(string error, string raw, ProcessResult expected, string ids)
    {
        var sdk = new ScriptedSocial { Graph = new SocialGraphResult(error, raw) };
        BackEnd.SocialNetwork = sdk;
        // Left from an earlier query, this id must be gone in every row, replaced on success and
        // cleared on failure.
        BackEnd.GetFacebookFriendIds().Add("stale");
        // No row expects UNKNOWN, so a callback that was not invoked cannot pass.
        var result = ProcessResult.UNKNOWN;

        RunStep(BackEnd.GetFacebookFriends(r => result = r));

        Assert.Equal(expected, result);
        Assert.Equal(ids, string.Join(',', BackEnd.GetFacebookFriendIds()));
        Assert.Equal("/me/friends?fields=id&limit=50", sdk.Query);
    }

    /// <summary>
    /// The steps are not done when started and are done one frame later, so callers get the failure
    /// on the next frame and not during the start.
    /// </summary>
    [Fact]
    public void The_base_back_end_fails_the_providers_it_cannot_sign_in_with_after_one_frame()
    {
        var backEnd = new AccountManagerImpl();
        backEnd.Init(Account);
        foreach (var step in new[] { backEnd.LoginGoogle(false), backEnd.LoginGooglePlay(), backEnd.LoginApple(true) })
        {
            // Set anew for each step, so the null checked below is the doing of that step and not
            // of the one before.
            backEnd.SetLoginId("earlier");
            var routine = Account.StartRoutine(step);
            Assert.False(routine.IsDone);
            Host.RunFrame();
            Assert.True(routine.IsDone);
            Assert.Equal(ProcessResult.FAILURE, backEnd.GetProcessResult());
            Assert.Null(backEnd.GetLoginId());
        }
    }

    [Fact]
    public void A_custom_token_link_with_the_server_out_of_reach_answers_minus_one()
    {
        // With no listener expected on port 1 the call cannot connect. The task must then complete
        // with -1 instead of throwing.
        GameApplication.CLOUD_FUNCTION_HOST = "http://127.0.0.1:1/functions/";
        Assert.Equal(-1, Complete(BackEnd.LinkWithCustomTokenAsync("uid", "token")));
    }

    [Fact]
    public void Signing_out_signs_out_of_the_provider_of_the_state_left()
    {
        var sdk = new ScriptedSocial { Token = new SocialAccessToken("t", "fb", DateTimeOffset.UtcNow.AddHours(1), []) };
        var google = new ScriptedGoogle();
        BackEnd.SocialNetwork = sdk;
        BackEnd.GoogleSignIn = google;

        // Only the provider named by the state is signed out: Google's count stays at 1 through
        // the second call, and the social login is untouched until then.
        BackEnd.Logout(SignInState.GOOGLE);
        Assert.Equal((1, false), (google.SignOuts, sdk.LoggedOut));
        BackEnd.Logout(SignInState.FACEBOOK);
        Assert.Equal((1, true), (google.SignOuts, sdk.LoggedOut));
    }

    /// <summary>
    /// Runs frames until the step has ended; a step that hangs is reported by the message instead
    /// of a bare failed assertion.
    /// </summary>
    private void RunStep(System.Collections.IEnumerator step)
    {
        var routine = Account.StartRoutine(step);
        Assert.True(RunUntilReal(() => routine.IsDone), "The step did not end.");
    }

    private sealed class ScriptedGoogle : IGoogleSignIn
    {
        /// <summary>
        /// The defaults of both tasks sign nobody in: the silent way fails and the dialog counts as
        /// canceled. A test sets only the outcome it is about.
        /// </summary>
        public Task<GoogleSignInUser> Silent { get; init; } = Task.FromException<GoogleSignInUser>(new ProviderException("SIGN_IN_REQUIRED", 0));

        public Task<GoogleSignInUser> Interactive { get; init; } = Task.FromCanceled<GoogleSignInUser>(new CancellationToken(true));

        public int SilentCalls { get; private set; }

        public int InteractiveCalls { get; private set; }

        public int SignOuts { get; private set; }

        public GoogleSignInConfiguration? Configuration { get; set; }

        public Task<GoogleSignInUser> SignInSilently()
        {
            SilentCalls++;
            return Silent;
        }

        public Task<GoogleSignInUser> SignIn()
        {
            InteractiveCalls++;
            return Interactive;
        }

        public void SignOut() => SignOuts++;
    }

    /// <summary>
    /// Token stands for the session at hand and LoginToken for what the dialog would yield, so a
    /// test can begin signed in, signed out, or with a login that gives nothing.
    /// </summary>
    private sealed class ScriptedSocial : ISocialNetworkSdk
    {
        public SocialAccessToken? Token { get; set; }

        public SocialAccessToken? LoginToken { get; init; }

        public SocialGraphResult Graph { get; init; } = new("", "{}");

        public int LoginCalls { get; private set; }

        public IReadOnlyList<string>? Permissions { get; private set; }

        public string? Query { get; private set; }

        public bool LoggedOut { get; private set; }

        public bool IsLoggedIn => Token is not null;

        public SocialAccessToken? CurrentAccessToken => Token;

        /// <summary>
        /// Calls back before returning. Without a LoginToken the result carries true as its first
        /// argument and no token, and any token held before is lost, so IsLoggedIn turns false.
        /// </summary>
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
        {
            LoginCalls++;
            Permissions = permissions;
            Token = LoginToken;
            callback(new SocialLoginResult(LoginToken is null, "", LoginToken));
        }

        public void Api(string query, HttpMethod method, Action<SocialGraphResult> callback)
        {
            Query = query;
            callback(Graph);
        }

        /// <summary>
        /// Clearing Token also makes IsLoggedIn false and CurrentAccessToken null, as both are
        /// derived from it.
        /// </summary>
        public void LogOut()
        {
            LoggedOut = true;
            Token = null;
        }
    }
}
