using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

// Built into both the game's platform layer and LocalCloud, each under its own namespace.
#if LOCALCLOUD
namespace Zephyrdune.LocalCloud.Wallet.Shared;
#else
namespace Zephyrdune.Platform.Wallet.Shared;
#endif

/// <summary>JSON-RPC over HTTP POST to a chain node.</summary>
public sealed class HttpChainRpc(Uri endpoint, HttpClient? http = null) : IChainRpc
{
    private static readonly HttpClient SharedHttp = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly HttpClient _http = http ?? SharedHttp;
    private long _id;

    public Uri Endpoint { get; } = endpoint;

    public async Task<JToken> SendAsync(string method, JArray parameters, CancellationToken cancellationToken = default)
    {
        var body = new JObject { ["jsonrpc"] = "2.0", ["id"] = Interlocked.Increment(ref _id), ["method"] = method, ["params"] = parameters };
        string text;
        try
        {
            using var content = new StringContent(body.ToString(Formatting.None), Encoding.UTF8, "application/json");
            using var reply = await _http.PostAsync(Endpoint, content, cancellationToken).ConfigureAwait(false);
            text = await reply.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            throw new JsonRpcException(JsonRpcException.Unreachable, "No chain is reachable at " + Endpoint.GetLeftPart(UriPartial.Authority) + ".", ex);
        }
        return ChainJson.ReadReply(text);
    }
}
