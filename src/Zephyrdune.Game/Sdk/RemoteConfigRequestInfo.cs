/*
 * Holds a request's values in public mutable fields, filled through the four-argument constructor
 * or one by one, and checks none of them.
 */
namespace Zephyrdune.Game.Sdk;

/// <summary>The JSON body of the configuration pointer request.</summary>
public sealed class RemoteConfigRequestInfo
{
    public string? bundleId;
    public string? vtUid;
    public string? platform;
    public int buildNumber;

    /// <summary>
    /// Leaves the three strings null and buildNumber 0 until the caller assigns them.
    /// </summary>
    public RemoteConfigRequestInfo()
    {
    }

    public RemoteConfigRequestInfo(string? bundleId, string? vtUid, string? platform, int buildNumber)
    {
        this.bundleId = bundleId;
        this.vtUid = vtUid;
        this.platform = platform;
        this.buildNumber = buildNumber;
    }
}
