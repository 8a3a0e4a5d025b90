/*
 * Checks the player's account against a cloud server run locally for the test: sign-in states,
 * live user values, inbox messages, server functions and tracking events. A typical test signs in
 * anonymously, registers callbacks, changes the user's nodes under users-data with ServerWrite and
 * waits with RunUntilReal until the callbacks have reported. A callback may be answered at
 * registration with the value already known, so the expected counts include that first answer.
 * Where nothing should happen, the test waits 0.3 seconds on a condition that never holds and then
 * checks that nothing changed.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Sdk;
using Zephyrdune.LocalCloud.Functions;

namespace Zephyrdune.Game.Tests.Account;

public sealed class AccountServiceTests : CloudAccountTest
{
    /// <summary>
    /// The setting packs two values around a bar: "3|abc" must come back from GetDataInfo as
    /// version 3 and hash "abc".
    /// </summary>
    public AccountServiceTests() : base(Register, new Dictionary<string, string?> { ["LocalCloud:DataInfo"] = "3|abc" })
    {
    }

    /// <summary>A function that refuses, to see a server error reach the player.</summary>
    private static void Register(FunctionRegistry registry) =>
        registry.Register("refuse", (Func<FunctionContext, JToken?>)(_ => throw new FunctionException("Not today")));

    [Fact]
    public void A_first_start_knows_nobody_and_subscribes_nothing()
    {
        Assert.Equal(AccountManager.SignInState.UNKNOWN, Account.GetSignInState());
        Assert.Equal("", Account.GetIdToken());
        Account.GetDataInfo(out var version, out var hash);
        // Version -1 with an empty hash means that no live record has arrived yet.
        Assert.Equal((-1, ""), (version, hash));
        // The two callbacks add different amounts, so the total tells them apart: 1 is one stamina
        // call and no character call, while a character call would add 10.
        var told = 0;
        Account.RegisterStaminaChanged((_, _) => told++);
        Account.RegisterCharacterChanged(() => told += 10);
        RunUntilReal(() => false, 0.3);
        Assert.Equal(1, told); // the stamina store answers at once with (0, 0); the stream waits for a value
        // Reading the state must not save it; the key appears when a state is set that differs
        // from the current one.
        Assert.False(Prefs.HasKey(AccountManager.SignInStateSaveString));
    }

    /// <summary>
    /// The build record does not depend on a user: a guest receives version and maintenance data
    /// while the user id stays empty.
    /// </summary>
    [Fact]
    public void A_guest_follows_the_live_build_record_too()
    {
        Account.SetSignInState(AccountManager.SignInState.GUEST);
        Account.SetupUserDatabases();

        Assert.True(RunUntilReal(Account.HasLiveBuildInfo));
        Assert.Equal("1.0.0", Account.GetMinVersion());
        Account.GetDataInfo(out var version, out var hash);
        Assert.Equal((3, "abc"), (version, hash));
        Assert.False(Account.IsUnderMaintainance());
        Assert.Equal("", Account.GetUserId(true));
    }

    [Fact]
    public void A_new_player_is_seeded_on_first_sign_in_and_absent_nodes_report_too()
    {
        var uid = SignInAnonymously();
        var stars = new List<int>();
        var stamina = new List<(int, long)>();
        var tokens = new Dictionary<string, int>();
        var songsHeard = 0;
        Account.RegisterStarChanged(stars.Add);
        Account.RegisterStaminaChanged((v, t) => stamina.Add((v, t)));
        Account.RegisterTokenChanged((n, v) => tokens[n] = v);
        Account.RegisterSongChanged(GameMode.SKYVAULT, () => songsHeard++);

        // Stars count two calls, the 0 given at registration and another 0 reported for the absent
        // server node. Stamina goes from (0, 0) to the seeded value, and the tokens are the seeded
        // coin and gem. Waiting for all of them together keeps the asserts below from running on a
        // half-loaded account.
        Assert.True(RunUntilReal(() => songsHeard == 1 && stars.Count == 2 && stamina.Count == 2 && tokens.Count == 2));
        Assert.Equal(uid, Account.GetUserId(true));
        Assert.NotEqual("", Account.GetIdToken());
        Assert.Empty(Account.GetSongIds(GameMode.SKYVAULT)!);
        Assert.Equal([0, 0], stars);
        Assert.Equal((0, 0L), stamina[0]);
        Assert.Equal(20, stamina[1].Item1); // the game parameter StaminaMax
        // The update time is taken when the account is seeded, so it is compared with the current
        // time within a minute either way.
        Assert.InRange(stamina[1].Item2, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60);
        Assert.Equal(new Dictionary<string, int> { ["coin"] = 0, ["gem"] = 0 }, tokens);
        // A mode without songs of its own gives null, whereas a known mode without unlocked songs
        // gives an empty list.
        Assert.Null(Account.GetSongIds(GameMode.NONE));

        // The songs are already known here, so the callback runs during registration and no wait
        // is needed.
        var late = 0;
        Account.RegisterSongChanged(GameMode.SKYVAULT, () => late++);
        Assert.Equal(1, late);
    }

    [Fact]
    public void Server_changes_arrive_through_the_listeners()
    {
        var uid = SignInAnonymously();
        var tokens = new List<(string, int)>();
        var stamina = new List<(int, long)>();
        var stars = new List<int>();
        Account.RegisterTokenChanged((n, v) => tokens.Add((n, v)));
        Account.RegisterStaminaChanged((v, t) => stamina.Add((v, t)));
        Account.RegisterStarChanged(stars.Add);
        var characters = 0;
        Account.RegisterCharacterChanged(() => characters++);
        // Lets the seeded values arrive first, so that the calls counted further down come from
        // the server writes.
        Assert.True(RunUntilReal(() => characters == 1 && tokens.Count == 2 && stamina.Count == 2));

        var user = "users-data/" + uid;
        // The coin amount is written as a string on purpose: it must reach the listener as the
        // number 25. For the stars, the listener is given the total under "s".
        ServerWrite(
            (user + "/tokens", new JObject { ["gem"] = 10, ["coin"] = "25" }),
            (user + "/stamina", new JObject { ["value"] = 3, ["update-time"] = 1_700_000_000L }),
            (user + "/song-stars", new JObject { ["s"] = 7, ["per-song"] = new JObject { ["x"] = 3 } }),
            (user + "/characters", new JArray(5L, 1L)));

        Assert.True(RunUntilReal(() => characters == 2 && stars.LastOrDefault() == 7 && stamina.Count == 3 && tokens.Count == 4));
        // Character ids are stored as bit masks, 53 ids to an array element. The 5 in the first
        // element has bits 0 and 2 set, giving ids 0 and 2; the 1 in the second has bit 0 set,
        // giving 53 + 0 = 53.
        Assert.Equal([0, 2, 53], Account.GetCharacterIds());
        Assert.Equal((3, 1_700_000_000L), stamina[^1]);
        // Skips the two seeded values and sorts the rest, so the test does not depend on which
        // token is reported first.
        Assert.Equal([("coin", 25), ("gem", 10)], tokens.Skip(2).OrderBy(t => t.Item1));

        // Writing null removes a node. A removed token is reported as 0.
        ServerWrite((user + "/tokens/gem", null), (user + "/stamina/update-time", null));
        Assert.True(RunUntilReal(() => tokens.Count == 5));
        Assert.Equal(("gem", 0), tokens[^1]);
        RunUntilReal(() => false, 0.3);
        Assert.Equal(3, stamina.Count); // a record without its update time changes nothing

        // A late listener is told at once about the tokens that exist: coin is reported, while the
        // removed gem is not repeated as 0.
        var added = new List<(string, int)>();
        Account.RegisterTokenChanged((n, v) => added.Add((n, v)));
        Assert.Equal([("coin", 25)], added);
    }

    [Fact]
    public void Inbox_messages_are_saved_on_the_device_then_deleted_on_the_server()
    {
        var uid = SignInAnonymously();
        ServerWrite(("users-data/" + uid + "/pending-messages/m1", new JObject { ["type"] = "tournament_reward", ["rank"] = 2 }));

        // Waits for both ends, the message in the pending list and its node gone from the server.
        Assert.True(RunUntilReal(() => Hub.pendingUserMessages.Count == 1 && ServerRead("users-data/" + uid + "/pending-messages") is null));
        // The keys come back in alphabetical order, although "type" was written first.
        Assert.Equal("""{"rank":2,"type":"tournament_reward"}""", Hub.pendingUserMessages[0]);
        // The file is kept per user and holds one line for the message: its key, a tab, the JSON
        // and a line feed.
        Assert.Equal("m1\t" + Hub.pendingUserMessages[0] + "\n", File.ReadAllText(Path.Combine(DataPath, "message_" + uid + ".bin")));
    }

    [Fact]
    public void A_message_delivered_twice_before_it_is_acted_on_is_kept_once_and_deleted_each_time()
    {
        var uid = SignInAnonymously();
        var message = new JObject { ["type"] = "tournament_reward", ["rank"] = 2 };
        // True once the user's whole inbox node is gone. The second write below puts the node
        // back, so this turns true again when the repeated message has been deleted as well.
        bool Deleted() => ServerRead("users-data/" + uid + "/pending-messages") is null;

        ServerWrite(("users-data/" + uid + "/pending-messages/m1", message));
        Assert.True(RunUntilReal(() => Hub.pendingUserMessages.Count == 1 && Deleted()));
        // Its first delete did not reach the server, as it were: the server sends it again.
        ServerWrite(("users-data/" + uid + "/pending-messages/m1", message));
        Assert.True(RunUntilReal(Deleted));

        // The repeated message carries the key m1 that is already pending, so it is dropped
        // locally and still deleted on the server.
        Assert.Equal(["m1"], Hub.pendingUserMessageKeys);
        Assert.Single(Hub.pendingUserMessages);
    }

    [Fact]
    public void One_shot_reads_give_no_list_for_an_absent_season_and_need_a_signed_in_user()
    {
        Assert.Equal("Can't get user id", Fails<IOException>(Account.GetTrophyRoadClaimedItems(1)).Message);
        var uid = SignInAnonymously();
        ServerWrite(("users-data/" + uid + "/trophy-road-claimed/2", new JArray(3L)));

        // Null, not an empty list, tells a season without a record apart from one with nothing
        // claimed.
        Assert.Null(Complete(Account.GetTrophyRoadClaimedItems(1)));
        // The stored 3 is a bit mask with bits 0 and 1 set, so items 0 and 1 are claimed.
        Assert.Equal([0, 1], Complete(Account.GetTrophyRoadClaimedItems(2)));
        Assert.Null(Complete(Account.GetJoinedTournaments(2)));
    }

    [Fact]
    public void Calls_need_a_signed_in_user_and_server_errors_reach_the_player_with_their_message()
    {
        var anonymous = Account.CheckDebugAccount();
        Assert.True(anonymous.IsFaulted); // failed before anything was sent
        Assert.Equal("No Id Token", anonymous.Exception!.InnerException!.Message);
        // Nobody is signed in here either, yet the message is about songs: the empty list is
        // refused before the token is looked at.
        Assert.Equal("No song requested", Fails<IOException>(Account.UnlockSongs(GameMode.SKYVAULT, [], "video")).Message);

        SignInAnonymously();
        // The text thrown inside the server function must arrive unchanged as the message of the
        // client's exception, since that is what the player gets to read.
        var refused = Fails<ServerRequestException>(AccountManager.GetImpl()!.CallCloudFunction<object, object>("refuse", new { }, null));
        Assert.Equal("Not today", refused.Message);
        var missing = Fails<ServerRequestException>(AccountManager.GetImpl()!.CallCloudFunction<object, object>("noSuchFunction", new { }, null));
        Assert.Equal("The function 'noSuchFunction' does not exist.", missing.Message);
    }

    [Fact]
    public void A_stamina_change_that_cannot_reach_the_server_is_shown_and_yields_false()
    {
        SignInAnonymously();
        // Points function calls at a port where no server is expected to listen. It is set after
        // the sign-in, so that the stamina call is the one that fails.
        Zephyrdune.Game.App.GameApplication.CLOUD_FUNCTION_HOST = "http://127.0.0.1:1/functions/";

        // The failure does not fault the task: the caller gets false, and the message for the
        // player waits in the hub's queue.
        Assert.False(Complete(Account.GainStamina(5, "refill")));
        Assert.True(Hub.errorMessageQueue.TryDequeue(out var shown));
        Assert.StartsWith("Network Error: ", shown);
    }

    [Fact]
    public void Signing_out_drops_the_listeners_and_the_values()
    {
        var uid = SignInAnonymously();
        ServerWrite(("users-data/" + uid + "/song-stars/s", 4));
        var stars = new List<int>();
        Account.RegisterStarChanged(stars.Add);
        Assert.True(RunUntilReal(() => stars.LastOrDefault() == 4));

        // Signs out first, then sets the state, then sets up the databases again, which is where
        // the user's listeners must fall away. The write of 9 that follows would reach any
        // listener still attached.
        Complete(Account.GetFirebaseAuth()!.SignOutAsync());
        Account.SetSignInState(AccountManager.SignInState.UNKNOWN);
        Account.SetupUserDatabases();
        ServerWrite(("users-data/" + uid + "/song-stars/s", 9));
        RunUntilReal(() => false, 0.3);

        Assert.DoesNotContain(9, stars);
        var after = new List<int>();
        Account.RegisterStarChanged(after.Add);
        // The old 4 must be forgotten: a new listener starts again from 0.
        Assert.Equal([0], after);
        // UNKNOWN is saved as 0, and the default of -1 would show that the key was missing.
        Assert.Equal(0, Prefs.GetInt(AccountManager.SignInStateSaveString, -1));
    }

    /// <summary>
    /// The state starts as UNKNOWN, so the first call changes nothing, the second does and the
    /// third repeats it: one announcement in all, with GUEST saved as 1.
    /// </summary>
    [Fact]
    public void The_sign_in_state_is_saved_and_announced_only_when_it_changes()
    {
        var told = 0;
        Account.RegisterSignInStateChanged(() => told++);
        Account.SetSignInState(AccountManager.SignInState.UNKNOWN);
        Account.SetSignInState(AccountManager.SignInState.GUEST);
        Account.SetSignInState(AccountManager.SignInState.GUEST);

        Assert.Equal(1, told);
        Assert.Equal(1, Prefs.GetInt(AccountManager.SignInStateSaveString));
        Assert.False(Account.HasLoggedIn());
    }

    /// <summary>
    /// Setting the guest state leaves the authenticated user in place, so the id is still found
    /// when the sign-in check is turned off. With the check it is empty, and the rank is -1 even
    /// though the list holds that user's own entry.
    /// </summary>
    [Fact]
    public void A_guest_with_a_remembered_user_has_no_user_id_with_the_sign_in_check_and_no_token()
    {
        var uid = SignInAnonymously();
        Account.SetSignInState(AccountManager.SignInState.GUEST);

        Assert.Equal("", Account.GetUserId(true));
        Assert.Equal(uid, Account.GetUserId(false));
        Assert.Equal("", Account.GetIdToken());
        Assert.Equal(-1, Account.GetUserRank([new TournamentUserScoreData { userId = uid }]));
    }

    [Fact]
    public void The_rank_is_the_position_of_the_signed_in_users_first_entry()
    {
        var uid = SignInAnonymously();
        // Ranks count from 1: the user first appears at index 2, which gives rank 3, and the
        // second entry at index 3 is ignored.
        var scores = new[] { "a", "b", uid, uid }.Select(id => new TournamentUserScoreData { userId = id }).ToList();

        Assert.Equal(3, Account.GetUserRank(scores));
        Assert.Equal(-1, Account.GetUserRank([]));
        Assert.Equal(-1, Account.GetUserRank(null));
    }

    [Fact]
    public void The_logout_event_names_the_account_being_left()
    {
        var uid = SignInAnonymously();
        // Sends the tracking calls to the test's own server. This and the game info are set before
        // the first event is tracked.
        Zephyrdune.Game.App.Boot.BASE_API_URL = Server.BaseAddress + "sdk/";
        TrackingManager.Instance.SetGameInfo(new GameInfo());
        var sent = new List<(string, TrackBaseData?)>();
        TrackingManager.Instance.OnSendEvent += (name, value) => sent.Add((name, value));

        // The user is still signed in at this point, so the event can carry the id of the account
        // being left along with the login id passed in.
        Account.TrackAccountLogout(AccountManager.SignInState.ANONYMOUS, "login-7");
        Account.TrackAccountLogin(AccountManager.SignInState.WALLET_CONNECT, null);

        var (name, value) = sent[0];
        var data = Assert.IsType<AccountManager.TrackAccountData>(value);
        Assert.Equal(("vtsdk_account_logout", uid, "login-7", "anonymous"), (name, data.firebase_id, data.id, data.type));
        // A null login id is sent as an empty string, and the type is the state's name in lower
        // case.
        Assert.Equal(("vtsdk_account_login", "", "wallet_connect"), (sent[1].Item1, ((AccountManager.TrackAccountData)sent[1].Item2!).id, ((AccountManager.TrackAccountData)sent[1].Item2!).type));
    }

    [Fact]
    public void The_legacy_routine_logs_an_HTTP_failure_once_and_calls_back_with_nothing()
    {
        SignInAnonymously();
        // Makes the server answer this one function with status 500 and an empty JSON object.
        Server.Faults.Add("/functions/linkWithCustomToken", new Zephyrdune.LocalCloud.Hosting.Fault(StatusCode: 500, Body: "{}"));

        var linked = AccountManager.GetImpl()!.LinkWithCustomTokenAsync(Account.GetUserId(true), "token");

        // The failure comes back as -1 and not as a faulted task, so a caller has to check the
        // value.
        Assert.Equal(-1, Complete(linked));
        var line = Assert.Single(Errors);
        Assert.StartsWith("[Vantoro]Code 500:  ", line);
    }
}
