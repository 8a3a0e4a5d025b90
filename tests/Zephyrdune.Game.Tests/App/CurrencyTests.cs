/*
 * Checks the hub's stamina, gem and coin bookkeeping by setting the server time and the server's
 * stamina record by hand, then reading back what the hub shows. The constructor swaps in a sender
 * that records each stamina change and leaves its reply pending, so a test decides when, and in
 * which order, the server answers. The limits in force are a maximum of 5, a recovery period of
 * 300 seconds and an overflow ceiling of 9. Stamina is derived from the record and serverTimestamp
 * together, so a test sets the timestamp before it reports a value.
 */
using GameData;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Tests.App;

public sealed class CurrencyTests : HubTest
{
    /// <summary>
    /// Changes in the order they were sent; an entry's reply stays open until a test completes its
    /// source.
    /// </summary>
    private readonly List<(int Change, TaskCompletionSource<bool> Reply)> _sent = new();

    public CurrencyTests()
    {
        Hub.sendStaminaChange = (change, _) =>
        {
            var reply = new TaskCompletionSource<bool>();
            _sent.Add((change, reply));
            return reply.Task;
        };
        LoadDatabase(parameters: new GameParameter { StaminaMax = 5, StaminaRecoverTime = 300, StaminaOverflowMax = 9 });
        Context.Init();
        Hub.gameContext = Context.Root!.Get("game");
    }

    // serverStamina, update time, server time → stamina, clock, countdown
    [Theory]
    [InlineData(2, 1000, 1700, 4, 1600, 200)] // partial: two periods pass, the third is 100 s in
    [InlineData(2, 1000, 11000, 5, 1900, 0)] // long absence: capped at the maximum, the clock moves only the periods used
    [InlineData(2, 1000, 1000, 2, 1000, 300)] // no time passed
    [InlineData(2, 1000, 400, 2, 1000, 300)] // the clock went backwards: nothing regenerates, the countdown is a full period
    [InlineData(5, 1000, 9000, 5, 1000, 0)] // full: no regeneration
    [InlineData(8, 1000, 9000, 8, 1000, 0)] // over the maximum after a gain: shown as it is
    [InlineData(3, 0, 9000, 5, 0, 0)] // no server record yet: the maximum
    public void Stamina_regenerates_whole_periods_from_the_server_record_up_to_the_maximum(int value, long updateTime, long now, int stamina, long clock, int countdown)
    {
        // In the first row 700 seconds hold two whole periods, so 2 + 2 = 4, the clock moves to
        // 1000 + 600 and 300 - 100 = 200 seconds are left.
        Hub.serverTimestamp = now;
        Hub.SetServerStamina(value, updateTime);

        Assert.Equal((stamina, clock, countdown), (Hub.GetStamina(), Hub.staminaUpdateTime, Hub.GetNextStaminaCountdown()));
        // The fallback of -1 tells a key that was never written from a real zero.
        Assert.Equal(stamina, Hub.gameContext!.GetValueOrElse("stamina", -1));
    }

    [Fact]
    public void A_recover_time_of_zero_regenerates_nothing_and_nothing_happens_before_the_database()
    {
        Hub.gameParameter!.StaminaRecoverTime = 0;
        Hub.serverTimestamp = 5000;
        Hub.SetServerStamina(1, 100);
        Assert.Equal(1, Hub.GetStamina());

        // Without a database the report is ignored, so the 1 from before stays instead of 3.
        Hub.database = null;
        Hub.SetServerStamina(3, 100);
        Assert.Equal(1, Hub.GetStamina());
    }

    [Fact]
    public void Spending_from_the_maximum_restarts_the_clock_and_spending_below_it_keeps_it()
    {
        Hub.serverTimestamp = 2000;
        Hub.SetServerStamina(5, 1000);
        Listen(EventNames.StaminaUpdate);

        // At the maximum the old clock of 1000 is stale. If it were kept, the 1000 seconds since
        // then would hand back the spent stamina at once.
        Assert.True(Hub.UseStamina(2, "play"));
        Assert.Equal((3, 2000L), (Hub.GetStamina(), Hub.staminaUpdateTime));
        Hub.serverTimestamp = 2100;
        // At 3 a recovery is already under way, so the clock stays at 2000 and the 100 seconds
        // waited still count.
        Assert.True(Hub.UseStamina(1, "play"));
        Assert.Equal((2, 2000L), (Hub.GetStamina(), Hub.staminaUpdateTime));
        // Spending moves the server-side pair of fields too, not just the value shown.
        Assert.Equal((2, 2000L), (Hub.serverStamina, Hub.serverStaminaUpdateTime));
        Assert.Equal(2, Hub.gameContext!.GetValueOrElse("stamina", -1));
        Assert.Empty(Heard); // local spending raises no event: the server's report does
    }

