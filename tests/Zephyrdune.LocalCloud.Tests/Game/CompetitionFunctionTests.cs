/*
 * Tests joining tournaments and claiming trophy-road steps, each on a fresh server with one
 * player. A test sets the balance or star count directly, calls the function and checks both the
 * returned code and what was charged, granted or recorded. The repeated calls check that a second
 * attempt gets code 4 and changes nothing.
 */
using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Tests.Game;

/// <summary>The built-in data: tournament season 1 has slot 0 (tournament 1, 500 coins) open from its start and slot 1
/// (tournament 2, 50 gems) from day 7; trophy-road season 2 runs with the seasons, season 1 ended before; step 0 needs 1 star
/// (the tutorial run's least) and gives 100 coins, step 4 needs 45 stars and gives loot box 1.</summary>
public sealed class CompetitionFunctionTests
{
    /// <summary>
    /// The id is the season and seasonIndex the slot. One coin short gives 3 and leaves 499, a slot
    /// not yet open gives 5, and an unknown slot or season gives 1 without a charge.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 500, 0, 0, 0)]
    [InlineData(1, 0, 499, 0, 3, 499)]
    [InlineData(1, 1, 0, 50, 5, 0)]     // slot 1 has not opened yet
    [InlineData(1, 3, 500, 0, 1, 500)]
    [InlineData(9, 0, 500, 0, 1, 500)]
    public async Task Joining_checks_the_window_and_charges_the_entry_cost(int id, int seasonIndex, int coins, int gems, int code, int coinsAfter)
    {
        await using var player = await GamePlayer.StartAsync();
        await player.WriteAsync(("tokens", new JObject { ["coin"] = coins, ["gem"] = gems }));

        Assert.Equal(code, await player.CodeAsync("joinTournament", new { id, seasonIndex }));
        Assert.Equal(coinsAfter, player.Token("coin"));
    }

    [Fact]
    public async Task A_tournament_is_joined_once_and_counted_once()
    {
        // SeasonDay1 is one day into the season, so this is day 9 and slot 1 has opened.
        await using var player = await GamePlayer.StartAsync(GamePlayer.SeasonDay1 + 8 * 86400);
        await player.WriteAsync(("tokens", new JObject { ["gem"] = 120 }));

        Assert.Equal(0, await player.CodeAsync("joinTournament", new { id = 1, seasonIndex = 1 }));
        Assert.Equal(4, await player.CodeAsync("joinTournament", new { id = 1, seasonIndex = 1 }));

        // 120 gems less one fee of 50; the 70 left would have covered a second fee, so the refusal
        // is not for lack of gems.
        Assert.Equal(70, player.Token("gem"));
        Assert.Equal("[2]", player.Read("tournament-joined/1")!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal(1, (int)player.ReadShared("tournaments-data/1/1/joined-users/users_count")!);
    }

    /// <summary>
    /// The refused rows other than the one with 0 stars bring 500, so their codes come from the
    /// step or season: 1 when it does not exist, 5 when the season is over.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 1, 0)]
    [InlineData(2, 0, 0, 6)]
    [InlineData(2, 10, 500, 1)]
    [InlineData(2, -1, 500, 1)]
    [InlineData(1, 0, 500, 5)]   // season 1 is over
    [InlineData(7, 0, 500, 1)]
    public async Task A_trophy_road_step_needs_its_stars_inside_its_season(int seasonId, int stepId, int stars, int code)
    {
        await using var player = await GamePlayer.StartAsync();
        await player.WriteAsync(("song-stars/s", stars));

        Assert.Equal(code, await player.CodeAsync("claimTrophyRoadItem", new { seasonId, stepId }));
        Assert.Equal(code == 0 ? 100 : 0, player.Token("coin"));
    }

    [Fact]
    public async Task A_step_is_claimed_once_and_a_loot_box_reward_comes_opened()
    {
        await using var player = await GamePlayer.StartAsync();
        // Exactly what step 4 needs, so the limit itself counts as reached.
        await player.WriteAsync(("song-stars/s", 45));

        var box = await player.CallAsync("claimTrophyRoadItem", new { seasonId = 2, stepId = 4 });
        var again = await player.CallAsync("claimTrophyRoadItem", new { seasonId = 2, stepId = 4 });

        var item = (JObject)((JArray)box["items"]!).Single();
        Assert.Equal((8, 1), ((int)item["ItemType"]!, (int)item["ItemId"]!));
        // The box's contents vary from run to run, so only their number is checked, both ends
        // included.
        Assert.InRange(((JArray)item["DropItems"]!).Count, 2, 4);
        Assert.Equal(4, (int)again["errorCode"]!);
        Assert.Null(again["items"]);
        // Claimed steps are kept as bits counted from 0: step 4 is 1 shifted left by 4, which is
        // 16.
        Assert.Equal("[16]", player.Read("trophy-road-claimed/2")!.ToString(Newtonsoft.Json.Formatting.None));
    }
}
