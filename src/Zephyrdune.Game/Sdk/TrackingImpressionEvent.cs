/*
 * Carries the fields of one ad impression to TrackingManager.SendImpressionData, which serialises
 * them once and reuses that body for up to three attempts, so a repeated post has the same eId.
 */
namespace Zephyrdune.Game.Sdk;

/// <summary>One paid ad impression, uploaded as JSON under these member names.</summary>
public sealed class TrackingImpressionEvent
{
    public string? adUnitId;
    public string? adUnitName;
    public string? adUnit;
    public string? currency;
    public double revenue;
    public string? adNetwork;
    public string? placement;
    public int adgroupPriority;
    public string? country;
    public string? precision;
    public int impressions;
    public string? date;
    public double timestamp;
    public string? advertisingId;
    public string? advertisingIdType;
    public string? userId;
    public string? mediation;
    public string? platform;
    public string? bundleId;
    public string? eId;
}
