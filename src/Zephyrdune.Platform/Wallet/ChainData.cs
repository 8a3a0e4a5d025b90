/*
 * Describes a chain for the wallet, which stores it under chainId ignoring letter case and sends
 * transactions through the first entry of rpcUrls.
 */
using Newtonsoft.Json;

namespace Zephyrdune.Platform.Wallet;

/// <summary>A chain as wallet_addEthereumChain describes it (EIP-3085).</summary>
public sealed class ChainData
{
    /// <summary>
    /// Adding a chain through a session requires the "0x" prefix here and at least one RPC URL.
    /// </summary>
    [JsonProperty("chainId")] public string chainId = "";
    [JsonProperty("chainName")] public string chainName = "";
    [JsonProperty("nativeCurrency")] public NativeCurrency nativeCurrency = new();
    [JsonProperty("rpcUrls")] public List<string> rpcUrls = new();
    [JsonProperty("blockExplorerUrls")] public List<string> blockExplorerUrls = new();

    public sealed class NativeCurrency
    {
        [JsonProperty("name")] public string name = "";
        [JsonProperty("symbol")] public string symbol = "";
        [JsonProperty("decimals")] public int decimals = 18;
    }
}
