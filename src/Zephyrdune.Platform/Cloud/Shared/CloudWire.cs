namespace Zephyrdune.Platform.Cloud.Shared;

/// <summary>Names both ends of the cloud protocol agree on.</summary>
internal static class CloudWire
{
    /// <summary>Reply header carrying the server's clock in Unix milliseconds.</summary>
    public const string ServerTimeHeader = "X-Server-Time";

    public const string EventPut = "put";
    public const string EventPatch = "patch";
    public const string EventKeepAlive = "keep-alive";
    public const string EventAuthRevoked = "auth_revoked";
    public const string EventCancel = "cancel";
}
