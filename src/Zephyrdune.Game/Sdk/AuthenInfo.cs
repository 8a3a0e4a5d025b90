namespace Zephyrdune.Game.Sdk;

/// <summary>The JSON body of the device registration; members are written in this order under these names.</summary>
public sealed class AuthenInfo
{
    public string? advertisingId;
    public string? developerDeviceId;
    public string? bundleId;
    public string? platform;
    public string? country;
    public string? device;
    public string? osVersion;
    public string? vtUid;
    public string? facebookId;

    public AuthenInfo()
    {
    }

    // Note the order: device before country, unlike the members.
    public AuthenInfo(string? advertisingID, string? developerDeviceID, string? bundleId, string? platform, string? device,
        string? country, string? osVersion, string? vtUid, string? facebookId)
    {
        advertisingId = advertisingID;
        developerDeviceId = developerDeviceID;
        this.bundleId = bundleId;
        this.platform = platform;
        this.device = device;
        this.country = country;
        this.osVersion = osVersion;
        this.vtUid = vtUid;
        this.facebookId = facebookId;
    }
}
