using Newtonsoft.Json.Linq;

// Built into both the game's platform layer and LocalCloud, each under its own namespace.
#if LOCALCLOUD
namespace Zephyrdune.LocalCloud.Wallet.Shared;
#else
namespace Zephyrdune.Platform.Wallet.Shared;
#endif

/// <summary>One JSON-RPC endpoint: a chain node, or the fake the tests use in its place.</summary>
public interface IChainRpc
{
    /// <summary>The call's "result"; an error reply or an unreachable node is a <see cref="JsonRpcException"/>.</summary>
    Task<JToken> SendAsync(string method, JArray parameters, CancellationToken cancellationToken = default);
}
