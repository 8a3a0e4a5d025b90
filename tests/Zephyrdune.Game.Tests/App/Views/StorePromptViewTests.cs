/*
 * Exercises the store rating prompt, the consent note and the rewarded-video button, each against
 * the hub and views set up by the menu test base. Store links go into a list instead of being
 * opened, and a fake ad mediation lets a test switch video readiness by hand.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk.Ads;
using Zephyrdune.Game.Tests.Screens.Menu;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.App.Views;

public sealed class StorePromptViewTests : MenuTest
{
    private readonly List<string> _opened = [];

    public StorePromptViewTests()
    {
        GameTemplates.RegisterAll();
        // The opener only records each address, so the test can count the taps that reached the
        // store link.
        Application.UrlOpener = _opened.Add;
    }

    public override void Dispose()
    {
        // UrlOpener is static and would go on feeding this test's list after the test is over.
        Application.UrlOpener = null;
        base.Dispose();
    }

    [Fact]
    public void The_rating_prompt_is_opened_once_after_enough_runs_and_its_button_opens_the_store_page_each_time()
    {
        Hub.RatingMinLevel = 0;
        Hub.CheckShowRating();
        Assert.True(Host.RunUntil(() => Views.GetActiveView(UILayer.OVERLAY) is RateView && Views.IsReady(), 600), "no rating prompt");
        // A second check must not queue another prompt; one would show up at the end, where the
        // overlay has to be empty after a single close.
        Hub.CheckShowRating();

        new Support.TouchDriver(Host).Tap("RateButton");
        new Support.TouchDriver(Host).Tap("RateButton");
        Host.RunFrames(2);

        Assert.Equal(2, _opened.Count);
        Assert.All(_opened, url => Assert.Equal("market://details?id=" + Application.Identifier, url));
        Assert.IsType<RateView>(Views.GetActiveView(UILayer.OVERLAY));
        new Support.TouchDriver(Host).Tap("CloseButton");
        Assert.True(Host.RunUntil(() => Views.GetActiveView(UILayer.OVERLAY) is null && Views.IsReady(), 600), "the prompt did not close");
    }

    [Fact]
    public void The_consent_note_acts_on_its_first_tap_only_and_with_a_decided_status_closes_and_starts_the_ads_in_that_tap()
    {
        var boot = new SceneObject("Boot").AddComponent<Boot>();
        var note = Push<ATTPopupView>(ATTPopupView.Path);

        note.OnNextButtonPressed();
        // Read between the two taps with no frame run, so a non-null instance proves the first tap
        // itself started the ads, and the later comparison proves the second tap did not start
        // them again.
        var started = MaxMediation.Instance;
        note.OnNextButtonPressed();

        Assert.True(note.isButtonPressed);
        Assert.NotNull(started);
        Assert.Same(started, MaxMediation.Instance);
        Assert.True(Host.RunUntil(() => note.IsDestroyed, 600), "the note did not close");
        _ = boot;
    }

    [Fact]
    public void A_video_button_made_while_a_video_shows_waits_for_the_next_ready_video()
    {
        var ads = new StatusAds();
        Hub.SetAdMediation(ads);
        var obj = new SceneObject("Video", new RectTransform());
        var button = obj.AddComponent<Button>();
        var video = obj.AddComponent<VideoButton>();

        // The fake starts with no video ready, so the button must read that state when it is made
        // and not wait for the first event.
        Assert.False(button.Interactable);
        ads.Raise(true);
        Assert.True(button.Interactable);
        ads.Raise(false);
        Assert.False(button.Interactable);
        EngineObject.Destroy(obj);
        Host.RunFrame();
        // Raised after the button is destroyed and a frame has run: a handler that was still
        // subscribed must not make this throw.
        ads.Raise(true);
        Assert.Same(button, video.button);
    }

    /// <summary>
    /// Readiness changes only through Raise, and the show methods call back at once, so no test has
    /// to wait for an ad.
    /// </summary>
    private sealed class StatusAds : IAdMediation
    {
        public bool IsInitialized => true;

        public bool IsRewardedVideoReady { get; private set; }

        public event Action<bool>? RewardedVideoStatusChange;

        public string? RewardConfirmationId => null;

        public void Raise(bool ready)
        {
            // Set before the event, so a handler that reads the property sees the same value as
            // its argument.
            IsRewardedVideoReady = ready;
            RewardedVideoStatusChange?.Invoke(ready);
        }

        public void ShowBanner()
        {
        }

        public void HideBanner()
        {
        }

        public void TurnOffAds()
        {
        }

        public void ShowInterstitial(Action closed) => closed();

        /// <summary>
        /// Reports that no reward was earned.
        /// </summary>
        public void ShowRewardedVideo(string placement, Action<bool> rewarded) => rewarded(false);

        public void ShowMediationDebugger()
        {
        }
    }
}
