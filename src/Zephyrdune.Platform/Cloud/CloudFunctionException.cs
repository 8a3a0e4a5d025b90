namespace Zephyrdune.Platform.Cloud;

/// <summary>A failed server-function call: the server's message and status (e.g. "NOT_FOUND"), and the HTTP status (0 without a reply).</summary>
public sealed class CloudFunctionException(string message, string status, int httpStatus, Exception? inner = null) : Exception(message, inner)
{
    public string Status { get; } = status;

    public int HttpStatus { get; } = httpStatus;
}
