using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Tests.Game;

/// <summary>The built-in data: StaminaMax 20, one point per 600 s, gains up to 99.</summary>
public sealed class StaminaFunctionTests
{
    private const long Now = GamePlayer.SeasonDay1;

    public static TheoryData<int?, long, int, int, int, long> Changes => new()
    {
        // stored value (null: no record), its age in seconds, change, reply code, stored value and update time after
        { 2, 1300, -3, 0, 1, Now - 100 },       // two periods regenerated first, the part period carries over
        { 2, 700, -1, 0, 2, Now - 100 },
        { 2, 100_000, -1, 0, 19, Now },          // regenerated to the maximum, then leaving it restarts the clock
        { 20, 50, -5, 0, 15, Now },
        { 25, 50, -2, 0, 23, Now - 50 },         // above the maximum after a gain: no clock restart while still there
        { 1, 10, -2, 7, 1, Now - 10 },           // not enough: nothing changes
        { null, 0, -1, 0, 19, Now },             // no record counts as full
        { 3, 0, 5, 8, 3, Now },                  // a gain from an ordinary account is refused
        { 3, 0, 0, 0, 3, Now },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task Stamina_regenerates_before_it_is_spent_and_never_goes_below_zero(int? value, long age, int change, int code, int after, long updateTime)
    {
        await using var player = await GamePlayer.StartAsync(Now);
        await player.WriteAsync(("stamina", value is null ? null : new JObject { ["value"] = value, ["update-time"] = Now - age }));

        Assert.Equal(code, await player.CodeAsync("addStamina", new { value = change, context = "play_tournament_song" }));
        var stored = player.Read("stamina");
        if (value is null && code != 0)
        {
            Assert.Null(stored);
            return;
        }
        Assert.Equal((after, updateTime), ((int)stored!["value"]!, (long)stored["update-time"]!));
    }

    [Fact]
    public async Task A_malformed_change_is_refused_and_a_debug_refill_stops_at_the_overflow_ceiling()
    {
        await using var player = await GamePlayer.StartAsync(Now, uid: "tester", options: o => o.DebugUids = "someone, tester");
        await player.WriteAsync(("stamina", new JObject { ["value"] = 3, ["update-time"] = Now }));

        Assert.Equal(1, await player.CodeAsync("addStamina", new { value = "lots", context = "debug" }));
        Assert.Equal(0, await player.CodeAsync("addStamina", new { value = 500, context = "debug" }));
        Assert.Equal(99, (int)player.Read("stamina/value")!);
    }
}
