namespace Zephyrdune.Game.Sdk;

/// <summary>The upload envelope of one batch: the device, then the events oldest first.</summary>
public sealed class TrackingMessage
{
    public string? bundleId;
    public string? country;
    public string? device;
    public string? platform;
    public string? vtUid;
    public string? osVersion;
    public string? vtSdkVersion;
    public string? appSetId;
    public List<TrackingEvent>? subMessages;
}
