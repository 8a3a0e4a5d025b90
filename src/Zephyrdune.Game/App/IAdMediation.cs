namespace Zephyrdune.Game.App;

/// <summary>What the hub asks of the ad mediation: banner, interstitial and rewarded video, with their ready states.</summary>
public interface IAdMediation
{
    /// <summary>The mediation has reported its initialisation.</summary>
    bool IsInitialized { get; }

    bool IsRewardedVideoReady { get; }

    /// <summary>Raised with true when a rewarded video becomes ready and with false when one starts showing.</summary>
    event Action<bool>? RewardedVideoStatusChange;

    /// <summary>The ad network's confirmation id of the last rewarded video's reward; null until that reward arrived.</summary>
    string? RewardConfirmationId { get; }

    void ShowBanner();

    void HideBanner();

    /// <summary>Holds the banner's automatic refresh (true) or lets it run again (false); a run holds it so no new
    /// banner loads under the player's taps.</summary>
    void DisableBannerRefresh(bool isDisable)
    {
    }

    /// <summary>Hides the banner and turns every ad off for the rest of the run.</summary>
    void TurnOffAds();

    /// <summary>Shows an interstitial when one may show; calls <paramref name="closed"/> when it closes, or at once when none shows.</summary>
    void ShowInterstitial(Action closed);

    /// <summary>Plays a ready rewarded video for a placement; <paramref name="rewarded"/> runs exactly once with whether the reward was earned.</summary>
    void ShowRewardedVideo(string placement, Action<bool> rewarded);

    /// <summary>Opens the mediation's own debugging screen.</summary>
    void ShowMediationDebugger();
}