    [Fact]
    public void Spending_more_than_there_is_changes_nothing_and_spending_nothing_succeeds()
    {
        Hub.serverTimestamp = 2000;
        Hub.SetServerStamina(3, 1900);

        Assert.False(Hub.UseStamina(4, "play"));
        Assert.True(Hub.UseStamina(0, "play"));
        Assert.Equal((3, 1900L), (Hub.GetStamina(), Hub.staminaUpdateTime));
    }

    [Fact]
    public void A_gain_stops_at_the_overflow_ceiling_and_refill_tops_up_to_the_maximum()
    {
        Hub.serverTimestamp = 2000;
        Hub.SetServerStamina(4, 1900);

        // 4 + 20 is cut to 9, not to 5: a gain may pass the maximum, and the clock is left alone.
        Hub.GainStamina(20, "reward");
        Assert.Equal((9, 1900L), (Hub.GetStamina(), Hub.staminaUpdateTime));
        // A refill only raises, so it leaves 9 as it is.
        Hub.RefillStamina("refill");
        Assert.Equal(9, Hub.GetStamina());

        Hub.SetServerStamina(1, 1900);
        Hub.RefillStamina("refill");
        Assert.Equal(5, Hub.GetStamina());
        Assert.True(Hub.IsAtMaxStamina());
    }

    [Fact]
    public void The_first_clear_raises_every_update_and_a_repeated_value_raises_none()
    {
        Listen(EventNames.GemUpdate, EventNames.CoinUpdate, EventNames.StarUpdate, EventNames.StaminaUpdate);

        Hub.ClearUserContext();
        Hub.SetGem(0);
        Hub.SetToken("gem", 40);
        Hub.SetToken("coin", 7);
        Hub.SetToken("vip", 1);

        // The first four come from the clear, the last two from 40 gems and 7 coins. Setting gems
        // to 0 again and the "vip" token add nothing.
        Assert.Equal([EventNames.GemUpdate, EventNames.CoinUpdate, EventNames.StarUpdate, EventNames.StaminaUpdate, EventNames.GemUpdate, EventNames.CoinUpdate], Heard);
        Assert.Equal((40, 7), (Hub.gameContext!.GetValueOrElse("gem", -1), Hub.gameContext.GetValueOrElse("coin", -1)));
    }

    [Theory]
    [InlineData(ItemCostType.VIDEO, 100, true)]
    [InlineData(ItemCostType.GEM, 50, true)]
    [InlineData(ItemCostType.GEM, 51, false)]
    [InlineData(ItemCostType.COIN, 10, false)]
    [InlineData(ItemCostType.IAP, 0, false)]
    public void A_cost_is_payable_by_video_always_and_by_gems_or_coins_when_there_are_enough(ItemCostType type, int amount, bool payable)
    {
        // With 50 gems, a price of 50 is the last one payable.
        Hub.SetGem(50);
        Hub.SetCoin(0);
        Assert.Equal(payable, Hub.CanPayCost(new ItemCost { CostType = type, Amount = amount }));
    }

    [Fact]
    public void Changes_are_sent_in_full_and_a_refused_one_falls_back_to_the_servers_last_report()
    {
        Hub.serverTimestamp = 2000;
        Hub.SetServerStamina(4, 1900);

        Hub.GainStamina(20, "reward");
        Assert.True(Hub.UseStamina(3, "play"));
        // The full 20 is sent although only 5 of it fitted under the ceiling locally.
        Assert.Equal([20, -3], _sent.Select(s => s.Change));
        _sent[1].Reply.SetResult(true);
        // The replies come out of order, and the refusal drops the local 6 (9 - 3) for the
        // reported 4.
        _sent[0].Reply.SetResult(false); // the gain was refused and no report will come
        Host.RunFrames(2);

        Assert.Equal((4, 1900L), (Hub.GetStamina(), Hub.staminaUpdateTime));
        Assert.Equal(4, Hub.gameContext!.GetValueOrElse("stamina", -1));
    }

    [Fact]
    public void A_refusal_after_a_newer_report_keeps_the_newer_report()
    {
        Hub.serverTimestamp = 2000;
        Hub.SetServerStamina(4, 1900);
        Assert.True(Hub.UseStamina(2, "play"));

        // This report lands while the spend is still pending, so the refusal must not bring back
        // the older 4.
        Hub.SetServerStamina(3, 1950);
        _sent[0].Reply.SetResult(false);
        Host.RunFrames(2);

        Assert.Equal(3, Hub.GetStamina());
    }
}
