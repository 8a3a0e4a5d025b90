using System.Numerics;
using Nethereum.Signer;
using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Wallet.Shared;

namespace Zephyrdune.Platform.Wallet;

/// <summary>The wallet app the bridge talks to on this machine: one account whose key comes from the settings, the chains it
/// knows, and an owner who approves or refuses each session, signature, added chain and transaction.</summary>
/// <remarks>Requests wait on the owner's answer: the approval card answers them on screen, tests through <see cref="AutoAnswer"/>.</remarks>
public sealed class StandInWallet
{
    private readonly EthECKey _key;
    private readonly Func<string, IChainRpc> _rpcFor;
    private readonly Dictionary<string, ChainData> _chains = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<WalletApproval> _pending = new();
    private readonly object _gate = new();

    /// <param name="privateKeyHex">The account's key, from the settings; never logged.</param>
    /// <param name="rpcFor">The node behind a chain's first RPC URL.</param>
    public StandInWallet(string privateKeyHex, Func<string, IChainRpc>? rpcFor = null)
    {
        if (string.IsNullOrWhiteSpace(privateKeyHex))
        {
            throw new ArgumentException("The wallet needs its account key.", nameof(privateKeyHex));
        }
        _key = new EthECKey(privateKeyHex.Trim());
        Address = _key.GetPublicAddress().ToLowerInvariant();
        _rpcFor = rpcFor ?? (url => new HttpChainRpc(new Uri(url)));
    }

    /// <summary>The account's address; the wallet shares it in the checksum spelling, as wallets do.</summary>
    public string Address { get; }

    public string ChecksumAddress => _key.GetPublicAddress();

    /// <summary>Whether the app is installed; false stands for a phone without it.</summary>
    public bool Installed { get; set; } = true;

    /// <summary>The chain the wallet is on ("0x…"); empty before any switch.</summary>
    public string CurrentChainId { get; private set; } = "";

    /// <summary>Answers each new approval at once when it returns a value; null leaves it to the card.</summary>
    public Func<WalletApproval, bool?>? AutoAnswer { get; set; }

    /// <summary>Raised for each approval left to the card.</summary>
    public event Action<WalletApproval>? ApprovalRequested;

    public IReadOnlyList<WalletApproval> Pending
    {
        get
        {
            lock (_gate)
            {
                _pending.RemoveAll(approval => approval.IsAnswered);
                return _pending.ToArray();
            }
        }
    }

    /// <summary>A chain the wallet knows before any add (its own node, say).</summary>
    public void KnowChain(ChainData chain) => _chains[chain.chainId] = chain;

    public bool KnowsChain(string chainId) => _chains.ContainsKey(chainId);

    internal async Task JoinAsync(WalletSession session, string peer)
    {
        await AskAsync(WalletApprovalKind.Connect, peer, ChecksumAddress).ConfigureAwait(false);
        session.Accounts = [ChecksumAddress];
        session.Connected = true;
    }

    internal async Task<string> PersonalSignAsync(WalletSession session, string address, string message)
    {
        session.RequireConnected();
        RequireAccount(address);
        await AskAsync(WalletApprovalKind.Sign, "", message).ConfigureAwait(false);
        return new EthereumMessageSigner().EncodeUTF8AndSign(message, _key);
    }

    internal Task SwitchChainAsync(WalletSession session, string chainId)
    {
        session.RequireConnected();
        if (!_chains.ContainsKey(chainId))
        {
            throw new JsonRpcException(JsonRpcException.UnrecognizedChain,
                "Unrecognized chain ID \"" + chainId + "\". Try adding the chain using wallet_addEthereumChain first.");
        }
        CurrentChainId = chainId;
        return Task.CompletedTask;
    }

    internal async Task AddChainAsync(WalletSession session, ChainData chain)
    {
        session.RequireConnected();
        if (chain.rpcUrls.Count == 0 || !chain.chainId.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            throw new JsonRpcException(-32602, "The chain needs a hex chain id and an RPC URL.");
        }
        await AskAsync(WalletApprovalKind.AddChain, "", chain.chainName + " (" + chain.chainId + ")").ConfigureAwait(false);
        _chains[chain.chainId] = chain;
    }

