using System.Numerics;
using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Wallet.Shared;

namespace Zephyrdune.Platform.Wallet;

/// <summary>A session between the game and the wallet: its connection URI, the accounts the wallet shared and the wallet requests.</summary>
public sealed class WalletSession
{
    private readonly StandInWallet _wallet;

    internal WalletSession(StandInWallet wallet, string topic, string key)
    {
        _wallet = wallet;
        Topic = topic;
        Uri = "zdwallet:" + topic + "@2?relay-protocol=loopback&symKey=" + key;
    }

    public string Topic { get; }

    /// <summary>What the wallet opens to join: carries the session's key, so it is shown as a QR code but never logged.</summary>
    public string Uri { get; }

    public bool Connected { get; internal set; }

    public IReadOnlyList<string> Accounts { get; internal set; } = [];

    /// <summary>personal_sign: the wallet's EIP-191 signature of the message by the account.</summary>
    public Task<string> PersonalSignAsync(string address, string message) => _wallet.PersonalSignAsync(this, address, message);

    /// <summary>wallet_switchEthereumChain; an unknown chain fails with code 4902.</summary>
    public Task SwitchChainAsync(string chainId) => _wallet.SwitchChainAsync(this, chainId);

    /// <summary>wallet_addEthereumChain with the EIP-3085 description.</summary>
    public Task AddChainAsync(ChainData chain) => _wallet.AddChainAsync(this, chain);

    /// <summary>eth_sendTransaction of one transaction {from, to, data, gas, gasPrice[, value]}; the transaction hash.</summary>
    public Task<string> SendTransactionAsync(JObject transaction) => _wallet.SendTransactionAsync(this, transaction);

    internal void RequireConnected()
    {
        if (!Connected)
        {
            throw new JsonRpcException(4100, "The session is not connected.");
        }
    }

    internal static BigInteger Quantity(JObject transaction, string name) =>
        transaction[name] is JValue { Type: JTokenType.String } value ? ChainJson.ParseHex((string?)value) : BigInteger.Zero;
}
