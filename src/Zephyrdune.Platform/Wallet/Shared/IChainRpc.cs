using Newtonsoft.Json.Linq;

namespace Zephyrdune.Platform.Wallet.Shared;

/// <summary>One JSON-RPC endpoint: a chain node, or the fake the tests use in its place.</summary>
public interface IChainRpc
{
    /// <summary>The call's "result"; an error reply or an unreachable node is a <see cref="JsonRpcException"/>.</summary>
    Task<JToken> SendAsync(string method, JArray parameters, CancellationToken cancellationToken = default);
}
