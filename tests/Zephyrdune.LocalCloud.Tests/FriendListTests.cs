/*
 * Exercises the limits on friend lists by writing through HTTP and then reading the stored list
 * from the server's database. One group of tests covers key characters, sent as a path segment and
 * as a JSON member. Another covers the cap on the number of keys, for new lists, full lists and
 * lists already above it. The last shows that a write with no effect is answered without waiting
 * for the database's single writer.
 */
using System.Net;
using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.LocalCloud.Tests.Support;

namespace Zephyrdune.LocalCloud.Tests;

/// <summary>Friend lists over HTTP: keys must be printable, and no write may grow a list past the cap (here 5 keys).</summary>
public sealed class FriendListTests
{
    /// <summary>
    /// A cap of 5 lets a handful of entries reach the limit; the tests below rely on that number.
    /// </summary>
    private static Task<TestCloud> StartAsync() => TestCloud.StartAsync(options: options => options.MaxFriendListKeys = 5);

    /// <summary>
    /// Builds count entries named from friend{from} upward: List(1, from: 5) gives
    /// {"friend5":{"s":1}}.
    /// </summary>
    private static string List(int count, int from = 0) =>
        new JObject(Enumerable.Range(from, count).Select(i => new JProperty("friend" + i, new JObject { ["s"] = 1 }))).ToString();

    [Theory]
    [InlineData("evil\u202Etxt")] // right-to-left override
    [InlineData("a\u2066b")] // left-to-right isolate
    [InlineData("zero\u200Bwidth")]
    [InlineData("line\u2028break")]
    [InlineData("bell\u0085")]
    public async Task A_friend_key_with_a_control_or_format_character_is_refused(string key)
    {
        await using var cloud = await StartAsync();
        var user = await cloud.SignUpAsync();

        // The key is percent-encoded to survive the URL, so the server has to check it after
        // decoding; U+202E travels as %E2%80%AE.
        var asPath = await cloud.SendAsync(HttpMethod.Put, $"db/user-friends/{user.Uid}/{Uri.EscapeDataString(key)}.json", """{"s":1}""", user.IdToken);
        // The same key now arrives inside the body, where a check on the path alone would miss it.
        var asMember = await cloud.SendAsync(HttpMethod.Put, $"db/user-friends/{user.Uid}.json",
            new JObject { [key] = new JObject { ["s"] = 1 } }.ToString(), user.IdToken);
        var patched = await cloud.SendAsync(HttpMethod.Patch, $"db/user-friends/{user.Uid}.json",
            new JObject { [key] = new JObject { ["s"] = 1 } }.ToString(), user.IdToken);

        Assert.Equal((HttpStatusCode.BadRequest, HttpStatusCode.BadRequest, HttpStatusCode.BadRequest), (asPath.Status, asMember.Status, patched.Status));
        Assert.Contains("printable", asMember.Text, StringComparison.Ordinal);
        // The user starts without a list, so null shows that none of the three requests left
        // anything behind.
        Assert.Null(cloud.Server.Database.Get(DbPath.Parse("user-friends/" + user.Uid)));
    }

    [Fact]
    public async Task Printable_keys_of_any_script_are_kept()
    {
        await using var cloud = await StartAsync();
        var user = await cloud.SignUpAsync();

        // Four keys stay below the cap of 5, so only their characters are tested. The emoji takes
        // two UTF-16 units, and a check made one char at a time would see two surrogates instead
        // of a printable symbol.
        var reply = await cloud.SendAsync(HttpMethod.Put, $"db/user-friends/{user.Uid}.json",
            """{"Ab9_-":{"s":1},"Ünïcödé":{"s":2},"日本":{"s":4},"😀":{"s":8}}""", user.IdToken);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(4, ((JObject)cloud.Server.Database.Get(DbPath.Parse("user-friends/" + user.Uid))!).Count);
    }

