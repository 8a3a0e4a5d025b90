/*
 * Checks the hub's ad, debug, rating and background services against a recording ad mediation that
 * answers at once. The constructor loads a database with a RemoveAds feature row and hands the
 * fake to the hub. Tests then compare the recorded calls with the callbacks the hub ran, so a
 * suppressed ad appears as a missing entry.
 */
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.App;

public sealed class HubServiceTests : HubTest
{
    private sealed class Ads : IAdMediation
    {
        public readonly List<string> Calls = new();

        public bool IsInitialized { get; set; } = true;

        public bool IsRewardedVideoReady { get; set; } = true;

        public void ShowBanner() => Calls.Add("banner");

        public void HideBanner() => Calls.Add("hide");

        public void TurnOffAds() => Calls.Add("off");

        public void ShowInterstitial(Action closed)
        {
            Calls.Add("interstitial");
            closed();
        }

        /// <summary>
        /// The reward callback runs before this returns, so tests can assert on the result without
        /// running frames.
        /// </summary>
        public void ShowRewardedVideo(string placement, Action<bool> rewarded)
        {
            Calls.Add("video");
            rewarded(true);
        }

        public event Action<bool>? RewardedVideoStatusChange { add { } remove { } }

        public string? RewardConfirmationId => null;

        public void ShowMediationDebugger() => Calls.Add("debugger");
    }

    private readonly Ads _ads = new();

    public HubServiceTests()
    {
        LoadDatabase(rows => rows.Append([new global::GameData.FeatureUnlockData { FeatureUnlockId = 1, Name = "RemoveAds" }]));
        Hub.adMediation = _ads;
    }

    [Fact]
    public void The_interstitial_right_after_a_rewarded_video_is_skipped_and_the_next_one_shows()
    {
        var closed = 0;
        // The video arms a skip that the first interstitial uses up. The closed callback runs for
        // the skipped one too, so a caller waiting on it still continues.
        Hub.ShowRewardedVideo(_ => { });
        Hub.ShowInterstitial(() => closed++);
        Hub.ShowInterstitial(() => closed++);

        Assert.Equal(["video", "interstitial"], _ads.Calls);
        Assert.Equal(2, closed);
    }

    [Fact]
    public void With_ads_removed_the_banner_is_marked_shown_without_showing_and_hiding_still_asks()
    {
        // The value 0 here switches on the row whose FeatureUnlockId is 1.
        Hub.ApplyFeatureUnlockIds([0]);

        Hub.ShowBanner();
        Hub.ShowInterstitial(() => { });
        // The banner counts as shown although mediation was never asked, so the first hide is
        // passed on and clears that state. The second hide finds nothing to do.
        Hub.HideBanner();
        Hub.HideBanner();

        Assert.Equal(["hide"], _ads.Calls);
    }

    [Fact]
    public void No_rewarded_video_ready_calls_back_unrewarded_at_once_and_debug_mode_rewards_at_once()
    {
        _ads.IsRewardedVideoReady = false;
        // Starting from null separates "called with false" from "not called", since Assert.False
        // fails on null.
        bool? earned = null;
        Hub.ShowRewardedVideo(r => earned = r);
        Assert.False(earned);
        Assert.False(Hub.IsRewardedVideoReady());

        Hub.EnableDebugMode();
        // Readiness is still false here, so the reward comes from debug mode alone, and no "video"
        // call is recorded.
        Hub.ShowRewardedVideo(r => earned = r);
        Assert.True(earned);
        Assert.Equal(["off"], _ads.Calls);
        Assert.True(Hub.GetTerminal()!.Execute("show_mediation"));
        Assert.False(Hub.GetTerminal()!.Execute("set_res 9"));
        Assert.Equal("Set resolution", Hub.GetTerminal()!.GetHelp("set_res"));
    }

    [Fact]
    public void Set_res_9_16_on_a_1080_by_2340_screen_keeps_the_width()
    {
        Host.ScreenWidth = 1080;
        Host.ScreenHeight = 2340;
        var sizes = new List<(int, int)>();
        Hub.screenResolutionSetter = (w, h, _) => sizes.Add((w, h));
        Hub.EnableDebugMode();

        // For 9:16, 1080 * 16 / 9 = 1920 fits within 2340, so the width stays. For 1:3, 1080 * 3 =
        // 3240 is too tall, so the height stays and the width becomes 2340 / 3 = 780. Both start
        // from the full screen, not from the previous setting.
        Hub.GetTerminal()!.Execute("set_res 9 16");
        Hub.GetTerminal()!.Execute("set_res 1 3");
        Hub.GetTerminal()!.Execute("reset_res");

        Assert.Equal([(1080, 1920), (780, 2340), (1080, 2340)], sizes);
        Assert.Equal(-1, Hub.debugScreenRatio);
    }

    [Fact]
    public void The_rating_prompt_waits_for_enough_runs_and_shows_once_per_install()
    {
        Hub.RatingMinLevel = 0;
        Hub.CheckShowRating();
        Assert.True(Hub.hasShowRatingGame);
        Assert.True(OfflineData.GetBool(GameApplication.HAS_SHOW_RATE));

        Restart();
        Assert.True(OfflineData.GetBool(GameApplication.HAS_SHOW_RATE)); // the mark survives the restart
        var again = new Zephyrdune.Engine.SceneObject("hub2").AddComponent<GameApplication>();
        again.RatingMinLevel = 0;
        again.CheckShowRating();
        Assert.True(again.hasShowRatingGame); // read back from the preference: no second prompt
    }

    [Fact]
    public void Sensitive_backgrounds_are_left_out_of_a_rotation_that_reshuffles_after_its_last_entry()
    {
        Hub.SetSensitiveBG([2, 5]);
        // Ids run from 0 to 6, so leaving out two gives a rotation of five. The order is random,
        // hence the sorted comparison, and the sixth draw must be the first entry of the new
        // shuffle.
        var first = Enumerable.Range(0, 5).Select(_ => Hub.GetNextRandomBG()).ToList();
        var sixth = Hub.GetNextRandomBG();

        Assert.Equal([0, 1, 3, 4, 6], first.Order());
        Assert.Equal(Hub.randomBackgroundID![0], sixth);
        Assert.Equal(1, Hub.bgID);
        Assert.True(Hub.IsSensitiveBG(5));
        // C# uses only the low five bits of an int shift count, so 1 << 37 equals 1 << 5 and would
        // match the sensitive id 5.
        Assert.False(Hub.IsSensitiveBG(37)); // never wraps round into another id's bit
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(32)]
    public void A_background_id_outside_the_rotation_is_refused_and_changes_nothing(int id)
    {
        Hub.SetSensitiveBG([1]);
        // The valid 3 comes before the bad id, so a set applied entry by entry would leave bit 3
        // behind. The old mask and count must both survive the exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => Hub.SetSensitiveBG([3, id]));
        Assert.Equal((1 << 1, 1), (Hub.sensitiveBGs, Hub.sensitiveCount));
    }
}
