using Zephyrdune.Game.App;

namespace Zephyrdune.Game.Screens.Shop;

/// <summary>The one place where a rewarded video pays for an offer: it shows the video and hands its outcome, with the
/// network's confirmation id when there is one, to the purchase.</summary>
public static class VideoPayment
{
    /// <summary>Whether a rewarded video can be shown now.</summary>
    public static bool IsReady(GameApplication hub)
    {
        ArgumentNullException.ThrowIfNull(hub);
        return hub.IsRewardedVideoReady();
    }

    /// <summary>Shows the video; <paramref name="done"/> hears whether it was watched to the reward and its confirmation id
    /// (null while the ad network gives none).</summary>
    public static void Show(GameApplication hub, Action<bool, string?> done)
    {
        ArgumentNullException.ThrowIfNull(hub);
        ArgumentNullException.ThrowIfNull(done);
        // The hub shows nothing (and never calls back) without a ready video; the purchase must still hear the outcome.
        if (!hub.IsRewardedVideoReady())
        {
            done(false, null);
            return;
        }
        hub.ShowRewardedVideo(watched => done(watched, null));
    }
}
