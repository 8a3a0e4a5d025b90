namespace Zephyrdune.Platform.Cloud;

/// <summary>A failed authentication request: the service's error code (e.g. "INVALID_ID_TOKEN", "NETWORK_ERROR") and HTTP status (0 without a reply).</summary>
public sealed class CloudAuthException(string code, int status, Exception? inner = null) : Exception(code, inner)
{
    public const string NetworkError = "NETWORK_ERROR";
    public const string NoCurrentUser = "NO_CURRENT_USER";
    public const string InvalidReply = "INVALID_REPLY";

    public string Code { get; } = code;

    public int Status { get; } = status;

    /// <summary>The service refused the user's credentials for good (not a network or server failure).</summary>
    public bool IsCredentialRejected => Status == 400 && Code is "INVALID_REFRESH_TOKEN" or "USER_NOT_FOUND" or "USER_DISABLED" or "TOKEN_EXPIRED";
}
