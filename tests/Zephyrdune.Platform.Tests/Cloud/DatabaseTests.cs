/*
 * Exercises the cloud database client against a running TestCloud: listeners, snapshots, queries,
 * writes, the server time offset and the recovery of streams. Handlers put what they hear into
 * concurrent queues, because events arrive on another thread than the test's. Changes are mostly
 * made with ServerWriteAsync, which works on the server's database directly and so can write nodes
 * that are refused to clients. Wait.UntilAsync bridges the time until a change arrives; tests wait
 * for a listener's first value before writing, or the write could become part of that first value.
 */
using System.Collections.Concurrent;
using System.Net;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Hosting;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.LocalCloud.Tests.Support;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Platform.Tests.Cloud;

public sealed class DatabaseTests
{
    [Fact]
    public async Task A_listener_hears_the_first_value_of_an_absent_node_then_every_change_in_order_on_the_main_thread()
    {
        await using var cloud = await TestCloud.StartAsync();
        var client = cloud.NewClient();
        var uid = (await client.Auth.SignInAnonymouslyAsync()).Uid;
        var heard = new ConcurrentQueue<(string? Json, bool OnMainThread)>();
        client.Database.GetReference($"users-data/{uid}/inventory").ValueChanged += (_, e) =>
            heard.Enqueue((e.Snapshot!.GetRawJsonValue(), Environment.CurrentManagedThreadId == cloud.MainThread.ManagedThreadId));
        // Holds the writes back until null, the value of the absent node, has been heard.
        // Otherwise the first value could already be a later one and the count would fall short.
        await Wait.UntilAsync(() => heard.Count == 1, "the first value");

        for (var i = 1; i <= 20; i++)
        {
            await ServerWriteAsync(cloud, $"users-data/{uid}/inventory", new JObject { ["value"] = i, ["update-time"] = 1000 + i });
        }
        // Writes below the listened node, yet the listener gets the whole node: value becomes 21
        // and update-time stays 1020 from the last round.
        await ServerWriteAsync(cloud, $"users-data/{uid}/inventory/value", 21);
        // Removes the parent, which the listener below it hears as null.
        await ServerWriteAsync(cloud, $"users-data/{uid}", null);

        // One first value, 20 writes in the loop and the two after it make 23.
        await Wait.UntilAsync(() => heard.Count == 23, "every change");
        var values = heard.ToArray();
        Assert.All(values, v => Assert.True(v.OnMainThread));
        Assert.Null(values[0].Json);
        Assert.Equal(Enumerable.Range(1, 20).Select(i => $$"""{"update-time":{{1000 + i}},"value":{{i}}}"""), values[1..21].Select(v => v.Json));
        Assert.Equal("""{"update-time":1020,"value":21}""", values[21].Json);
        Assert.Null(values[22].Json);
    }

    /// <summary>
    /// The existing keys 9, 10, a, b arrive with integer keys first, compared as numbers, and each
    /// event names the child before it.
    /// </summary>
    [Fact]
    public async Task Child_listeners_hear_existing_children_in_key_order_then_additions_changes_and_removals()
    {
        await using var cloud = await TestCloud.StartAsync();
        var client = cloud.NewClient();
        var uid = (await client.Auth.SignInAnonymouslyAsync()).Uid;
        var path = $"users-data/{uid}/tokens";
        await ServerWriteAsync(cloud, path, JObject.Parse("""{"b":1,"10":2,"9":3,"a":4}"""));
        var events = new ConcurrentQueue<string>();
        var reference = client.Database.GetReference(path);
        reference.ChildAdded += (_, e) => events.Enqueue($"added {e.Snapshot!.Key}={e.Snapshot.GetRawJsonValue()} after {e.PreviousChildName ?? "-"}");
        reference.ChildChanged += (_, e) => events.Enqueue($"changed {e.Snapshot!.Key}={e.Snapshot.GetRawJsonValue()}");
        reference.ChildRemoved += (_, e) => events.Enqueue($"removed {e.Snapshot!.Key}={e.Snapshot.GetRawJsonValue()}");
        await Wait.UntilAsync(() => events.Count == 4, "the existing children");

        // The three changes go into one transaction, so the client gets them as one patch and has
        // to split it into separate events itself.
        await using (var transaction = await cloud.Server.Database.BeginAsync())
        {
            transaction.Update(DbPath.Parse(path), JObject.Parse("""{"gem":7,"a":5,"b":null}"""));
            await transaction.CommitAsync();
        }
        await Wait.UntilAsync(() => events.Count == 7, "the patch");

        // The patch lists gem, a, b, but the events come as removed, changed, added. By then b is
        // gone, so gem is placed after a.
        Assert.Equal(
        [
            "added 9=3 after -", "added 10=2 after 9", "added a=4 after 10", "added b=1 after a",
            "removed b=1", "changed a=5", "added gem=7 after a",
        ], events);
    }

