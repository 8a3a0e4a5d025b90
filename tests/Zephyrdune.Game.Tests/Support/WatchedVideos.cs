using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Tests.Support;

/// <summary>The ad stand-in of the play tests: a video is always ready and always watched to the end.</summary>
public sealed class WatchedVideos : IAdMediation
{
    public int Shown;

    public bool IsInitialized => true;

    public bool IsRewardedVideoReady => true;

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

    public void ShowRewardedVideo(Action<bool> rewarded)
    {
        Shown++;
        rewarded(true);
    }

    public void ShowMediationDebugger()
    {
    }
}
