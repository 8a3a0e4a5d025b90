/*
 * Covers the player's saved record, its bit maps of owned ids, and the public profiles. A
 * FirebaseUserDatabase keeps one record in local preferences with the uid it belongs to, and
 * exchanges it with the server through PullData, MergeRemoteData and NewRemoteData. The field "t"
 * is the revision that decides which copy is newer. The helpers Store and Pull bring a store to a
 * known local and remote state before the step under test.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account.Profiles;

namespace Zephyrdune.Game.Tests.Account.Profiles;

public sealed class UserDataStoreTests : CloudAccountTest
{
    // A location the signed-in player may write under their own uid with records of any shape (test mode only).
    private const string Path = "test-data";

    [Fact]
    public void A_store_over_empty_preferences_makes_and_saves_a_new_record_that_is_nobodys()
    {
        var store = new FirebaseUserDatabase<MyUserData>();
        var changed = 0;
        // Subscribed before Init, because Init itself raises the event when it makes the record.
        store.OnDataChanged += () => changed++;
        store.Init(Account, Path);

        Assert.Equal((1, 0, 1, ""), (store.data.version, store.data.id, changed, store.saveUid));
        Assert.Equal("""{"v":1,"t":0}""", Prefs.GetString(FirebaseUserDatabase<MyUserData>.UserDataSaveString));
        Assert.False(store.HasAnonymousData());
        // Save raises the revision from 0 to 1, and only then does the store report anonymous
        // data.
        store.Save();
        Assert.True(store.HasAnonymousData());
        Assert.Equal("""{"v":1,"t":1}""", Prefs.GetString(FirebaseUserDatabase<MyUserData>.UserDataSaveString));
    }

    [Theory]
    [InlineData(3, 5, 5, true)]
    [InlineData(7, 5, 7, false)]
    public void Merging_with_the_same_users_record_keeps_the_newer_revision_and_pushes_only_a_newer_local_one(int remote, int local, int kept, bool pushed)
    {
        var uid = SignInAnonymously();
        var store = Store(uid, local);
        ServerWrite((Path + "/" + uid, new JObject { ["v"] = 1, ["t"] = remote }));
        Pull(store, uid);
        // The marker is added after the pull, as a probe. A push replaces the whole record and so
        // removes it, while a merge that writes nothing leaves it in place.
        ServerWrite((Path + "/" + uid, new JObject { ["v"] = 1, ["t"] = remote, ["marker"] = true }));

        store.MergeRemoteData(uid);

        Assert.Equal(kept, store.data.id);
        Assert.Contains("\"t\":" + kept, Prefs.GetString(FirebaseUserDatabase<MyUserData>.UserDataSaveString));
        // With remote 3 and local 5, revision 5 is kept and pushed. With remote 7, the local copy
        // becomes 7 and the server is left alone.
        if (pushed)
            Assert.True(RunUntilReal(() => (int?)ServerRead(Path + "/" + uid + "/t") == kept && ServerRead(Path + "/" + uid + "/marker") is null));
        else
            Assert.True((bool?)ServerRead(Path + "/" + uid + "/marker"));
    }

    [Fact]
    public void A_record_taken_over_for_another_user_starts_afresh_and_an_unreadable_saved_one_is_kept()
    {
        var uid = SignInAnonymously();
        // Revision 6 of another user must not leak into the new record, which goes back to
        // revision 0 under the new uid.
        var store = Store("someone-else", 6);

        store.NewRemoteData(uid);

        Assert.Equal((uid, 1, 0), (store.saveUid, store.data.version, store.data.id));
        Assert.True(RunUntilReal(() => ServerRead(Path + "/" + uid) is not null));
        Assert.True(JToken.DeepEquals(new JObject { ["v"] = 1, ["t"] = 0 }, ServerRead(Path + "/" + uid)));

        Prefs.SetString(FirebaseUserDatabase<MyUserData>.UserDataSaveString, "{broken");
        var reloaded = new FirebaseUserDatabase<MyUserData>();
        reloaded.Init(Account, Path);
        Assert.Equal(0, reloaded.data.id);
        // The store works on with an empty record in memory but does not overwrite the unreadable
        // text.
        Assert.Equal("{broken", Prefs.GetString(FirebaseUserDatabase<MyUserData>.UserDataSaveString));
        Assert.Contains(Errors, e => e.Contains("The saved user data cannot be read"));
    }

    [Fact]
    public void Owned_id_bit_maps_hold_53_ids_per_element()
    {
        // Id 60 = 53 + 7, so it is bit 7 of the second element, which is 128.
        var map = MyUserData.AddBitMap(null, 60);
        Assert.Equal([0L, 128L], map);
        Assert.True(MyUserData.HasBitMap(map, 60));
        // Id 7 uses the same bit in the first element, so this catches a lookup that ignores the
        // element.
        Assert.False(MyUserData.HasBitMap(map, 7));
        // Id 200 falls in the fourth element, beyond the list, and removing it neither fails nor
        // lengthens the list.
        MyUserData.RemoveBitMap(map, 200);
        Assert.Equal([0L, 128L], map);
        MyUserData.RemoveBitMap(map, 60);
        Assert.False(MyUserData.HasBitMap(map));
        // 3 has two bits and 4 has one; the negative element adds nothing.
        Assert.Equal(3, MyUserData.CountBits([3L, 4L, -1L]));
        Assert.Equal(0, MyUserData.CountBits((List<long>?)null));

        List<long>? copy = [9L];
        MyUserData.CopyMap(ref copy, [1L, 2L]);
        Assert.Equal([1L, 2L], copy);
        MyUserData.CopyMap(ref copy, null);
        Assert.Null(copy);
    }

    [Fact]
    public void Profiles_are_written_and_read_by_user_id_and_missing_ones_are_left_out()
    {
        var uid = SignInAnonymously();
        var profiles = new UserProfileDatabase();
        // The uid is part of the path because the player may write only under it.
        profiles.Init(Account, Path + "/" + uid);
        profiles.SetUserProfile("p1", new UserProfile { userName = "Ann", photoUrl = "https://p.invalid/a.png" });
        Assert.True(RunUntilReal(() => ServerRead(Path + "/" + uid + "/p1") is not null));
        // The user id is the record's key and is not repeated inside. On reading it is filled back
        // in from that key.
        Assert.Equal("""{"n":"Ann","p":"https://p.invalid/a.png"}""", ServerRead(Path + "/" + uid + "/p1")!.ToString(Newtonsoft.Json.Formatting.None));

        List<UserProfile>? found = null;
        profiles.GetUserProfiles(["p1", "p2"], list => found = list);
        Assert.True(RunUntilReal(() => found is not null));
        var profile = Assert.Single(found!);
        Assert.Equal(("p1", "Ann"), (profile.userId, profile.userName));
    }

    /// <summary>
    /// Makes a store whose local record has the given owner and revision. Init must come first,
    /// since it sets up the record; SaveLocal is used because Save would raise the revision.
    /// </summary>
    private FirebaseUserDatabase<MyUserData> Store(string saveUid, int revision)
    {
        var store = new FirebaseUserDatabase<MyUserData>();
        store.Init(Account, Path);
        store.saveUid = saveUid;
        store.data.id = revision;
        store.SaveLocal();
        return store;
    }

    /// <summary>
    /// Loads the server's record into the store and waits for it, which the merge needs as its
    /// remote side.
    /// </summary>
    private void Pull(FirebaseUserDatabase<MyUserData> store, string uid)
    {
        var ended = false;
        store.PullData(Account.GetFirebaseDatabase()!, uid, () => ended = true);
        Assert.True(RunUntilReal(() => ended));
        Assert.True(store.HasRemoteData());
    }
}