    [Fact]
    public async Task Listeners_above_and_below_a_write_both_hear_it_and_one_stream_serves_a_path()
    {
        await using var cloud = await TestCloud.StartAsync();
        var client = cloud.NewClient();
        var uid = (await client.Auth.SignInAnonymouslyAsync()).Uid;
        var above = new ConcurrentQueue<string?>();
        var below = new ConcurrentQueue<string?>();
        var second = new ConcurrentQueue<string?>();
        client.Database.GetReference($"users-data/{uid}/songs").ValueChanged += (_, e) => above.Enqueue(e.Snapshot!.GetRawJsonValue());
        client.Database.GetReference($"users-data/{uid}/songs/KESTREL").ValueChanged += (_, e) => below.Enqueue(e.Snapshot!.GetRawJsonValue());
        await Wait.UntilAsync(() => above.Count == 1 && below.Count == 1, "the first values");
        // Registered once the path already has a value, so this handler must be given that value
        // without any new write. Waiting for it makes all three queues start from the same state.
        client.Database.GetReference($"users-data/{uid}/songs/KESTREL").ValueChanged += (_, e) => second.Enqueue(e.Snapshot!.GetRawJsonValue());
        await Wait.UntilAsync(() => second.Count == 1, "the cached value for a second listener");

        // Written one level above KESTREL; the listeners on KESTREL get only their part, [5,0,3].
        await ServerWriteAsync(cloud, $"users-data/{uid}/songs", JObject.Parse("""{"KESTREL":[5,0,3],"SKYVAULT":[1]}"""));
        // Sets index 1 of the array alone. The listeners still hear whole values, [5,8,3] below
        // and the full songs object above.
        await ServerWriteAsync(cloud, $"users-data/{uid}/songs/KESTREL/1", 8);

        await Wait.UntilAsync(() => below.Count == 3 && second.Count == 3 && above.Count == 3, "both writes");
        Assert.Equal([null, "[5,0,3]", "[5,8,3]"], below);
        Assert.Equal([null, "[5,0,3]", "[5,8,3]"], second);
        Assert.Equal("""{"KESTREL":[5,8,3],"SKYVAULT":[1]}""", above.Last());
    }

    [Fact]
    public async Task A_removed_handler_hears_nothing_more()
    {
        await using var cloud = await TestCloud.StartAsync();
        var client = cloud.NewClient();
        var uid = (await client.Auth.SignInAnonymouslyAsync()).Uid;
        var count = 0;
        var kept = new ConcurrentQueue<string?>();
        // Kept in a variable because removing a handler needs the same delegate that was added.
        EventHandler<ValueChangedEventArgs> handler = (_, _) => Interlocked.Increment(ref count);
        var reference = client.Database.GetReference($"users-data/{uid}/song-stars/s");
        reference.ValueChanged += handler;
        reference.ValueChanged += (_, e) => kept.Enqueue(e.Snapshot!.GetRawJsonValue());
        // The handler runs on another thread, so the counter is incremented atomically and read
        // with Volatile.
        await Wait.UntilAsync(() => Volatile.Read(ref count) == 1 && kept.Count == 1, "the first value");

        reference.ValueChanged -= handler;
        await ServerWriteAsync(cloud, $"users-data/{uid}/song-stars/s", 3);
        // The handler still on the path hears the write: by then the removed one would have heard it too.
        await Wait.UntilAsync(() => kept.Count == 2, "the write, by the handler still listening");

        Assert.Equal("3", kept.Last());
        Assert.Equal(1, Volatile.Read(ref count));
    }

