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

    /// <summary>Where a shop card's video is for, as the ad network records it.</summary>
    public const string ShopPlacement = "shop";

    /// <summary>Where a top-up popup's video is for.</summary>
    public const string TopUpPlacement = "top_up";

    /// <summary>Shows the video for <paramref name="placement"/>; <paramref name="done"/> hears, once, whether it was watched
    /// to the reward and its confirmation id (null in debug mode), which the purchase hands to the server.</summary>
    public static void Show(GameApplication hub, string placement, Action<bool, string?> done)
    {
        ArgumentNullException.ThrowIfNull(hub);
        ArgumentNullException.ThrowIfNull(placement);
        ArgumentNullException.ThrowIfNull(done);
        // The hub answers once, with false at once when no video is ready, and hands over the network's confirmation.
        hub.ShowRewardedVideo(placement, done);
    }
}
