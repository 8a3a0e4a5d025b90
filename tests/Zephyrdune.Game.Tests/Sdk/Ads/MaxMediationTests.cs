/*
 * Checks the pacing, retries, callbacks and bookkeeping of MaxMediation against a scripted
 * AdNetwork, without a window. Two clocks matter: the Now field, set by hand, feeds the
 * mediation's time stamps and gaps, while retry waits, the watch for a reward and a pending banner
 * pass only as frames run. Start wires both objects together and returns once set-up is done; a
 * test then waits for the loads it needs, moves Now and asks for an ad. Tests that must act before
 * set-up build the mediation themselves.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Sdk.Ads;
using Zephyrdune.Platform.Ads;

namespace Zephyrdune.Game.Tests.Sdk.Ads;

public sealed class MaxMediationTests : AdsTest
{
    /// <summary>
    /// The gap runs from the set-up until an ad has closed, and from that close afterwards; a
    /// refused request does not restart it. In the first row the request at 90 is refused, being
    /// equal to the gap, and the one at 90 + 90 = 180 shows, as it is 180 s after the set-up. In
    /// the second row the ad closes at 90.01, so a request exactly 90 s later is refused.
    /// </summary>
    public static TheoryData<int, double, double, bool, bool> Pacing => new()
    {
        // interstitial gap (s), seconds after set-up of the first request, seconds after that of the second, whether each shows
        { 90, 90.0, 90.0, false, true },
        { 90, 90.01, 90.0, true, false },
        { 90, 90.01, 90.01, true, true },
        { 0, 0.0, 0.0, false, false },
        { 0, 0.01, 0.01, true, true },
    };

    [Theory]
    [MemberData(nameof(Pacing))]
    public void An_interstitial_shows_only_strictly_beyond_the_gap_after_the_set_up_and_after_the_last_close(
        int gap, double first, double second, bool firstShows, bool secondShows)
    {
        Start(Instant(), new AdsFrequencyDef { Interstitial = gap });
        Assert.True(RunUntil(() => Mediation.isInterstitialLoaded));
        var closed = 0;

        // Now was zero during the set-up, so this value is also the number of seconds since then.
        Now = first;
        Mediation.ShowInterstitial(() => closed++);
        var firstShown = Network.Showing is not null;
        Assert.Equal(firstShows, firstShown);
        // A refused request has already called back by now, while a shown ad holds its callback
        // until it is closed.
        Assert.Equal(firstShown ? 0 : 1, closed);
        if (firstShown)
        {
            Network.CloseShowing();
            // Waiting for the reload as well makes sure that a refusal of the second request comes
            // from the gap and not from a missing ad.
            Assert.True(RunUntil(() => closed == 1 && Mediation.isInterstitialLoaded));
        }
        var closedAt = Now;
        Now = closedAt + second;
        Mediation.ShowInterstitial(() => closed++);

        Assert.Equal(secondShows, Network.Showing is not null);
    }

    /// <summary>
    /// With NumOfRetry at 3, a banner takes the long wait after its third failure, so two short
    /// waits come before it. The other two formats make three short retries first and take the long
    /// wait after the fourth failure. The count then starts again, as the short waits after each 7
    /// show.
    /// </summary>
    public static TheoryData<AdKind, float[]> Retries => new()
    {
        // format, the waits between consecutive failed loads (RetryTime 2, WaitingTime 7, NumOfRetry 3)
        { AdKind.Banner, [2, 2, 7, 2, 2, 7] },
        { AdKind.Interstitial, [2, 2, 2, 7, 2, 2] },
        { AdKind.Rewarded, [2, 2, 2, 7, 2, 2] },
    };

    [Theory]
    [MemberData(nameof(Retries))]
    public void Failed_loads_are_retried_with_the_short_wait_then_the_long_one(AdKind kind, float[] waits)
    {
        var script = Instant();
        // More failures than the run can use up, so no load succeeds and breaks the series.
        script.FailLoads = 1000;
        var failures = new List<double>();
        var frequency = new AdsFrequencyDef { RetryTime = 2, WaitingTime = 7, NumOfRetry = 3, DelayLoadRV = 0 };
        var network = new AdNetwork(script, Server);
        // The handler must be attached before Initialize starts the loads. They fail at once here,
        // and Start would already have run frames by the time it returned, so the first failure
        // could be missed.
        network.LoadFailed += (k, _, _) =>
        {
            if (k == kind)
                failures.Add(Clock.TimeAsDouble);
        };
        new SceneObject("Ticker").AddComponent<NetworkTicker>().Network = network;
        var mediation = new SceneObject("MaxMediation").AddComponent<MaxMediation>();
        mediation.Network = network;
        mediation.SetAdsFrequency(frequency);
        mediation.Initialize("key");

        // Six waits lie between seven failures, hence one more failure than waits.
        Assert.True(RunUntil(() => failures.Count > waits.Length, 60));

        var gaps = failures.Zip(failures.Skip(1), (a, b) => b - a).Take(waits.Length).ToArray();
        // A retry can only happen on a frame, so a gap may run up to 0.1 s over its wait but may
        // not fall short of it.
        Assert.All(gaps.Zip(waits), pair => Assert.InRange(pair.First, pair.Second, pair.Second + 0.1));
    }

    [Fact]
    public void Zero_retry_values_of_a_remote_record_become_two_seconds_and_three_retries()
    {
        var mediation = new SceneObject("MaxMediation").AddComponent<MaxMediation>();
        var record = new AdsFrequencyDef { RetryTime = 0, WaitingTime = 0, NumOfRetry = 0, DelayLoadBanner = 0 };

        mediation.SetAdsFrequency(record);
        // A null record is ignored and leaves the one before in place.
        mediation.SetAdsFrequency(null);

        // The defaults are written into the caller's own object. DelayLoadBanner keeps its zero,
        // unlike the three retry values.
        Assert.Same(record, mediation.AdsFrequency);
        Assert.Equal((2, 2, 3, 0), (record.RetryTime, record.WaitingTime, record.NumOfRetry, record.DelayLoadBanner));
    }

    /// <summary>
    /// A reward within the three-second watch ends it early: one that comes about 1 s after the
    /// close is answered then, not at 3 s. A late reward arrives after the watch has given up, so
    /// the caller has already heard false.
    /// </summary>
    public static TheoryData<RewardTiming, bool, float> RewardTimings => new()
    {
        // when the reward comes, whether the video counts as rewarded, about how long after the close the caller hears
        { RewardTiming.BeforeClose, true, 0f },
        { RewardTiming.AfterClose, true, 1f },
        { RewardTiming.Late, false, 3f },
        { RewardTiming.Never, false, 3f },
    };

    [Theory]
    [MemberData(nameof(RewardTimings))]
    public void The_close_watcher_waits_three_seconds_for_the_reward_and_keeps_the_busy_overlay_up_until_it_answers(
        RewardTiming timing, bool rewarded, float after)
    {
        var script = Instant();
        script.RewardTiming = timing;
        Start(script, new AdsFrequencyDef { DelayLoadRV = 0 });
        var busy = new List<bool>();
        Mediation.LoadingEvent = busy.Add;
        Assert.True(RunUntil(() => Mediation.IsRewardedVideoReady()));
        double? closedAt = null, answeredAt = null;
        bool? answer = null;
        var answers = 0;

        Mediation.ShowRewardedVideo("test", r =>
        {
            answers++;
            answer = r;
            answeredAt = Clock.TimeAsDouble;
        }, () => closedAt = Clock.TimeAsDouble);
        Assert.True(RunUntil(() => Network.Showing is { CanClose: true }));
        // The video may become closable before its reward has arrived, so this case waits for the
        // reward and only then closes.
        if (timing == RewardTiming.BeforeClose)
            Assert.True(RunUntil(() => Mediation.isRewardedCallbackReturn));
        Network.CloseShowing();
        Assert.True(RunUntil(() => answer is not null, 10));
        // Five more seconds outlast the watch and give a late reward time to arrive, so a second
        // answer would show up in the count.
        RunSeconds(5);

        Assert.Equal(rewarded, answer);
        Assert.Equal(1, answers);
        Assert.InRange(answeredAt!.Value - closedAt!.Value, after - 0.05, after + 0.1);
        Assert.Equal([true, false], busy);
        // A confirmation id is required only for a rewarded video; when the answer is false the
        // right side is false whatever the id holds.
        Assert.Equal(rewarded, Mediation.RewardConfirmationId is not null && answer == true);
        if (timing == RewardTiming.Late)
            Assert.True(Mediation.isRewardedCallbackReturn, "a late reward is still recorded");
    }

    [Fact]
    public void Every_show_that_cannot_happen_calls_back_at_once_and_exactly_once()
    {
        Start(Instant(), new AdsFrequencyDef { DelayLoadRV = 0, Interstitial = 0 });
        var calls = new List<string>();
        Assert.True(RunUntil(() => Mediation.IsRewardedVideoReady() && Mediation.isInterstitialLoaded));
        // Even a gap of zero must be strictly exceeded, and the set-up was stamped at zero.
        Now = 1;

        Mediation.ShowRewardedVideo("test", r => calls.Add("first " + r), () => calls.Add("first closed"));
        Mediation.ShowRewardedVideo("test", r => calls.Add("second " + r), () => calls.Add("second closed"));
        // The second request is refused while the first is under way, and both its callbacks run
        // within the call. The order is the same as after a real close: closed first, then the
        // result.
        Assert.Equal(["second closed", "second False"], calls);
        Assert.True(RunUntil(() => Network.Showing is { CanClose: true }));
        Network.CloseShowing();
        Assert.True(RunUntil(() => calls.Count == 4));
        Assert.Equal(["first closed", "first True"], calls.Skip(2));

        Mediation.ShowInterstitial(() => calls.Add("interstitial"));
        // The first interstitial is still showing, so this request is refused and its callback
        // runs before the earlier one's.
        Mediation.ShowInterstitial(() => calls.Add("dropped"));
        Assert.Equal("dropped", calls[^1]);
        Network.CloseShowing();
        RunSeconds(1);
        Assert.Equal(["dropped", "interstitial"], calls.Skip(4));
    }

    [Fact]
    public void A_banner_asked_for_early_waits_out_its_delay_once_and_a_hide_during_the_wait_keeps_it_hidden()
    {
        Start(Instant(), new AdsFrequencyDef { DelayLoadBanner = 5 });
        Assert.True(RunUntil(() => Mediation.isBannerLoaded));

        Now = Mediation.BannerLoadTime + 2.4;
        Mediation.ShowBanner();
        Mediation.ShowBanner();
        Assert.True(Mediation.IsBannerShowPending);
        Assert.Null(Network.VisibleBanner);
        // This puts Now 5.5 s after the load, past the delay, yet the wait already running is not
        // cut short. It lasts 3 s of frame time, as if 2 whole seconds of the 2.4 had counted (5 -
        // 2), so the banner is hidden after 2.9 s and visible after 3.1 s.
        Now += 3.1;
        RunSeconds(2.9);
        Assert.Null(Network.VisibleBanner);
        RunSeconds(0.2);
        Assert.NotNull(Network.VisibleBanner);

        Mediation.HideBanner();
        Assert.Null(Network.VisibleBanner);
        Now = Mediation.BannerLoadTime + 1;
        Mediation.ShowBanner();
        Mediation.HideBanner();
        // About 4 s of the delay were left, so 6 s would bring the banner up if the hide had not
        // cancelled the pending show.
        RunSeconds(6);
        Assert.False(Mediation.IsBannerShowPending);
        Assert.Null(Network.VisibleBanner);
        Assert.False(Mediation.shouldShowBanner);

        // Past the delay the banner shows within the call itself, with no frame run.
        Now = Mediation.BannerLoadTime + 5.5;
        Mediation.ShowBanner();
        Assert.NotNull(Network.VisibleBanner);
    }

    [Fact]
    public void Turning_ads_off_hides_the_banner_and_blocks_interstitials_but_leaves_rewarded_videos()
    {
        Start(Instant(), new AdsFrequencyDef { DelayLoadBanner = 0, DelayLoadRV = 0, Interstitial = 0 });
        Assert.True(RunUntil(() => Mediation.isBannerLoaded && Mediation.isInterstitialLoaded && Mediation.IsRewardedVideoReady()));
        Now = 1;
        Mediation.ShowBanner();
        Assert.NotNull(Network.VisibleBanner);

        Mediation.TurnOffAds();
        var closed = false;
        Mediation.ShowInterstitial(() => closed = true);
        Mediation.ShowRewardedVideo("test", _ => { }, null);

        Assert.Null(Network.VisibleBanner);
        // The blocked interstitial still calls back, so a caller that goes on from its close is
        // not left waiting.
        Assert.True(closed);
        Assert.Equal(AdKind.Rewarded, Network.Showing?.Kind);
    }

    /// <summary>
    /// The whole seconds must be included: 12.345 s gives 12345, where the millisecond part alone
    /// would give 345.
    /// </summary>
    public static TheoryData<double, int> WaitTimes => new()
    {
        // seconds from the request stamp to the event, the reported wait time in milliseconds (whole seconds kept)
        { 12.345, 12345 },
        { 2.0, 2000 },
        { 0.999, 999 },
        { 0.0, 0 },
    };

    [Theory]
    [MemberData(nameof(WaitTimes))]
    public void The_wait_time_is_the_whole_time_since_the_request_in_milliseconds(double elapsed, int expected)
    {
        Start(Instant());
        Now = Mediation.intReqTimer + elapsed;

        Assert.Equal(expected, Mediation.GetImpressionWaitTime(MaxMediation.AdFormat.INTERSTITIAL_AD));
        // A format without a timer or counter of its own gives zero and does not throw.
        Assert.Equal(0, Mediation.GetImpressionWaitTime((MaxMediation.AdFormat)7));
        Assert.Equal(0, Mediation.GetImpressionCounter((MaxMediation.AdFormat)7));
    }

    [Fact]
    public void Paid_impressions_count_per_format_and_only_revenues_above_a_hundred_thousandth_reach_the_lifetime_revenue()
    {
        var script = Instant();
        // Below 0.00001, so this impression is counted but adds nothing to the lifetime revenue,
        // which ends at the 0.5 of the rewarded video.
        script.InterstitialRevenue = 0.000004;
        script.RewardedRevenue = 0.5;
        Start(script, new AdsFrequencyDef { DelayLoadRV = 0, Interstitial = 0 });
        Assert.True(RunUntil(() => Mediation.isInterstitialLoaded && Mediation.IsRewardedVideoReady()));
        Now = 1;

        Mediation.ShowInterstitial(() => { });
        Assert.Equal(0f, MaxMediation.GetMaxLTV());
        Network.CloseShowing();
        RunSeconds(0.1);
        Mediation.ShowRewardedVideo("test", _ => { }, null);
        Assert.True(RunUntil(() => Mediation.rvCount == 1));

        Assert.Equal((1, 1, 0), (Mediation.intCount, Mediation.rvCount, Mediation.banCount));
        Assert.Equal(0.5f, MaxMediation.GetMaxLTV());
        // The next interstitial's request is stamped anew after the impression.
        Assert.Equal(1, Mediation.lastIntCount);
    }

    [Fact]
    public void The_impression_record_carries_the_ad_information_and_none_is_made_without_it()
    {
        Start(Instant());
        var info = new AdInfo("unit-1", 0.25, "Net", "fullscreen");

        var record = Mediation.CreateTrackingImpressionEvent(MaxMediation.AdFormat.REWARDED_VIDEO, "unit-1", info, out var revenue)!;
        var none = Mediation.CreateTrackingImpressionEvent(MaxMediation.AdFormat.BANNER, "unit-2", null, out var noRevenue);

        Assert.Equal(("unit-1", "", "rewarded", "USD", 0.25, "Net", "fullscreen"),
            (record.adUnitId, record.adUnitName, record.adUnit, record.currency, record.revenue, record.adNetwork, record.placement));
        Assert.Equal((-1, 1, "max", "android"), (record.adgroupPriority, record.impressions, record.mediation, record.platform));
        // Only the shape of the id is checked: lower-case hex digits in the hyphenated text form
        // of a Guid.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", record.eId);
        Assert.Equal(0.25, revenue);
        Assert.Null(none);
        Assert.Equal(0, noRevenue);
        // Values 0 to 2 have names, and 9 gives an empty string instead of an exception.
        Assert.Equal(["banner", "interstitial", "rewarded", ""],
            new[] { 0, 1, 2, 9 }.Select(f => MaxMediation.GetTrackingName((MaxMediation.AdFormat)f)));
    }
}