    [Fact]
    public async Task Snapshots_order_children_by_key_with_integer_keys_as_numbers_and_arrays_come_back_dense()
    {
        await using var cloud = await TestCloud.StartAsync();
        var client = cloud.NewClient();
        await client.Auth.SignInAnonymouslyAsync();
        // The sets try mixed keys, an array without holes, one with a single hole, and one that is
        // mostly holes.
        await ServerWriteAsync(cloud, "tournaments-data/1/0", JObject.Parse("""
            {"keys":{"b":1,"10":1,"2":1,"-1":1,"a":1,"01":1},"dense":[4,0,6],"gaps":{"0":120,"2":300},"sparse":{"0":1,"9":2}}
            """));

        var snapshot = await client.Database.GetReference("tournaments-data/1/0").GetValueAsync();

        // -1, 2 and 10 are ordered as numbers. 01 is not how an integer is written, so it sorts as
        // text, before a.
        Assert.Equal(["-1", "2", "10", "01", "a", "b"], snapshot.Child("keys").Children.Select(c => c.Key));
        Assert.Equal("[4,0,6]", snapshot.Child("dense").GetRawJsonValue());
        // Indexes 0 and 2 fill two of three places and come back as an array with null in the
        // hole. In the next case 0 and 9 fill two of ten, and the object form stays.
        Assert.Equal("[120,null,300]", snapshot.Child("gaps").GetRawJsonValue());
        Assert.Equal("""{"0":1,"9":2}""", snapshot.Child("sparse").GetRawJsonValue());
        // Whole numbers come out of Value as long, hence the L suffixes.
        Assert.Equal(new List<object?> { 4L, 0L, 6L }, snapshot.Child("dense").Value);
        // Child on a path that is not there gives a snapshot whose Exists is false, even two
        // levels down, so callers need no null check.
        Assert.False(snapshot.Child("absent/deeper").Exists);
    }

    /// <summary>
    /// Reads without signing in, so these scores are open to clients that have no account.
    /// </summary>
    [Fact]
    public async Task Ordered_limited_queries_break_ties_by_key_and_shallow_reads_list_keys()
    {
        await using var cloud = await TestCloud.StartAsync();
        var client = cloud.NewClient();
        await ServerWriteAsync(cloud, "tournaments-data/5/1/scores", JObject.Parse("""
            {"u1":{"s":10},"u2":{"s":30},"u3":{"s":20},"u4":{"s":20},"u5":{"n":"no score"}}
            """));
        var scores = client.Database.GetReference("tournaments-data/5/1/scores");

        // Sorted by s the order is u5 (no s), u1 (10), u3 and u4 (both 20, by key), u2 (30). The
        // last three are u3, u4, u2 and the first two u5, u1; a limit cuts the list but does not
        // reverse it.
        var top = await scores.OrderByChild("s").LimitToLast(3).GetValueAsync();
        var bottom = await scores.OrderByChild("s").LimitToFirst(2).GetValueAsync();
        var all = await scores.OrderByChild("s").GetValueAsync();

        Assert.Equal(["u3", "u4", "u2"], top.Children.Select(c => c.Key));
        Assert.Equal(["u5", "u1"], bottom.Children.Select(c => c.Key));
        Assert.Equal(["u5", "u1", "u3", "u4", "u2"], all.Children.Select(c => c.Key));
        // A shallow read puts true in place of each child's content, so the keys can be listed
        // without loading the scores.
        var shallow = await cloud.SendAsync(HttpMethod.Get, "db/tournaments-data/5/1.json?shallow=true");
        Assert.Equal("""{"scores":true}""", shallow.Text);
        // A limit means nothing without an order, so the request is refused with 400.
        var bad = await cloud.SendAsync(HttpMethod.Get, "db/tournaments-data/5/1/scores.json?limitToLast=2");
        Assert.Equal(HttpStatusCode.BadRequest, bad.Status);
    }

