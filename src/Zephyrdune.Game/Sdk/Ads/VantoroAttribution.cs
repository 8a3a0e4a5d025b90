using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk.Ads;

/// <summary>
/// Starts install attribution once per launch and subscribes it to the ad network's revenue feed. This build has no
/// attribution service to report to, so connecting and subscribing are recorded and logged; the rules of when they happen
/// (once per launch, only online, again on each resume, the subscription once per process) are kept.
/// </summary>
public sealed class VantoroAttribution : SingletonPersistentAutoCreate<VantoroAttribution>
{
    /// <summary>The attribution service's key (a deployment setting, "attributionApiKey" in the local settings).</summary>
    public string attributionApiKey = LocalSettings.Get("attributionApiKey", "");

    public bool hasInitialized;
    public bool isSubscribed;

    /// <summary>How often this launch connected to the attribution service.</summary>
    public int Connections { get; private set; }

    /// <summary>Only the first call of a launch acts; offline, the connection waits for the next resume.</summary>
    public void Init()
    {
        if (hasInitialized)
            return;
        hasInitialized = true;
        if (VantoroSDK.IsInternetConnected())
            ConnectAndSubscribe();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && hasInitialized && VantoroSDK.IsInternetConnected())
            ConnectAndSubscribe();
    }

    private void ConnectAndSubscribe()
    {
        Connections++;
        if (isSubscribed)
            return;
        isSubscribed = true;
        Log.Info("Attribution connected and subscribed to the ad revenue feed");
    }
}
