// Built into both the game's platform layer and LocalCloud, each under its own namespace.
#if LOCALCLOUD
namespace Zephyrdune.LocalCloud.Wallet.Shared;
#else
namespace Zephyrdune.Platform.Wallet.Shared;
#endif

/// <summary>A JSON-RPC error from a wallet or a chain node: the peer's numeric code and its message.</summary>
public sealed class JsonRpcException : IOException
{
    /// <summary>EIP-1193: the user refused the request.</summary>
    public const int UserRejected = 4001;

    /// <summary>EIP-3326: the wallet does not know the chain id.</summary>
    public const int UnrecognizedChain = 4902;

    /// <summary>The peer could not be reached or did not answer with JSON-RPC.</summary>
    public const int Unreachable = -32603;

    public JsonRpcException(int code, string message, Exception? inner = null) : base(message, inner)
    {
        Code = code;
        HResult = code;
    }

    public int Code { get; }
}
