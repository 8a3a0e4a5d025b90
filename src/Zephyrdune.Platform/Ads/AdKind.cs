namespace Zephyrdune.Platform.Ads;

/// <summary>The three ad formats the network serves.</summary>
public enum AdKind
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
}
