/*
 * Tests the two stores behind the friend features: a player's own friend records under
 * user-friends, and the facebook-users map from social id to user id. Seeding goes through
 * ServerWrite, which can set mappings that a player's own write is refused. Store calls report
 * through callbacks, which the tests await with RunUntilReal, while direct database tasks pass
 * through Failure and Complete.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.Game.Account;
using Zephyrdune.LocalCloud.Hosting;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Tests.Account.Social;

public sealed class FriendStoreTests : CloudAccountTest
{
    private UserFriendDatabase Friends => Account.FriendStore!;

    private FacebookUserDatabase SocialIds => Account.SocialIdStore!;

    [Fact]
    public void The_friend_list_is_read_in_key_order_and_needs_a_signed_in_player()
    {
        var failed = false;
        Friends.GetFriendList(_ => Assert.Fail("read while signed out"), () => failed = true);
        Assert.True(failed); // at once, without a read

        var uid = SignInAnonymously();
        Assert.Empty(Read()!);
        // Written as b then a, yet read back as a then b; the additional field on a does not
        // disturb the read.
        ServerWrite(("user-friends/" + uid, new JObject { ["b"] = new JObject { ["s"] = 4 }, ["a"] = new JObject { ["s"] = 6, ["extra"] = true } }));
        Assert.Equal([("a", 6), ("b", 4)], Read()!.Select(f => (f.userId, f.providerMask)));

        // One child that is not a record fails the whole read, so the caller gets null instead of
        // a partial list.
        ServerWrite(("user-friends/" + uid + "/c", "not a record"));
        Assert.Null(Read());
    }

    [Fact]
    public void Friend_records_are_written_as_the_mask_alone_and_removed_under_the_players_own_node()
    {
        var uid = SignInAnonymously();
        var done = 0;
        Friends.UpdateFriend(new UserFriendData { userId = "f1", providerMask = 4 }, () => done++, () => Assert.Fail("write refused"));
        Assert.True(RunUntilReal(() => done == 1));
        // The user id is the node's key, so the stored value holds just the mask.
        Assert.Equal("""{"s":4}""", ServerRead("user-friends/" + uid + "/f1")!.ToString(Newtonsoft.Json.Formatting.None));

        Friends.RemoveFriend(new UserFriendData { userId = "f1" }, () => done++, () => Assert.Fail("removal refused"));
        Assert.True(RunUntilReal(() => done == 2));
        Assert.Null(ServerRead("user-friends/" + uid + "/f1"));
    }

    [Fact]
    public void A_social_id_is_written_by_the_server_and_no_player_claims_one()
    {
        SocialIds.PushUserId("fb-0");
        // The condition is never true, so this simply lets 0.3 seconds pass in which a wrongly
        // accepted write could arrive. Its result is deliberately not asserted.
        RunUntilReal(() => false, 0.3);
        Assert.Null(ServerRead("facebook-users/fb-0"));

        // The server maps a social id to the account that signed in with it; pushing that same mapping again is harmless.
        var uid = SignInAnonymously();
        ServerWrite(("facebook-users/fb-1", uid));
        var database = Account.GetFirebaseDatabase()!;
        Assert.Null(Complete(Failure(database.GetReference("facebook-users/fb-1").SetValueAsync(uid))));

        // Unclaimed ids, mappings to anyone else and another player's id are all refused.
        Assert.IsType<CloudDatabaseException>(Complete(Failure(database.GetReference("facebook-users/fb-4").SetValueAsync(uid))));
        Assert.IsType<CloudDatabaseException>(Complete(Failure(database.GetReference("facebook-users/fb-2").SetValueAsync("someone-else"))));
        ServerWrite(("facebook-users/fb-3", "someone-else"));
        Assert.IsType<CloudDatabaseException>(Complete(Failure(database.GetReference("facebook-users/fb-3").SetValueAsync(uid))));
    }

    [Fact]
    public void Looking_up_social_ids_reports_the_user_ids_found_and_leaves_out_missing_failed_and_malformed_ones()
    {
        SignInAnonymously();
        ServerWrite(("facebook-users/fb-1", "user-1"), ("facebook-users/fb-3", "user-3"));
        // fb-3 has a valid mapping, so its absence from the result comes from the failed read and
        // not from missing data.
        Server.Faults.Add("/db/facebook-users/fb-3", new Fault(StatusCode: 500));
        List<string>? found = null;

        // Of the five ids, fb-1 resolves, fb-2 has no record, fb-3 fails, and the last two are not
        // valid keys. None of the four bad ones stops the callback or hides user-1.
        SocialIds.PullUserIdList(["fb-1", "fb-2", "fb-3", "fb-1/../fb-3", "bad.key"], ids => found = ids);

        Assert.True(RunUntilReal(() => found is not null));
        Assert.Equal(["user-1"], found);
        found = null;
        SocialIds.PullUserIdList([], ids => found = ids);
        // There is no wait here: an empty request has to call back before PullUserIdList returns.
        Assert.Equal([], found);
    }

    private List<UserFriendData>? Read()
    {
        List<UserFriendData>? list = null;
        var ended = false;
        Friends.GetFriendList(l => { list = l; ended = true; }, () => ended = true);
        Assert.True(RunUntilReal(() => ended));
        return list;
    }

    /// <summary>
    /// Turns a task's exception into its result, so that an accepted write (null) and a refused one
    /// can both be asserted after Complete.
    /// </summary>
    private static async Task<Exception?> Failure(Task task)
    {
        try
        {
            await task;
            return null;
        }
        catch (Exception ex)
        {
            return ex;
        }
    }
}
