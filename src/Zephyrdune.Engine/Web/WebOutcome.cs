namespace Zephyrdune.Engine;

/// <summary>What a request ended with, built off the main thread and applied to the request on it.</summary>
internal sealed record WebOutcome(WebRequestResult Result, long ResponseCode, string? Error, byte[] Data, IReadOnlyDictionary<string, string> Headers)
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    /// <summary>No complete reply: response code 0, no data.</summary>
    public static WebOutcome Connection(string error) => new(WebRequestResult.ConnectionError, 0, error, [], NoHeaders);
}
