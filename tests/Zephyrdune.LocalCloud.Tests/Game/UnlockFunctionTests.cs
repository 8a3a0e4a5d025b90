/*
 * Checks what the unlock functions grant, by calling them as a newly started player and then
 * reading the stored owned-id set. A table drives the single-call cases, comparing both the reply
 * and the stored set. Two further tests make several calls on one player, so the state left by one
 * call decides the next: one adds to a set already owned, the other spends a single video
 * confirmation. Sets are stored as arrays of bit masks, where id n of the small ids used here is
 * bit n - 1 of the first element.
 */
using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Tests.Game;

/// <summary>The built-in data: songs 1–3 are free ("SongPreUnlockIds"), level 3 has no Skyvault difficulty; character 3 and weapon 3
/// may be unlocked by a video, characters and weapons 3 and 4 by a like; the defaults are id 1; feature 1 is free.</summary>
public sealed class UnlockFunctionTests
{
    /// <summary>
    /// Song and feature calls answer with a count of ids granted, the others with an error code: 0
    /// for granted, 1 for an id that is unknown (99) or not a number ("3"), 2 where the context
    /// does not allow the id. Ids 1 and 2 are stored as 1 + 2 = 3, id 5 as 16. A list is granted
    /// whole or not at all, so [1,5] by default stores nothing though song 1 is free.
    /// </summary>
    public static TheoryData<string, string, string, int, string, string?> Unlocks => new()
    {
        // function, data, reply member, reply value, owned-id set, its stored value
        { "unlockSongs", """{"gameMode":"SKYVAULT","ids":[1,2],"context":"default"}""", "count", 2, "songs/SKYVAULT", "[3]" },
        { "unlockSongs", """{"gameMode":"SKYVAULT","ids":[3],"context":"default"}""", "count", 1, "songs/SKYVAULT", "[4]" },
        { "unlockSongs", """{"gameMode":"KESTREL","ids":[5],"context":"video"}""", "count", 0, "songs/KESTREL", null },
        { "unlockSongs", """{"gameMode":"SKYVAULT","ids":[5],"context":"video"}""", "count", 1, "songs/SKYVAULT", "[16]" },
        { "unlockSongs", """{"gameMode":"SKYVAULT","ids":[5],"context":"default"}""", "count", 0, "songs/SKYVAULT", null },
        { "unlockSongs", """{"gameMode":"SKYVAULT","ids":[1,5],"context":"default"}""", "count", 0, "songs/SKYVAULT", null },
        { "unlockSongs", """{"gameMode":"SKYVAULT","ids":[99],"context":"video"}""", "count", 0, "songs/SKYVAULT", null },
        { "unlockSongs", """{"gameMode":"NONE","ids":[1],"context":"default"}""", "count", 0, "songs/NONE", null },
        { "unlockSongs", """{"gameMode":"SKYVAULT","ids":[1],"context":"purchase"}""", "count", 0, "songs/SKYVAULT", null },
        { "unlockCharacter", """{"id":3,"context":"video"}""", "errorCode", 0, "characters", "[4]" },
        { "unlockCharacter", """{"id":4,"context":"video"}""", "errorCode", 2, "characters", null },
        { "unlockCharacter", """{"id":1,"context":"default"}""", "errorCode", 0, "characters", "[1]" },
        { "unlockCharacter", """{"id":2,"context":"default"}""", "errorCode", 2, "characters", null },
        { "unlockCharacter", """{"id":4,"context":"facebook_liked"}""", "errorCode", 0, "characters", "[8]" },
        { "unlockCharacter", """{"id":99,"context":"video"}""", "errorCode", 1, "characters", null },
        { "unlockCharacter", """{"id":"3","context":"video"}""", "errorCode", 1, "characters", null },
        { "unlockWeapon", """{"id":3,"context":"video"}""", "errorCode", 0, "weapons", "[4]" },
        { "unlockWeapon", """{"id":4,"context":"video"}""", "errorCode", 2, "weapons", null },
        { "unlockDance", """{"id":1,"context":"default"}""", "errorCode", 0, "dances", "[1]" },
        { "unlockDance", """{"id":2,"context":"video"}""", "errorCode", 2, "dances", null },
        { "unlockFeatures", """{"ids":[1],"context":"default"}""", "count", 1, "feature-unlocks", "[1]" },
        { "unlockFeatures", """{"ids":[3],"context":"default"}""", "count", 0, "feature-unlocks", null },
        { "unlockFeatures", """{"ids":[1],"context":"video"}""", "count", 0, "feature-unlocks", null },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public async Task A_context_unlocks_only_what_the_data_allows(string function, string data, string member, int expected, string set, string? stored)
    {
        await using var player = await GamePlayer.StartAsync();

        var reply = await player.CallAsync(function, JObject.Parse(data));

        Assert.Equal(expected, (int)reply[member]!);
        // Null means the set was never written, so a refused call must not even leave an empty one
        // behind.
        Assert.Equal(stored, player.Read(set)?.ToString(Newtonsoft.Json.Formatting.None));
    }

    [Fact]
    public async Task Unlocking_adds_to_what_is_owned_and_an_owned_id_still_counts()
    {
        await using var player = await GamePlayer.StartAsync();
        // Two elements are seeded to show that an unlock in the first leaves the second alone.
        await player.WriteAsync(("songs/SKYVAULT", new JArray(0L, 1L)));

        Assert.Equal(1, await player.CodeAsync("unlockSongs", new { gameMode = "SKYVAULT", ids = new[] { 5 }, context = "video" }, "count"));
        // Song 5 is owned by now, so 7 is the one new song and a single video covers the list; the
        // count still includes both.
        Assert.Equal(2, await player.CodeAsync("unlockSongs", new { gameMode = "SKYVAULT", ids = new[] { 5, 7 }, context = "video" }, "count"));
        Assert.Equal(1, await player.CodeAsync("unlockSongs", new { gameMode = "SKYVAULT", ids = new[] { 5 }, context = "video" }, "count"));
        // Songs 5 and 7 make 16 + 64 = 80, next to the seeded 1.
        Assert.Equal("[80,1]", player.Read("songs/SKYVAULT")!.ToString(Newtonsoft.Json.Formatting.None));
    }

    [Fact]
    public async Task One_video_unlocks_one_new_song_and_a_longer_list_leaves_it_unspent()
    {
        await using var player = await GamePlayer.StartAsync();
        // The test watches one video itself and passes its id along, so the calls below lean on
        // the same confirmation.
        player.WatchesVideos = false;
        var video = await player.WatchVideoAsync("song_unlock");

        var many = await player.CallAsync("unlockSongs", new { gameMode = "SKYVAULT", ids = new[] { 4, 5, 6, 7, 8, 9, 10 }, context = "video", videoConfirmationId = video });
        var two = await player.CallAsync("unlockSongs", new { gameMode = "SKYVAULT", ids = new[] { 5, 7 }, context = "video", videoConfirmationId = video });

        Assert.Equal((0, 0), ((int)many["count"]!, (int)two["count"]!));
        Assert.Null(player.Read("songs/SKYVAULT"));
        // The same id still works here, which proves the refusals did not spend it; song 7 then
        // gets 0 because this call did.
        Assert.Equal(1, await player.CodeAsync("unlockSongs", new { gameMode = "SKYVAULT", ids = new[] { 5 }, context = "video", videoConfirmationId = video }, "count"));
        Assert.Equal(0, await player.CodeAsync("unlockSongs", new { gameMode = "SKYVAULT", ids = new[] { 7 }, context = "video", videoConfirmationId = video }, "count"));
    }
}
