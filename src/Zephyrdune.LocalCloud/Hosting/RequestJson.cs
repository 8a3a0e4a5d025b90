using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.LocalCloud.Hosting;

/// <summary>Reads a request body as JSON.</summary>
public static class RequestJson
{
    /// <summary>The body's JSON value; null when it is empty or not JSON.</summary>
    public static async Task<JToken?> ReadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        using var reader = new StreamReader(request.Body);
        var text = await reader.ReadToEndAsync(cancellationToken).ConfigureAwait(false);
        return CloudJson.TryParse(text, out var token) ? token : null;
    }

    /// <summary>The body as a JSON object; null when it is anything else.</summary>
    public static async Task<JObject?> ReadObjectAsync(HttpRequest request, CancellationToken cancellationToken) =>
        await ReadAsync(request, cancellationToken).ConfigureAwait(false) as JObject;
}
