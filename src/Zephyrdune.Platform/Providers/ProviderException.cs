namespace Zephyrdune.Platform.Providers;

/// <summary>A provider stand-in's failure: the provider's error code (e.g. "INVALID_LOGIN", "NETWORK_ERROR") and HTTP status (0 without a reply).</summary>
public sealed class ProviderException(string code, int status, Exception? inner = null) : Exception(code, inner)
{
    public const string NetworkError = "NETWORK_ERROR";
    public const string InvalidReply = "INVALID_REPLY";

    public string Code { get; } = code;

    public int Status { get; } = status;
}
