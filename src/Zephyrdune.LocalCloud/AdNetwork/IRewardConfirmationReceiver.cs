namespace Zephyrdune.LocalCloud.AdNetwork;

/// <summary>The game's end of the network's server-to-server reward callback: told once per video that really ran its length.</summary>
public interface IRewardConfirmationReceiver
{
    /// <summary>Records that <paramref name="uid"/> watched a video for <paramref name="placement"/>; <paramref name="confirmationId"/> is new and one-time.</summary>
    Task ConfirmAsync(string uid, string placement, string confirmationId, CancellationToken cancellationToken);
}
