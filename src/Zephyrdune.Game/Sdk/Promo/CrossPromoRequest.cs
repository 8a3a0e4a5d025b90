namespace Zephyrdune.Game.Sdk.Promo;

/// <summary>The body of a promotion feed request: who asks, on which platform, for which app.</summary>
public sealed class CrossPromoRequest
{
    public string vtUid = "";
    public string platform = "";
    public string bundleId = "";

    /// <summary>The request of this device and app.</summary>
    public static CrossPromoRequest ForThisDevice() => new()
    {
        vtUid = DeviceInfo.Instance.VTUID,
        platform = DeviceInfo.Instance.Platform,
        bundleId = Zephyrdune.Engine.Application.Identifier,
    };
}
