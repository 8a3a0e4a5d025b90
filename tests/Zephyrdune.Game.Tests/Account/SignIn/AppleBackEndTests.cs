/*
 * Tests the iOS account back end's Apple sign-in: the stored Apple user, the nonce, the cached
 * name and the order of login attempts. InstallIos makes the back end the account's
 * implementation, either with its default plugin or with ScriptedApple. The script records each
 * call and queues its answer until Update pumps it, so a test sets the answers first, runs
 * LoginApple through RunStep, and then reads the calls, the credential and the stored user. Login,
 * by contrast, goes through the account's whole sign-in.
 */
using System.Security.Cryptography;
using System.Text;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Platform.Providers;
using static Zephyrdune.Game.Account.AccountManager;

namespace Zephyrdune.Game.Tests.Account.SignIn;

public sealed class AppleBackEndTests : SignInTest
{
    private readonly ScriptedApple _apple = new();

    /// <summary>
    /// Init runs after SetImpl, so the account already points to this back end when it is
    /// initialised. Without a plugin the parameterless constructor picks its own.
    /// </summary>
    private AccountManagerIosImpl InstallIos(IAppleAuthManager? plugin = null)
    {
        var backEnd = plugin is null ? new AccountManagerIosImpl() : new AccountManagerIosImpl(() => plugin);
        SetImpl(backEnd);
        backEnd.Init(Account);
        return backEnd;
    }

    [Fact]
    public void Apple_sign_in_through_the_stand_in_signs_in_and_a_silent_one_later_keeps_the_user()
    {
        var backEnd = InstallIos();
        UseIdentity("alice", ProviderLogin.AppleName);

        Assert.Equal("success", Login(SignInState.APPLE));
        var uid = Account.GetUserId(true);
        Assert.Equal(SignInState.APPLE, Account.GetSignInState());
        Assert.NotEqual("", backEnd.LoadSignInWithAppleCache());
        Assert.Equal("Alice Liddell", backEnd.GetCachedDisplayName(SignInState.APPLE));
        // The Apple sign-in must send its nonce along with the token.
        Assert.Contains("&nonce=", Account.signInPostBody);

        // The next start: the stored Apple user is still authorized and the client still holds the user.
        Assert.Equal("success", Login(SignInState.APPLE, silent: true));
        Assert.Equal(uid, Account.GetUserId(true));
        // No credential was made, so the second sign-in relied on the stored Apple user and the
        // client's existing session.
        Assert.Null(backEnd.GetCredential());
    }

    [Fact]
    public void A_silent_sign_in_of_an_authorized_stored_user_with_a_signed_in_client_asks_for_no_login()
    {
        // Signs in before the iOS back end is installed, so the client already holds a user. That
        // and the authorized stored user are what let the silent login end without a login
        // request.
        Assert.Equal("success", Login(SignInState.ANONYMOUS));
        var backEnd = InstallIos(_apple);
        backEnd.SaveSignInWithAppleCache("apple-1");
        _apple.State = AppleCredentialState.Authorized;

        RunStep(backEnd.LoginApple(true));

        Assert.Equal(ProcessResult.SUCCESS, backEnd.GetProcessResult());
        Assert.Null(backEnd.GetCredential());
        // One state query and neither kind of login.
        Assert.Equal(["state apple-1"], _apple.Calls);
    }

    [Theory]
    [InlineData(AppleCredentialState.Revoked)]
    [InlineData(AppleCredentialState.NotFound)]
    [InlineData(AppleCredentialState.Transferred)]
    public void A_stored_user_that_lost_its_authorization_is_forgotten_and_quick_then_interactive_login_follow(AppleCredentialState state)
    {
        var backEnd = InstallIos(_apple);
        backEnd.SaveSignInWithAppleCache("apple-1");
        _apple.State = state;
        // The quick login has to fail for the interactive one to be reached; the credential then
        // answers that second attempt.
        _apple.QuickError = new AppleError(AppleAuthorizationErrorCode.NotHandled, "no");
        _apple.Credential = new AppleIdCredential("apple-2", Encoding.UTF8.GetBytes("id-token"), Encoding.UTF8.GetBytes("code"), new ApplePersonName("Ann", "Lee"));

        RunStep(backEnd.LoginApple(true));

        // The logged quick call ends in a random nonce, so it is cut to its first word; the other
        // entries are compared whole.
        Assert.Equal(["state apple-1", "quick", "login IncludeFullName, IncludeEmail"], _apple.Calls.Select(c => c.Split(' ', 2) is var p && p[0] == "quick" ? "quick" : c));
        // Both attempts carry the same hashed nonce, so one raw nonce fits whichever of them
        // succeeds.
        Assert.Equal(_apple.Nonces[0], _apple.Nonces[1]);
        Assert.Equal(ProcessResult.SUCCESS, backEnd.GetProcessResult());
        Assert.Equal("apple-2", backEnd.LoadSignInWithAppleCache());
        Assert.Equal("apple-2", backEnd.GetLoginId());
        Assert.Equal("Ann Lee", backEnd.GetCachedAppleDisplayName());
        // The plugin receives only the hash, while the post body carries the raw nonce,
        // URL-escaped. Hashing the raw one must give what the plugin was handed.
        var rawNonce = Uri.UnescapeDataString(Account.signInPostBody.Split('&').Single(p => p.StartsWith("nonce=", StringComparison.Ordinal))["nonce=".Length..]);
        Assert.Equal(_apple.Nonces[0], AccountManagerIosImpl.GenerateSHA256NonceFromRawNonce(rawNonce));
        Assert.Equal(AccountManagerIosImpl.CreateAppleCredential("id-token", rawNonce, "code"), backEnd.GetCredential());
    }