    internal async Task<string> SendTransactionAsync(WalletSession session, JObject transaction)
    {
        session.RequireConnected();
        RequireAccount((string?)transaction["from"] ?? "");
        if (CurrentChainId.Length == 0 || !_chains.TryGetValue(CurrentChainId, out var chain) || chain.rpcUrls.Count == 0)
        {
            throw new JsonRpcException(4901, "The wallet is on no chain it can reach.");
        }
        var to = (string?)transaction["to"] ?? "";
        var data = (string?)transaction["data"] ?? "0x";
        var rpc = _rpcFor(chain.rpcUrls[0]);
        var transfer = await ReadTransferAsync(rpc, to, data).ConfigureAwait(false);
        await AskAsync(WalletApprovalKind.SendTransaction, "", to + " " + data, transfer).ConfigureAwait(false);
        var nonce = ChainJson.ParseHex((string?)await rpc.SendAsync("eth_getTransactionCount", new JArray(Address, "pending")).ConfigureAwait(false));
        var raw = SignTransaction(_key, ChainJson.ParseHex(CurrentChainId), to, WalletSession.Quantity(transaction, "value"), nonce,
            WalletSession.Quantity(transaction, "gasPrice"), WalletSession.Quantity(transaction, "gas"), data);
        return (string)(await rpc.SendAsync("eth_sendRawTransaction", new JArray(raw)).ConfigureAwait(false))!;
    }

    /// <summary>A legacy transaction signed for a chain (EIP-155), as "0x" and its RLP hex.</summary>
    public static string SignTransaction(EthECKey key, BigInteger chainId, string to, BigInteger value, BigInteger nonce, BigInteger gasPrice,
        BigInteger gas, string data)
    {
        var signed = new LegacyTransactionSigner().SignTransaction(key.GetPrivateKeyAsBytes(), chainId, to, value, nonce, gasPrice, gas, data);
        return signed.StartsWith("0x", StringComparison.Ordinal) ? signed : "0x" + signed;
    }

    private void RequireAccount(string address)
    {
        if (!string.Equals(address, Address, StringComparison.OrdinalIgnoreCase))
        {
            throw new JsonRpcException(4100, "The account is not one of this wallet's.");
        }
    }

    /// <summary>A token transfer's call read as its owner should see it: the amount in the token's own decimals, its symbol
    /// and the recipient; null for any other call. A token that does not answer its symbol is named by its contract.</summary>
    public static async Task<TokenTransfer?> ReadTransferAsync(IChainRpc rpc, string contract, string data)
    {
        if (!data.StartsWith(ChainJson.TransferSelector, StringComparison.OrdinalIgnoreCase) || data.Length != 138 || !data.Skip(2).All(Uri.IsHexDigit))
        {
            return null;
        }
        var recipient = ChainJson.AddressOfWord(data[10..74]);
        var raw = ChainJson.ParseHex("0x" + data[74..]);
        var symbol = contract;
        var amount = raw.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            amount = WholeTokens(raw, await ChainJson.DecimalsAsync(rpc, contract).ConfigureAwait(false));
            symbol = await SymbolAsync(rpc, contract).ConfigureAwait(false) ?? contract;
        }
        catch (JsonRpcException)
        {
            // Read what could be read; the card still shows the recipient and the contract.
        }
        return new TokenTransfer(amount, symbol, recipient, contract);
    }

    /// <summary>An amount in the smallest unit as whole tokens with their decimals, without trailing zeros ("1.5", "7").</summary>
    public static string WholeTokens(BigInteger raw, int decimals)
    {
        var unit = ChainJson.Unit(decimals);
        var whole = BigInteger.DivRem(raw, unit, out var rest).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return rest.IsZero ? whole : whole + "." + rest.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(decimals, '0').TrimEnd('0');
    }

    // The ERC-20 symbol(): an ABI string (offset, length, bytes); null when the answer is no such string.
    private static async Task<string?> SymbolAsync(IChainRpc rpc, string contract)
    {
        var reply = (string?)await rpc.SendAsync("eth_call", new JArray(new JObject { ["to"] = contract, ["data"] = "0x95d89b41" }, "latest")).ConfigureAwait(false);
        var hex = reply is { Length: > 2 } ? reply[2..] : "";
        if (hex.Length < 128 || !hex.All(Uri.IsHexDigit))
        {
            return null;
        }
        var length = (int)BigInteger.Min(ChainJson.ParseHex("0x" + hex[64..128]), 32);
        if (hex.Length < 128 + length * 2)
        {
            return null;
        }
        var text = System.Text.Encoding.UTF8.GetString(Convert.FromHexString(hex.Substring(128, length * 2)));
        return text.Length > 0 && text.All(c => !char.IsControl(c)) ? text : null;
    }

    private async Task AskAsync(WalletApprovalKind kind, string peer, string detail, TokenTransfer? transfer = null)
    {
        var approval = new WalletApproval(kind, peer, detail) { Transfer = transfer };
        if (AutoAnswer?.Invoke(approval) is { } answer)
        {
            (answer ? (Action)approval.Approve : approval.Refuse)();
        }
        else
        {
            lock (_gate)
            {
                _pending.Add(approval);
            }
            ApprovalRequested?.Invoke(approval);
        }
        if (!await approval.Answer.ConfigureAwait(false))
        {
            throw new JsonRpcException(JsonRpcException.UserRejected, "User rejected the request.");
        }
    }
}
