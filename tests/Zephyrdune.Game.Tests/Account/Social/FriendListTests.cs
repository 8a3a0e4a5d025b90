/*
 * Tests the account's friend list: merging it with social friend ids, reusing it by age, and
 * refusing it when friends are not allowed. Tests seed records with ServerWrite, load them through
 * FetchFriendList, and then check both the returned list and the server's state. The cache and its
 * request time live on Account, and the tests set them directly to simulate age.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.Game.Account;
using Zephyrdune.LocalCloud.Hosting;

namespace Zephyrdune.Game.Tests.Account.Social;

public sealed class FriendListTests : CloudAccountTest
{
    [Fact]
    public void Merging_the_social_friends_updates_removes_keeps_and_appends_as_the_tables_say()
    {
        var uid = SignInAnonymously();
        var node = "user-friends/" + uid;
        ServerWrite((node, new JObject
        {
            ["gone"] = new JObject { ["s"] = 4 },
            ["other-too"] = new JObject { ["s"] = 6 },
            ["still"] = new JObject { ["s"] = 4, ["untouched"] = true },
            ["now-social"] = new JObject { ["s"] = 1 },
        }));
        var cache = FetchFriendList()!;
        var ids = new List<string> { "new-2", "still", "now-social", "new-1" };

        // The social bit is 4. An unmatched friend loses it: gone goes 4 to 0 and is removed,
        // other-too goes 6 to 2. A matched friend gains it: now-social goes 1 to 5, while still
        // already has it. Leftover ids are appended in their given order.
        Account.SyncFriendList(cache, ids, AccountManager.FacebookFriendMask);

        Assert.Equal([("now-social", 5), ("other-too", 2), ("still", 4), ("new-2", 4), ("new-1", 4)], cache.Select(f => (f.userId, f.providerMask)));
        Assert.Equal(["new-2", "new-1"], ids); // the matched ids are consumed
        // The cache is already merged when the call returns, but the server writes finish later
        // and have to be waited for.
        Assert.True(RunUntilReal(() => ServerRead(node + "/gone") is null && ServerRead(node + "/new-1") is not null));
        Assert.True(RunUntilReal(() => (int?)ServerRead(node + "/now-social/s") == 5 && (int?)ServerRead(node + "/other-too/s") == 2));
        Assert.Equal(4, (int?)ServerRead(node + "/new-2/s"));
        Assert.Equal(true, (bool?)ServerRead(node + "/still/untouched")); // no write for a friend that did not change
    }

    [Fact]
    public void The_friend_list_is_reused_for_less_than_half_an_hour_and_a_failed_fetch_falls_back_to_any_cache()
    {
        var uid = SignInAnonymously();
        var first = FetchFriendList()!;
        Assert.Empty(first);
        ServerWrite(("user-friends/" + uid + "/f1", new JObject { ["s"] = 4 }));

        // At an age of 1799 seconds the same list instance comes back, without the new f1; at 1800
        // a fresh read finds it.
        Account.friendListRequestTime = AccountManager.GetCurrentTime() - 1799;
        Assert.Same(first, FetchFriendList());
        Account.friendListRequestTime = AccountManager.GetCurrentTime() - 1800;
        var second = FetchFriendList()!;
        Assert.Equal(["f1"], second.Select(f => f.userId));

        var old = Account.friendListRequestTime = AccountManager.GetCurrentTime() - 100_000;
        Server.Faults.Add("/db/user-friends/", new Fault(StatusCode: 500));
        Assert.Same(second, FetchFriendList());
        // The failed fetch leaves the request time alone, so the stale list is not counted as
        // fresh.
        Assert.Equal(old, Account.friendListRequestTime);
        Account.friendListCache = null;
        Assert.Null(FetchFriendList());
    }

    [Fact]
    public void Without_friends_allowed_the_list_fails_at_once_and_the_sync_does_nothing()
    {
        SignInAnonymously();
        Account.allowFriends = false;
        var failed = false;
        Account.StartRoutine(Account.GetFriendList(_ => Assert.Fail("no list"), () => failed = true));
        // No frame runs in between, so the failure must be reported inside StartRoutine.
        Assert.True(failed);
        var sync = Account.StartRoutine(Account.SyncFacebookFriends());
        Assert.True(sync.IsDone);
    }

    /// <summary>
    /// Returns null when the failure callback ran. Waiting for the routine as well as the callback
    /// keeps one fetch from overlapping the next.
    /// </summary>
    private List<UserFriendData>? FetchFriendList()
    {
        List<UserFriendData>? list = null;
        var ended = false;
        var routine = Account.StartRoutine(Account.GetFriendList(l => { list = l; ended = true; }, () => ended = true));
        Assert.True(RunUntilReal(() => ended && routine.IsDone));
        return list;
    }
}
