namespace Zephyrdune.Platform.Ads;

/// <summary>The network's server half: serves a rewarded video and, once it has run its length, confirms its reward to the game's server.</summary>
public interface IRewardServer
{
    /// <summary>Serves one video for the placement; its id and length in seconds.</summary>
    Task<(string VideoId, float Seconds)> StartAsync(string placement);

    /// <summary>The confirmed reward of a video that has run its length; null while the server's clock says it has not yet.</summary>
    Task<AdReward?> CompleteAsync(string videoId);
}