    [Fact]
    public void An_interactive_sign_in_forgets_the_stored_user_first_and_keeps_nothing_when_it_fails()
    {
        var backEnd = InstallIos(_apple);
        backEnd.SaveSignInWithAppleCache("apple-1");
        _apple.LoginError = new AppleError(AppleAuthorizationErrorCode.Canceled, "closed");

        RunStep(backEnd.LoginApple(false));

        // An interactive sign-in neither asks for the stored user's state nor tries a quick login
        // first.
        Assert.Equal(["login IncludeFullName, IncludeEmail"], _apple.Calls);
        Assert.Equal(ProcessResult.FAILURE, backEnd.GetProcessResult());
        // The stored user stays forgotten after a cancelled login, so a later silent start cannot
        // pick it up.
        Assert.Equal("", backEnd.LoadSignInWithAppleCache());
        Assert.Null(backEnd.GetCredential());
        // The scripted error is still set, so the account's full sign-in fails too and its state
        // stays unknown.
        Assert.Equal("failure", Login(SignInState.APPLE));
        Assert.Equal(SignInState.UNKNOWN, Account.GetSignInState());
    }

    [Fact]
    public void The_raw_nonce_is_drawn_from_64_characters_and_hashed_to_lower_case_hex()
    {
        var nonce = AccountManagerIosImpl.GenerateRandomString(32);
        Assert.Equal(32, nonce.Length);
        // The set has 10 digits, 25 capitals without W, 26 small letters and 3 signs, which makes
        // 64.
        Assert.DoesNotContain('W', nonce);
        Assert.All(nonce, c => Assert.Contains(c, "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._"));
        Assert.NotEqual(nonce, AccountManagerIosImpl.GenerateRandomString(32));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(nonce))), AccountManagerIosImpl.GenerateSHA256NonceFromRawNonce(nonce));
        // The standard SHA-256 test value for "abc", which checks the hash without relying on the
        // same library call as the line above.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", AccountManagerIosImpl.GenerateSHA256NonceFromRawNonce("abc"));
        // A length of zero is refused with an exception instead of giving an empty nonce.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => AccountManagerIosImpl.GenerateRandomString(0));
        Assert.StartsWith("Expected nonce to have positive length", error.Message);
    }

    [Fact]
    public void The_cached_name_belongs_to_apple_only_and_an_empty_name_keeps_the_earlier_one()
    {
        var backEnd = InstallIos(_apple);
        backEnd.SetCachedDisplayName(SignInState.APPLE, "Ann");
        // An empty name must not erase the stored one: Apple supplies the name only at the first
        // authorization, so later sign-ins come without it.
        backEnd.SetCachedDisplayName(SignInState.APPLE, "");
        backEnd.SetCachedDisplayName(SignInState.GOOGLE, "Other");

        Assert.Equal("Ann", backEnd.GetCachedDisplayName(SignInState.APPLE));
        // A name set for another provider is dropped, and asking for it gives an empty string.
        Assert.Equal("", backEnd.GetCachedDisplayName(SignInState.GOOGLE));
        Assert.Equal("Ann", Prefs.GetString(AccountManagerIosImpl.AppleDisplayNameKey));
    }

    /// <summary>
    /// Runs one step of the back end as a routine of the account until it ends, without the rest of
    /// the sign-in around it.
    /// </summary>
    private void RunStep(System.Collections.IEnumerator step)
    {
        var routine = Account.StartRoutine(step);
        Assert.True(RunUntilReal(() => routine.IsDone), "The step did not end.");
    }

    /// <summary>A sign-in plugin whose answers are set by the test and delivered when it is pumped, as the real one does.</summary>
    private sealed class ScriptedApple : IAppleAuthManager
    {
        /// <summary>
        /// Answers wait here until Update, so the code under test cannot rely on a callback
        /// arriving inside its own request.
        /// </summary>
        private readonly Queue<Action> _pending = new();

        public AppleCredentialState State { get; set; } = AppleCredentialState.NotFound;

        public AppleError? QuickError { get; set; }

        public AppleError? LoginError { get; set; }

        public IAppleCredential? Credential { get; set; }

        public List<string> Calls { get; } = [];

        public List<string> Nonces { get; } = [];

        public void Update()
        {
            // Also delivers answers that a callback queues while this loop runs.
            while (_pending.TryDequeue(out var callback))
                callback();
        }

        public void GetCredentialState(string userId, Action<AppleCredentialState> success, Action<AppleError> error)
        {
            Calls.Add("state " + userId);
            // State is read on delivery, not on the request, and the error callback is not used.
            _pending.Enqueue(() => success(State));
        }

        public void QuickLogin(AppleQuickLoginArgs args, Action<IAppleCredential> success, Action<AppleError> error)
        {
            Calls.Add("quick " + args.Nonce);
            Nonces.Add(args.Nonce);
            Answer(QuickError, success, error);
        }

        public void LoginWithAppleId(AppleLoginArgs args, Action<IAppleCredential> success, Action<AppleError> error)
        {
            Calls.Add("login " + args.Options);
            Nonces.Add(args.Nonce);
            Answer(LoginError, success, error);
        }

        /// <summary>
        /// A set failure wins over a credential, and with neither set the answer is a general
        /// failure, so each login request gets exactly one answer. The failure is fixed at the
        /// request, but Credential is read on delivery.
        /// </summary>
        private void Answer(AppleError? failure, Action<IAppleCredential> success, Action<AppleError> error) =>
            _pending.Enqueue(() =>
            {
                if (failure is not null || Credential is null)
                    error(failure ?? new AppleError(AppleAuthorizationErrorCode.Failed, "none"));
                else
                    success(Credential);
            });
    }
}
