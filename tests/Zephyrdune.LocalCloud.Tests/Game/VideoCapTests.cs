/*
 * Checks the daily cap on rewards had for a video, with the cap set through VideoRewardsPerDay
 * when the player is started. The tests call the shop and unlock functions in sequence on one
 * player, then compare the replies with the coins and owned-id sets left behind. Order matters,
 * because a granted video reward uses up part of the allowance that later calls draw on, while
 * asking for something already owned uses none. Moving the clock to the next day restores the
 * allowance.
 */
using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Tests.Game;

/// <summary>Items had for a video (shop item 3: 50 coins; character 3, weapon 3 and any song by video unlock) are capped per player and server day, over every item.</summary>
public sealed class VideoCapTests
{
    [Fact]
    public async Task Video_rewards_are_capped_per_player_and_day_over_every_item_then_refused_until_the_next_day()
    {
        await using var player = await GamePlayer.StartAsync(options: options => options.VideoRewardsPerDay = 10);

        var codes = new List<int>();
        // One call more than the cap, so the last must come back with 9, the code for a spent
        // allowance.
        for (var i = 0; i < 11; i++)
        {
            codes.Add(await player.CodeAsync("buyShopItem", new { id = 3, context = "shop_video" }));
        }
        // The cap is the player's, not the item's: another item is refused too.
        var otherItem = await player.CodeAsync("buyShopItem", new { id = 6, context = "shop_video" });
        // Rounds the time down to the start of its UTC day and adds 86400 seconds, giving the
        // first second of the next day.
        player.SetTime(GamePlayer.SeasonDay1 - GamePlayer.SeasonDay1 % 86400 + 86400);
        var nextDay = await player.CodeAsync("buyShopItem", new { id = 3, context = "shop_video" });

        Assert.Equal([.. Enumerable.Repeat(0, 10), 9], codes);
        Assert.Equal((9, 0), (otherItem, nextDay));
        // Ten rewards on the first day and one on the next make 550 coins; the two refused calls
        // must have paid nothing.
        Assert.Equal(11 * 50, player.Token("coin"));
    }

    [Fact]
    public async Task The_grants_left_count_down_with_each_video_reward_stop_at_zero_and_come_back_the_next_day()
    {
        await using var player = await GamePlayer.StartAsync(options: options => options.VideoRewardsPerDay = 2);

        // The first entry is read before a purchase is made, so the list begins with the full
        // allowance.
        var left = new List<int> { await player.CodeAsync("getVideoGrantsLeft", new { }, "count") };
        for (var i = 0; i < 3; i++)
        {
            await player.CodeAsync("buyShopItem", new { id = 3, context = "shop_video" });
            left.Add(await player.CodeAsync("getVideoGrantsLeft", new { }, "count"));
        }
        player.SetTime(GamePlayer.SeasonDay1 - GamePlayer.SeasonDay1 % 86400 + 86400);
        left.Add(await player.CodeAsync("getVideoGrantsLeft", new { }, "count"));

        // The third purchase is refused with nothing left, so the count stays at 0 instead of
        // dropping to -1.
        Assert.Equal([2, 1, 0, 0, 2], left);
        // With no member named, CodeAsync reads the error code here; the count would be 2 at this
        // point.
        Assert.Equal(0, await player.CodeAsync("getVideoGrantsLeft", new { }));
    }

    [Fact]
    public async Task Songs_unlocked_by_video_one_call_each_share_the_players_cap()
    {
        await using var player = await GamePlayer.StartAsync(options: options => options.VideoRewardsPerDay = 3);

        var counts = new List<int>();
        // One id per call, since a video covers one new song; five songs against a cap of three
        // leave the last two refused.
        foreach (var id in new[] { 4, 5, 7, 9, 10 })
        {
            counts.Add(await player.CodeAsync("unlockSongs", new { ids = new[] { id }, gameMode = "SKYVAULT", context = "video" }, "count"));
        }
        var character = await player.CodeAsync("unlockCharacter", new { id = 3, context = "video" });

        Assert.Equal([1, 1, 1, 0, 0], counts);
        Assert.Equal(9, character);
        Assert.Equal(JToken.Parse("[88]"), player.Read("songs/SKYVAULT")); // songs 4, 5 and 7: bits 3, 4 and 6
    }

    /// <summary>
    /// These calls succeed in the other tests while allowance is left, so a refusal here comes from
    /// the cap.
    /// </summary>
    public static TheoryData<string, string> Unlocks => new()
    {
        { "buyShopItem", """{"id":3,"context":"shop_video"}""" },
        { "unlockCharacter", """{"id":3,"context":"video"}""" },
        { "unlockWeapon", """{"id":3,"context":"video"}""" },
        { "unlockSongs", """{"ids":[4],"gameMode":"SKYVAULT","context":"video"}""" },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public async Task Every_video_reward_goes_through_the_cap_set_in_the_settings(string function, string data)
    {
        await using var player = await GamePlayer.StartAsync(options: options => options.VideoRewardsPerDay = 0);

        var reply = await player.CallAsync(function, JObject.Parse(data));

        // A refused unlockSongs shows as a count of 0, while the other functions answer with error
        // code 9.
        Assert.Equal(function == "unlockSongs" ? 0 : 9, (int)reply[function == "unlockSongs" ? "count" : "errorCode"]!);
        Assert.Null(player.Read("songs/SKYVAULT"));
        Assert.Null(player.Read("characters"));
        Assert.Null(player.Read("weapons"));
        Assert.Equal(0, player.Token("coin"));
    }

    [Fact]
    public async Task Unlocking_what_is_owned_already_needs_no_video_and_uses_none()
    {
        // One video each for the character, the two songs and the weapon.
        await using var player = await GamePlayer.StartAsync(options: options => options.VideoRewardsPerDay = 4);

        var character = new[]
        {
            await player.CodeAsync("unlockCharacter", new { id = 3, context = "video" }),
            await player.CodeAsync("unlockCharacter", new { id = 3, context = "video" }),
        };
        // Song 4 takes the second video. In the next list 5 is the new song and takes the third,
        // and the count of 2 includes the owned song 4; the repeat takes none.
        var songs = new[]
        {
            await player.CodeAsync("unlockSongs", new { ids = new[] { 4 }, gameMode = "SKYVAULT", context = "video" }, "count"),
            await player.CodeAsync("unlockSongs", new { ids = new[] { 4, 5 }, gameMode = "SKYVAULT", context = "video" }, "count"),
            await player.CodeAsync("unlockSongs", new { ids = new[] { 4, 5 }, gameMode = "SKYVAULT", context = "video" }, "count"),
        };
        // Takes the fourth and last video, which is still there only if the repeats above were
        // free.
        var weaponFirst = await player.CodeAsync("unlockWeapon", new { id = 3, context = "video" });
        // Writing null removes the set, so the weapon has to be earned again.
        await player.WriteAsync(("weapons", null));
        var weaponAgain = await player.CodeAsync("unlockWeapon", new { id = 3, context = "video" });

        Assert.Equal([0, 0], character);
        Assert.Equal([1, 2, 2], songs);
        // Taken away, the weapon would need a second video today.
        Assert.Equal((0, 9), (weaponFirst, weaponAgain));
    }
}
