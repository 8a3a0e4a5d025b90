using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.Platform.Ads;

namespace Zephyrdune.Game.Sdk.Ads;

/// <summary>Puts the ads into the running game: the ad network with its script from the local settings, its overlay, and
/// the mediation the hub shows ads through.</summary>
public static class AdsInstaller
{
    /// <summary>The root of the server that hosts the ad network's server half (LocalCloud); empty for none.</summary>
    public static string AD_NETWORK_URL = "";

    /// <summary>The mediation, made once with its network and overlay; the hub uses it from then on.</summary>
    public static MaxMediation Install(GameInfo? info)
    {
        if (MaxMediation.Instance is { Network: not null } existing)
            return existing;
        var mediation = MaxMediation.Instance ?? new SceneObject("MaxMediation").AddComponent<MaxMediation>();
        var network = new AdNetwork(ReadScript(), Server(info));
        AdOverlay.Create(network);
        mediation.Network = network;
        mediation.LoadingEvent = shown => LoadingScreen.Instance?.OnLoadingEvent(shown);
        GameApplication.Instance?.SetAdMediation(mediation);
        return mediation;
    }

    /// <summary>The network's script from the "adNetwork." settings; a malformed value is reported and the defaults are used.</summary>
    public static AdNetworkScript ReadScript()
    {
        try
        {
            return AdNetworkScript.FromSettings(LocalSettings.Get);
        }
        catch (FormatException ex)
        {
            Log.Error(ex.Message + " The ad network uses its defaults.");
            return new AdNetworkScript();
        }
    }

    private static HttpRewardServer? Server(GameInfo? info)
    {
        if (AD_NETWORK_URL.Length == 0 || !Uri.TryCreate(AD_NETWORK_URL, UriKind.Absolute, out var root))
        {
            Log.Warning("No ad network server is set; rewarded videos cannot be confirmed.");
            return null;
        }
        if (info?.adNetworkKey is not { Length: > 0 } key)
        {
            Log.Warning("No ad network key is set (" + nameof(GameInfo.adNetworkKey) + "); rewarded videos cannot be confirmed.");
            return null;
        }
        return new HttpRewardServer(root, key, async () => AccountManager.Instance is { } account ? await account.CurrentIdTokenAsync() : null);
    }
}
