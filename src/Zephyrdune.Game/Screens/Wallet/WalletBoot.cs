using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Platform.Wallet;

namespace Zephyrdune.Game.Screens.Wallet;

/// <summary>The local chain's settings as the chain command writes them into the data folder: the node, the token, the
/// wallet's key and the treasury's key. The keys are secrets: read from this owner-only file, never built in or logged.</summary>
public sealed record WalletChainFile(string RpcUrl, string ChainId, string TokenContract, string WalletKey, string TreasuryKey)
{
    public const string FileName = "wallet-chain.json";

    /// <summary>The file in the folder, or null when there is none; a damaged file is logged and counts as none.</summary>
    public static WalletChainFile? Read(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
            return null;
        try
        {
            var json = JObject.Parse(File.ReadAllText(path));
            var file = new WalletChainFile((string?)json["rpcUrl"] ?? "", (string?)json["chainId"] ?? "0x539", (string?)json["tokenContract"] ?? "",
                (string?)json["walletKey"] ?? "", (string?)json["treasuryKey"] ?? "");
            return file.RpcUrl.Length > 0 && file.TokenContract.Length > 0 && file.WalletKey.Length > 0 ? file : null;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error("The wallet chain settings in " + FileName + " could not be read: " + ex.Message);
            return null;
        }
    }

    /// <summary>Names the record only, so a logged one shows no key.</summary>
    public override string ToString() => nameof(WalletChainFile);
}

/// <summary>Sets up the wallet at start: the manager, the stand-in wallet app with its approval card, and the stored session.</summary>
public static class WalletBoot
{
    public const string SessionFileName = "wallet-session.json";

    public static Web3Manager Start(string dataFolder, WalletChainFile? chain)
    {
        var holder = new SceneObject("Web3Manager");
        var web3 = holder.AddComponent<Web3Manager>();
        if (chain is null)
        {
            // No chain on this machine: the wallet screen says so, and no wallet app is there to connect.
            return web3;
        }
        WalletSettings.RpcUrl = chain.RpcUrl;
        WalletSettings.ChainId = chain.ChainId;
        WalletSettings.ContractAddress = chain.TokenContract;
        var wallet = new StandInWallet(chain.WalletKey);
        var bridge = new WalletBridge(wallet, Path.Combine(dataFolder, SessionFileName));
        bridge.Resume();
        web3.WalletConnect = bridge;
        holder.AddComponent<WalletApprovalHost>().wallet = wallet;
        return web3;
    }
}
