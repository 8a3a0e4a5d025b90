/*
 * Plays whole account flows against a local cloud server: sign-in, linking, merging, sign-out,
 * deletion, friends and tracking events. UseIdentity chooses who the provider will report, and the
 * Login and Link helpers return the name of the callback that fired: "success", "failure" or
 * "merge". Tests then read the outcome from Account and, for effects on the server, through
 * ServerRead, while Server.Faults makes chosen endpoints fail. Some effects land only after the
 * success callback, and those are awaited with RunUntilReal.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Account;
using Zephyrdune.LocalCloud.Hosting;
using Zephyrdune.Platform.Providers;
using static Zephyrdune.Game.Account.AccountManager;

namespace Zephyrdune.Game.Tests.Account.SignIn;

public sealed class SignInFlowTests : SignInTest
{
    /// <summary>
    /// The user id is the thread through this test: linking keeps the anonymous account's id, and
    /// signing in with the linked provider after a sign-out finds that same id again.
    /// </summary>
    [Fact]
    public void Anonymous_player_links_a_provider_signs_out_and_signs_in_again_to_the_same_account()
    {
        Assert.Equal("success", Login(SignInState.ANONYMOUS));
        Assert.Equal(SignInState.ANONYMOUS, Account.GetSignInState());
        var uid = Account.GetUserId(true);
        Assert.NotEqual("", uid);

        UseIdentity("alice");
        Assert.Equal("success", Link(SignInState.GOOGLE));
        Assert.Equal(SignInState.GOOGLE, Account.GetSignInState());
        Assert.Equal(uid, Account.GetUserId(true));
        // The account had no name: the provider's entry gives it one.
        Assert.True(RunUntilReal(() => Account.GetUserDisplayName() == "Alice Liddell"));
        Assert.StartsWith("providerId=google.com&id_token=", Account.signInPostBody);

        // Signing out has to clear the post body and the credential along with the session, so
        // nothing of this sign-in is left to be sent by the next one.
        Account.Logout();
        Assert.Equal(SignInState.UNKNOWN, Account.GetSignInState());
        Assert.Null(Account.GetFirebaseUser());
        Assert.Equal("", Account.signInPostBody);
        Assert.Null(BackEnd.GetCredential());

        Assert.Equal("success", Login(SignInState.GOOGLE, silent: true));
        Assert.Equal(uid, Account.GetUserId(true));
        // The state is also saved in the preferences, as the number of the enum value.
        Assert.Equal(SignInState.GOOGLE, (SignInState)Prefs.GetInt(SignInStateSaveString));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_provider_owned_by_another_account_offers_the_merge_and_either_account_can_be_kept(bool takeRemote)
    {
        // Wraps the provider to count how often it is asked, which is how the test tells a kept
        // credential from a fresh one.
        var google = new CountingGoogleSignIn(BackEnd.GoogleSignIn);
        BackEnd.GoogleSignIn = google;
        UseIdentity("bob");
        Assert.Equal("success", Login(SignInState.GOOGLE));
        var bobUid = Account.GetUserId(true);
        // Gives bob data that the guest lacks, so the two summaries differ. Array entries are not
        // counted one for one: the single entry 3 is reported as two songs, the single entry 1 as
        // one character.
        ServerWrite(("users-data/" + bobUid + "/songs/SKYVAULT", new JArray(3L)), ("users-data/" + bobUid + "/characters", new JArray(1L)));
        Account.Logout();
        Assert.Equal("success", Login(SignInState.ANONYMOUS));
        var guestUid = Account.GetUserId(true);
        // The later counts are relative to this, since bob's own sign-in above has already asked
        // the provider.
        int asked = google.Asked;

        // The conflict leaves the player in the anonymous account. Google is only noted as the
        // cached state until one of the two accounts is chosen.
        Assert.Equal("merge", Link(SignInState.GOOGLE));
        Assert.Equal(asked + 1, google.Asked);
        Assert.Equal(SignInState.ANONYMOUS, Account.GetSignInState());
        Assert.Equal(SignInState.GOOGLE, Account.cachedSignInState);
        Assert.Null(Account.friendListCache);
        var (local, remote) = (Account.GetLocalSummaryData()!, Account.GetRemoteSummaryData()!);
        Assert.Equal((0, 0), (local.skyvaultSongCount, local.characterCount));
        Assert.Equal((2, 1), (remote.skyvaultSongCount, remote.characterCount));

        // Drops the summaries but not the cached sign-in, which the first branch still needs.
        Account.ClearMergeSummaryData();
        if (takeRemote)
        {
            // What the login screen does after the return to the splash.
            Assert.Equal("success", Login(SignInState.GOOGLE, silent: true));
            Assert.Equal(asked + 1, google.Asked); // the kept credential signed in, without asking the provider
            Assert.Equal(bobUid, Account.GetUserId(true));
            Assert.Equal(SignInState.UNKNOWN, Account.cachedSignInState);
        }
        else
        {
            // Keeping the guest gives up the kept credential too, so the next Google login has to
            // ask again: once for the link and once for this login makes asked + 2.
            Account.ClearCachedSignInState();
            Assert.Equal(guestUid, Account.GetUserId(true));
            Assert.Equal(SignInState.ANONYMOUS, Account.GetSignInState());
            Assert.Equal("success", Login(SignInState.GOOGLE));
            Assert.Equal(asked + 2, google.Asked);
            Assert.Equal(bobUid, Account.GetUserId(true));
        }
        Assert.Null(Account.GetLocalSummaryData());
    }

    [Fact]
    public void Deleting_the_account_leaves_nothing_of_it_and_the_provider_then_makes_a_new_one()
    {
        UseIdentity("carol");
        Assert.Equal("success", Login(SignInState.FACEBOOK));
        var uid = Account.GetUserId(true);
        var socialId = BackEnd.GetFacebookUserId();
        // The social id is registered after the login has reported success, so it has to be
        // awaited before deletion can be shown to remove it.
        Assert.True(RunUntilReal(() => ServerRead("facebook-users/" + socialId) is not null));
        Assert.Equal(uid, (string?)ServerRead("facebook-users/" + socialId));
        Assert.NotNull(ServerRead("users-data/" + uid));

        Complete(Account.DeleteAccount());

        Assert.Equal(SignInState.UNKNOWN, Account.GetSignInState());
        Assert.Null(Account.GetFirebaseUser());
        Assert.Null(ServerRead("users-data/" + uid));
        Assert.Null(ServerRead("facebook-users/" + socialId));
        // The same identity signs in again. As the deletion removed its account, the server has to
        // create one with a new id.
        Assert.Equal("success", Login(SignInState.FACEBOOK));
        Assert.NotEqual(uid, Account.GetUserId(true));
    }

    /// <summary>
    /// The server's refusal surfaces as an exception with the message from its error body. The
    /// local sign-out must follow only a deletion that worked, so the player stays signed in here.
    /// </summary>
    [Fact]
    public void A_failed_deletion_keeps_the_player_signed_in()
    {
        Assert.Equal("success", Login(SignInState.ANONYMOUS));
        Server.Faults.Add("/functions/deleteUser", new Fault(StatusCode: 500, Body: """{"error":{"message":"Try later"}}"""));

        Assert.Equal("Try later", Fails<ServerRequestException>(Account.DeleteAccount()).Message);
        Assert.Equal(SignInState.ANONYMOUS, Account.GetSignInState());
        Assert.NotNull(Account.GetFirebaseUser());
    }

    /// <summary>
    /// A status gives a server error; null stands for a connection cut before the first byte. They
    /// lead to different messages, and in neither case may a cached sign-in or a remote summary
    /// remain that would suggest a merge.
    /// </summary>
    [Theory]
    [InlineData(503, "[/s.LINK_FAILED]")]
    [InlineData(null, "[/s.CHECK_INTERNET]")]
    public void A_link_that_fails_for_any_other_reason_than_a_taken_credential_is_told_and_offers_no_merge(int? status, string shown)
    {
        Assert.True(Login(SignInState.ANONYMOUS) == "success");
        UseIdentity("alice");
        // A server error, or a connection broken before any reply.
        Server.Faults.Add("/auth/v1/accounts:update", status is { } code ? new Fault(StatusCode: code, Count: 1) : new Fault(CutAfterBytes: 0, Count: 1));

        Assert.Equal("failure", Link(SignInState.GOOGLE));
        Assert.Equal(SignInState.UNKNOWN, Account.cachedSignInState);
        Assert.Null(Account.GetRemoteSummaryData());
        Assert.Equal([shown], Hub.errorMessageQueue);
        Assert.Equal(SignInState.ANONYMOUS, Account.GetSignInState());
    }

    [Fact]
    public void A_conflict_whose_merge_data_cannot_be_had_is_shown_and_fails()
    {
        // Bob signs in first so that his Google credential belongs to an account; the guest's link
        // below then runs into the conflict.
        UseIdentity("bob");
        Assert.Equal("success", Login(SignInState.GOOGLE));
        Account.Logout();
        Assert.Equal("success", Login(SignInState.ANONYMOUS));
        Server.Faults.Add("/functions/getMergeData", new Fault(StatusCode: 500, Body: """{"error":{"message":"Merge is down"}}"""));

        // The conflict alone would give "merge", but without the data for the choice the link ends
        // as a failure. The server's own text is queued for the player, and no cached sign-in
        // stays behind.
        Assert.Equal("failure", Link(SignInState.GOOGLE));
        Assert.True(Hub.errorMessageQueue.TryDequeue(out var shown));
        Assert.Equal("Merge is down", shown);
        Assert.Equal(SignInState.UNKNOWN, Account.cachedSignInState);
    }

    [Fact]
    public void Merge_data_is_refused_for_a_credential_that_no_other_account_owns()
    {
        Assert.Equal("success", Login(SignInState.ANONYMOUS));
        UseIdentity("carol");
        // Runs the provider step alone, outside Login and Link, so a credential exists that was
        // not yet used for any account. Carol has none, which makes the merge request baseless.
        var step = BackEnd.LoginGoogle(false);
        Account.StartRoutine(step);
        Assert.True(RunUntilReal(() => BackEnd.GetCredential() is not null));

        var refused = Fails<ServerRequestException>(Account.RequestMergeData());
        Assert.Equal("The credential belongs to no other account.", refused.Message);
    }

    [Fact]
    public void A_silent_wallet_sign_in_with_the_cached_address_is_refused_by_the_server_and_fails()
    {
        // The silent way needs a cached address; with it in place the attempt gets as far as the
        // server. The refusal must then also clear the login id.
        BackEnd.SaveWalletConnectCache("0xabc");

        Assert.Equal("failure", Login(SignInState.WALLET_CONNECT, silent: true));
        Assert.Equal(SignInState.UNKNOWN, Account.GetSignInState());
        Assert.Null(Account.GetFirebaseUser());
        Assert.Null(BackEnd.GetLoginId());
        Assert.Equal("failure", Login(SignInState.WALLET_CONNECT, silent: false));
    }

    /// <summary>
    /// Covers both starting points: with nobody signed in the state stays UNKNOWN, and a failed
    /// link leaves the anonymous player as he was.
    /// </summary>
    [Fact]
    public void A_provider_step_that_fails_signs_nobody_in()
    {
        // No identity on this device: the player cancels the provider's dialog.
        Assert.Equal("failure", Login(SignInState.GOOGLE));
        Assert.Equal(SignInState.UNKNOWN, Account.GetSignInState());
        Assert.Equal("failure", Login(SignInState.GOOGLE_PLAY));
        Assert.Equal("failure", Login(SignInState.APPLE));

        Assert.Equal("success", Login(SignInState.ANONYMOUS));
        Assert.Equal("failure", Link(SignInState.FACEBOOK));
        Assert.Equal(SignInState.ANONYMOUS, Account.GetSignInState());
    }

    [Fact]
    public void The_dispatch_answers_at_once_where_it_should_and_not_at_all_for_unknown_states()
    {
        var called = new List<string>();
        Action ok = () => called.Add("success"), fail = () => called.Add("failure"), merge = () => called.Add("merge");
        // An unknown state, and a link while nobody is signed in, end without any callback, so a
        // caller must not wait for one. The frames that follow give a late answer time to show.
        Account.Login(SignInState.UNKNOWN, false, ok, fail);
        Account.Link(SignInState.ANONYMOUS, false, ok, fail, merge);
        Host.RunFrames(5);
        Assert.Empty(called);

        Assert.Equal("success", Login(SignInState.ANONYMOUS));
        Account.Link(SignInState.UNKNOWN, false, ok, fail, merge);
        Host.RunFrames(5);
        Assert.Empty(called);
        // Both answers arrive inside the call, as no frame runs before the check: linking to the
        // anonymous state fails for an anonymous player, linking to guest succeeds, and neither
        // changes the state.
        Account.Link(SignInState.ANONYMOUS, false, ok, fail, merge);
        Account.Link(SignInState.GUEST, false, ok, fail, merge);
        Assert.Equal(["failure", "success"], called);
        Assert.Equal(SignInState.ANONYMOUS, Account.GetSignInState());

        var states = new List<SignInState>();
        // Recording the state at each notification shows the order: the anonymous session is
        // signed out first, giving UNKNOWN, and GUEST follows. A guest has no Firebase user and an
        // empty user id.
        Account.RegisterSignInStateChanged(() => states.Add(Account.GetSignInState()));
        called.Clear();
        Account.Login(SignInState.GUEST, false, ok, fail);
        Assert.Equal(["success"], called);
        Assert.Equal([SignInState.UNKNOWN, SignInState.GUEST], states);
        Assert.Null(Account.GetFirebaseUser());
        Assert.Equal("", Account.GetUserId(false));
    }

    /// <summary>
    /// A null nonce stays in the body as an empty value instead of being left out. A space becomes
    /// %20, not a plus sign, and a literal plus becomes %2B, so neither can be taken for the other.
    /// </summary>
    [Fact]
    public void The_post_body_escapes_every_value()
    {
        Account.SetAppleCredential("a+b=c", null, "d&e f");
        Assert.Equal("providerId=apple.com&id_token=a%2Bb%3Dc&nonce=&access_token=d%26e%20f", Account.signInPostBody);
        Account.SetFacebookCredential("x/y");
        Assert.Equal("providerId=facebook.com&access_token=x%2Fy", Account.signInPostBody);
    }

    [Fact]
    public void A_social_sign_in_registers_the_social_id_and_syncs_the_friends_who_play()
    {
        // Bob has to sign in first, because a friend's social id leads to an account only after it
        // has been registered on the server.
        UseIdentity("bob");
        Assert.Equal("success", Login(SignInState.FACEBOOK));
        var bobUid = Account.GetUserId(true);
        Assert.True(RunUntilReal(() => ServerRead("facebook-users/" + BackEnd.GetFacebookUserId()) is not null));
        Account.Logout();
        // A valid token at hand is reused without a dialog, so bob's must be gone or alice's login
        // could sign him in again.
        BackEnd.SocialNetwork.LogOut();

        UseIdentity("alice");
        Assert.Equal("success", Login(SignInState.FACEBOOK));
        var aliceUid = Account.GetUserId(true);

        Assert.True(RunUntilReal(() => ServerRead("user-friends/" + aliceUid + "/" + bobUid) is not null));
        Assert.Equal("""{"s":4}""", ServerRead("user-friends/" + aliceUid + "/" + bobUid)!.ToString(Newtonsoft.Json.Formatting.None));
        var friend = Assert.Single(Account.friendListCache!);
        // The 4 stored on the server under "s" comes back as the provider mask of the cached
        // friend.
        Assert.Equal((bobUid, 4), (friend.userId, friend.providerMask));
    }

    [Fact]
    public void Sign_in_link_and_sign_out_send_their_events_with_the_login_id()
    {
        TrackingManager.Instance.Initialize(Zephyrdune.Game.Tests.Sdk.SdkCloud.GameInfo());
        var events = new List<(string Name, TrackAccountData Data)>();
        // Subscribed before the first login so that its event is caught too. Events with other
        // data are passed over.
        TrackingManager.Instance.OnSendEvent += (name, data) =>
        {
            if (data is TrackAccountData account)
                events.Add((name, account));
        };
        Assert.Equal("success", Login(SignInState.ANONYMOUS));
        var uid = Account.GetUserId(true);
        UseIdentity("alice");
        Assert.Equal("success", Link(SignInState.GOOGLE));
        // Read while the sign-in still stands. The logout event must carry this id and the uid as
        // well, so both have to be gathered before signing out clears them.
        var googleId = BackEnd.GetLoginId()!;
        Account.Logout();

        // The anonymous login has no provider, so its id is empty. From the link on, the Google id
        // accompanies the unchanged uid.
        Assert.Equal(
            [("vtsdk_account_login", uid, "", "anonymous"), ("vtsdk_account_link", uid, googleId, "google"), ("vtsdk_account_logout", uid, googleId, "google")],
            events.Select(e => (e.Name, e.Data.firebase_id, e.Data.id, e.Data.type)));
    }
}