    [Fact]
    public async Task Client_writes_set_and_remove_values_and_posted_children_get_time_ordered_keys()
    {
        await using var cloud = await TestCloud.StartAsync();
        var client = cloud.NewClient();
        var uid = (await client.Auth.SignInAnonymouslyAsync()).Uid;
        var friends = client.Database.GetReference($"user-friends/{uid}");

        await friends.Child("f1").SetRawJsonValueAsync("""{"s":4}""");
        // A dictionary and raw JSON text are two ways to write the same shape; the read below
        // shows the entry as ordinary JSON.
        await friends.Child("f2").SetValueAsync(new Dictionary<string, object> { ["s"] = 6 });
        await friends.Child("f1").RemoveValueAsync();
        // Social ids are the server's to write, for the account linked to them.
        var squat = await Assert.ThrowsAsync<CloudDatabaseException>(() => client.Database.GetReference("facebook-users/fb-9").SetValueAsync(uid));

        Assert.Equal("""{"f2":{"s":6}}""", (await friends.GetValueAsync()).GetRawJsonValue());
        Assert.Equal(403, squat.Status);
        // The refused write also left nothing behind.
        Assert.Null((await client.Database.GetReference("facebook-users/fb-9").GetValueAsync()).Value);
        // The node belongs to the signed-in user, yet the write is refused: owning the uid is not
        // enough to set one's own tokens.
        var refused = await Assert.ThrowsAsync<CloudDatabaseException>(() => client.Database.GetReference($"users-data/{uid}/tokens/gem").SetValueAsync(1));
        Assert.Equal(403, refused.Status);
        // Thrown by Child itself, before any request is made, because a dot is not allowed in a
        // key.
        Assert.Throws<ArgumentException>(() => friends.Child("bad.key"));

        var keys = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // A POST lets the server choose the key, which it returns as name. The user's id token
            // goes along, as the list is that user's own.
            var posted = await cloud.SendAsync(HttpMethod.Post, $"db/user-friends/{uid}.json", """{"s":1}""", await client.Auth.GetIdTokenAsync());
            keys.Add((string)posted.Json!["name"]!);
        }
        // The keys were collected in the order of posting, so being equal to their sorted copy
        // shows that later keys sort higher, even for posts made in quick succession.
        Assert.Equal(keys.Order(StringComparer.Ordinal), keys);
        Assert.All(keys, k => Assert.Equal(20, k.Length));
    }

    [Fact]
    public async Task The_server_time_offset_is_learnt_from_replies_and_listenable()
    {
        await using var cloud = await TestCloud.StartAsync();
        // Puts the server an hour ahead before the client exists, so the client has to discover
        // the difference.
        cloud.Clock.Offset = TimeSpan.FromHours(1);
        var client = cloud.NewClient();
        var offsets = new ConcurrentQueue<long>();
        client.Database.GetReference(CloudDatabase.ServerTimeOffsetPath).ValueChanged += (_, e) => offsets.Enqueue((long)e.Snapshot!.Value!);
        await Wait.UntilAsync(() => offsets.Count == 1, "the first offset");

        // The value read does not matter; it is the reply that tells the client the server's time.
        await client.Database.GetReference("live-build").GetValueAsync();

        await Wait.UntilAsync(() => offsets.Count == 2, "the learnt offset");
        // No reply had come in when the listener was added, so it first hears an offset of 0.
        Assert.Equal(0, offsets.First());
        // One hour is 3,600,000 ms; the second allowed on either side covers the time the request
        // takes.
        Assert.InRange(offsets.Last(), 3_600_000 - 1_000, 3_600_000 + 1_000);
        Assert.InRange((client.Clock.ServerNow - DateTimeOffset.UtcNow).TotalHours, 0.99, 1.01);
        // Even the reply for a function that does not exist carries the server's time.
        var reply = await cloud.SendAsync(HttpMethod.Get, "functions/none");
        Assert.True(reply.Headers.Contains("X-Server-Time"));
    }

    [Fact]
    public async Task A_stream_reconnects_with_back_off_after_failures_and_a_server_restart()
    {
        await using var cloud = await TestCloud.StartAsync();
        var client = cloud.NewClient();
        var uid = (await client.Auth.SignInAnonymouslyAsync()).Uid;
        // Added after the sign-in and before the listener, so the stream's first three attempts
        // get 503 and the fourth succeeds.
        cloud.Server.Faults.Add($"/db/users-data/{uid}", new Fault(StatusCode: 503, Count: 3));
        var heard = new ConcurrentQueue<string?>();
        client.Database.GetReference($"users-data/{uid}/inventory").ValueChanged += (_, e) => heard.Enqueue(e.Snapshot!.GetRawJsonValue());
        await Wait.UntilAsync(() => heard.Count == 1, "the first value despite the failures");

        // The restart cuts the open stream. The write is made on the new server, so the listener
        // hears it only if the client connects again by itself.
        await cloud.RestartAsync();
        await ServerWriteAsync(cloud, $"users-data/{uid}/inventory/coin", 50);

        // Looks for the value and does not count, so the test does not depend on how many values
        // reconnecting raises.
        await Wait.UntilAsync(() => heard.Contains("""{"coin":50}"""), "the change after the restart");
        Assert.Null(heard.First());
    }

    [Fact]
    public async Task A_lapsed_token_ends_the_stream_and_the_client_resumes_with_a_renewed_one()
    {
        await using var cloud = await TestCloud.StartAsync();
        var client = cloud.NewClient();
        var uid = (await client.Auth.SignInAnonymouslyAsync()).Uid;
        var heard = new ConcurrentQueue<string?>();
        // Errors go into the same queue as a marker, so the end of the test can show that the
        // lapse was never reported to the listener.
        client.Database.GetReference($"users-data/{uid}/inventory").ValueChanged += (_, e) => heard.Enqueue(e.DatabaseError is null ? e.Snapshot!.GetRawJsonValue() : "error");
        await Wait.UntilAsync(() => heard.Count == 1, "the first value");
        var before = await client.Auth.GetIdTokenAsync();

        // Moves the server's clock two hours on, past the life of the token the stream was opened
        // with.
        cloud.Clock.Offset = TimeSpan.FromHours(2);
        // The condition is a synchronous delegate, hence Result. It asks for the token until it
        // differs from the old one, so the write below comes after the renewal.
        await Wait.UntilAsync(() => client.Auth.GetIdTokenAsync().Result != before, "the renewal");
        await ServerWriteAsync(cloud, $"users-data/{uid}/inventory/gem", 3);

        await Wait.UntilAsync(() => heard.Contains("""{"gem":3}"""), "the change on the new stream");
        Assert.DoesNotContain("error", heard);
    }

    [Fact]
    public async Task Deleting_the_account_elsewhere_revokes_the_stream_and_listeners_get_an_error()
    {
        await using var cloud = await TestCloud.StartAsync();
        // The folder is named here because the user file in it is copied for the second device
        // later.
        var folder = Path.Combine(cloud.Root, "device");
        var device = cloud.NewClient(folder);
        var uid = (await device.Auth.SignInAnonymouslyAsync()).Uid;
        var errors = new ConcurrentQueue<DatabaseError>();
        var values = 0;
        device.Database.GetReference($"users-data/{uid}").ValueChanged += (_, e) =>
        {
            // An event carries either an error or a snapshot, so the error is checked first and
            // only real values are counted.
            if (e.DatabaseError is { } error)
            {
                errors.Enqueue(error);
            }
            else
            {
                Interlocked.Increment(ref values);
            }
        };
        await Wait.UntilAsync(() => Volatile.Read(ref values) == 1, "the first value");

        // The same user on a second device deletes the account.
        var otherFolder = Directory.CreateDirectory(Path.Combine(cloud.Root, "other")).FullName;
        // With a copy of the user file the second client starts as the same user, without a
        // sign-in of its own.
        File.Copy(Path.Combine(folder, CloudAuth.UserFileName), Path.Combine(otherFolder, CloudAuth.UserFileName));
        await cloud.NewClient(otherFolder).Auth.DeleteUserAsync();

        await Wait.UntilAsync(() => !errors.IsEmpty, "the error");
        Assert.Equal(401, errors.First().Status);
        // The first device was never told to sign out; it does so after learning that its account
        // is gone.
        await Wait.UntilAsync(() => device.Auth.CurrentUser is null, "the device to sign out");
    }

    /// <summary>
    /// Writes in a transaction of its own and commits at once, so each call is a separate change
    /// for listeners. A null value removes the node.
    /// </summary>
    private static async Task ServerWriteAsync(TestCloud cloud, string path, JToken? value)
    {
        await using var transaction = await cloud.Server.Database.BeginAsync();
        transaction.Set(DbPath.Parse(path), value);
        await transaction.CommitAsync();
    }
}