    [Fact]
    public async Task Neither_a_put_nor_repeated_patches_nor_single_entries_grow_a_list_past_the_cap()
    {
        await using var cloud = await StartAsync();
        var user = await cloud.SignUpAsync();
        var list = $"db/user-friends/{user.Uid}";

        // The order of these requests matters: six keys are refused while the list is empty, then
        // five fill it exactly to the cap, and the later requests start from that full list.
        var tooLong = await cloud.SendAsync(HttpMethod.Put, list + ".json", List(6), user.IdToken);
        var full = await cloud.SendAsync(HttpMethod.Put, list + ".json", List(5), user.IdToken);
        // A patch carrying a single key is small by itself; it is refused because friend5 would be
        // the sixth in the merged list.
        var patchPast = await cloud.SendAsync(HttpMethod.Patch, list + ".json", List(1, from: 5), user.IdToken);
        var entryPast = await cloud.SendAsync(HttpMethod.Put, list + "/friend9.json", """{"s":1}""", user.IdToken);
        // A POST stores its record under a new key, so it too would make six.
        var pushPast = await cloud.SendAsync(HttpMethod.Post, list + ".json", """{"s":1}""", user.IdToken);
        // Replacing one friend by another keeps the count.
        var swap = await cloud.SendAsync(HttpMethod.Patch, list + ".json", """{"friend0":null,"friend7":{"s":2}}""", user.IdToken);
        // Writes inside an existing friend, which adds no key and is therefore allowed on a full
        // list.
        var changeOne = await cloud.SendAsync(HttpMethod.Put, list + "/friend1/s.json", "3", user.IdToken);

        Assert.Equal(
            [HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.OK, HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.RequestEntityTooLarge,
                HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.OK, HttpStatusCode.OK],
            new[] { tooLong.Status, full.Status, patchPast.Status, entryPast.Status, pushPast.Status, swap.Status, changeOne.Status });
        Assert.Contains("at most 5 keys", patchPast.Text, StringComparison.Ordinal);
        var stored = (JObject)cloud.Server.Database.Get(DbPath.Parse("user-friends/" + user.Uid))!;
        // friend0 has given way to friend7, and the refused friend5 and friend9 are absent, so the
        // count is still five.
        Assert.Equal(["friend1", "friend2", "friend3", "friend4", "friend7"], stored.Properties().Select(p => p.Name).Order(StringComparer.Ordinal));
        Assert.Equal(3, (int)stored["friend1"]!["s"]!);
    }

    [Fact]
    public async Task A_list_above_the_cap_from_before_may_shrink_but_not_grow()
    {
        await using var cloud = await StartAsync();
        var user = await cloud.SignUpAsync();
        // Written through the database directly, because a PUT of eight keys over HTTP would be
        // refused by the cap of 5.
        await using (var transaction = await cloud.Server.Database.BeginAsync())
        {
            transaction.Set(DbPath.Parse("user-friends/" + user.Uid), JObject.Parse(List(8)));
            await transaction.CommitAsync();
        }
        var list = $"db/user-friends/{user.Uid}";

        // Would take the list from eight keys to nine.
        var grow = await cloud.SendAsync(HttpMethod.Put, list + "/friend20.json", """{"s":1}""", user.IdToken);
        // Leaves seven keys, still above the cap, yet it is accepted because the list gets
        // shorter; otherwise an overlong list could not be trimmed one entry at a time.
        var shrink = await cloud.SendAsync(HttpMethod.Delete, list + "/friend0.json", token: user.IdToken);

        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.OK), (grow.Status, shrink.Status));
        Assert.Equal(7, ((JObject)cloud.Server.Database.Get(DbPath.Parse("user-friends/" + user.Uid))!).Count);
    }

    [Fact]
    public async Task A_write_that_changes_nothing_is_answered_while_another_holds_the_writer()
    {
        await using var cloud = await StartAsync();
        var user = await cloud.SignUpAsync();
        var entry = $"db/user-friends/{user.Uid}/friend0.json";
        // Stores the entry first, so that the identical PUT below has nothing to change.
        Assert.Equal(HttpStatusCode.OK, (await cloud.SendAsync(HttpMethod.Put, entry, """{"s":1}""", user.IdToken)).Status);

        TestCloud.RawReply same, absent;
        // Opened only to occupy the writer; nothing is written or committed, and leaving the block
        // releases it.
        await using (await cloud.Server.Database.BeginAsync())
        {
            // The writer is held until the block ends: only replies that need no writer can arrive meanwhile.
            same = await cloud.SendAsync(HttpMethod.Put, entry, """{"s":1}""", user.IdToken).WaitAsync(TimeSpan.FromSeconds(30));
            // Removing a key that does not exist is the other kind of write without effect. The
            // time limit turns a request stuck behind the writer into a failure instead of a hang.
            absent = await cloud.SendAsync(HttpMethod.Delete, $"db/user-friends/{user.Uid}/nobody.json", token: user.IdToken).WaitAsync(TimeSpan.FromSeconds(30));
        }

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (same.Status, absent.Status));
        Assert.Equal("""{"s":1}""", same.Text);
    }
}
