/*
 * Answers JSON-RPC calls from dictionaries held in memory, so code that talks to a chain can run
 * without a node. Both adapters pass their requests to Handle, which answers reads directly and
 * hands raw transactions to Apply. Apply recovers the sender from the signature, checks the nonce,
 * moves balances and stores a receipt. Tests set up state through Mint and Move and the public
 * switches, then inspect Sent and Calls. Handle and the methods that read or change balances take
 * one lock, so server and wallet can use the same chain from different threads.
 */
using System.Numerics;
using Nethereum.Hex.HexConvertors.Extensions;
using Nethereum.Model;
using Nethereum.RLP;
using Nethereum.Signer;
using Nethereum.Util;
using Newtonsoft.Json.Linq;
using Server = Zephyrdune.LocalCloud.Wallet.Shared;
using Wallet = Zephyrdune.Platform.Wallet.Shared;

namespace Zephyrdune.Tests.Support;

/// <summary>An in-memory chain node with one ERC-20 token: signed transfers move balances and leave receipts with Transfer logs.</summary>
/// <remarks>Serves the server (<see cref="ForServer"/>) and the wallet (<see cref="ForWallet"/>), each with its own error type.</remarks>
public sealed class FakeChain
{
    public const string Token = "0x7070707070707070707070707070707070707070";
    public const long ChainId = 1337;
    /// <summary>
    /// One whole token in its smallest unit; it has to agree with the 18 decimals that eth_call
    /// reports.
    /// </summary>
    public static readonly BigInteger Unit = BigInteger.Pow(10, 18);

    /// <summary>
    /// Guards the dictionaries and the block counter. Apply takes no lock itself and relies on
    /// Handle holding this one.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Keys ignore case, so a checksummed address and its lower-case form share one entry. A
    /// missing address counts as zero.
    /// </summary>
    private readonly Dictionary<string, BigInteger> _balances = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, BigInteger> _nonces = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, JObject> _receipts = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Receipts of accepted transactions that still lack a blockNumber. Their balance and nonce
    /// changes have already happened; only the receipt is withheld.
    /// </summary>
    private readonly Dictionary<string, JObject> _unmined = new(StringComparer.OrdinalIgnoreCase);
    private long _block = 1;

    /// <summary>Every raw transaction accepted, in order.</summary>
    public List<string> Sent { get; } = new();

    /// <summary>Every method asked, in order.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>While false, sent transactions wait for <see cref="Mine"/>.</summary>
    public bool AutoMine { get; set; } = true;

    /// <summary>Answers the next raw transaction with its hash but loses it, as a sender that stopped before it reached the node.</summary>
    public bool LoseNextSend { get; set; }

    /// <summary>While set, every request fails as an unreachable node.</summary>
    public bool Down { get; set; }

    public Server.IChainRpc ForServer => new ServerRpc(this);

    public Wallet.IChainRpc ForWallet => new WalletRpc(this);

    public BigInteger BalanceOf(string address)
    {
        lock (_gate)
            return _balances.GetValueOrDefault(address);
    }

    public void Mint(string address, BigInteger amount)
    {
        lock (_gate)
            _balances[address] = _balances.GetValueOrDefault(address) + amount;
    }

    /// <summary>Moves tokens as the wallet's owner would elsewhere, behind the game's back.</summary>
    public void Move(string from, string to, BigInteger amount)
    {
        lock (_gate)
        {
            // The balance is not checked, so the caller must keep the amount within it. The second
            // line reads after the first has written, so moving 5 from an address to itself leaves
            // it unchanged. No block, receipt or log results.
            _balances[from] = _balances.GetValueOrDefault(from) - amount;
            _balances[to] = _balances.GetValueOrDefault(to) + amount;
        }
    }

    public void Mine()
    {
        lock (_gate)
        {
            foreach (var (hash, receipt) in _unmined)
            {
                // Each transaction gets a block of its own: with _block at 1, two waiting receipts
                // land in 0x2 and 0x3.
                receipt["blockNumber"] = Quantity(++_block);
                _receipts[hash] = receipt;
            }
            _unmined.Clear();
        }
    }

    private JToken Handle(string method, JArray parameters)
    {
        lock (_gate)
        {
            // Recorded before the Down check, so requests that fail are listed too.
            Calls.Add(method);
            if (Down)
                throw new RpcError(-32603, "No chain is reachable.");
            switch (method)
            {
                case "eth_call":
                    var data = (string)parameters[0]["data"]!;
                    // A call to any address but the token returns empty data instead of an error.
                    if (!string.Equals((string?)parameters[0]["to"], Token, StringComparison.OrdinalIgnoreCase))
                        return "0x";
                    if (data == "0x313ce567")
                        return Word(18);
                    // ABI encoding of a string: the offset 32, the length 3, then the three bytes
                    // padded on the right to a 32-byte word.
                    if (data == "0x95d89b41")
                        return "0x" + Word(32)[2..] + Word(3)[2..] + "5a4454".PadRight(64, '0');
                    // The argument is a 32-byte word with the address in its last 20 bytes, hence
                    // the last 40 hex digits.
                    if (data.StartsWith("0x70a08231", StringComparison.Ordinal))
                        return Word(_balances.GetValueOrDefault("0x" + data[^40..]));
                    throw new RpcError(-32000, "execution reverted");
                case "eth_getTransactionCount":
                    // Counts waiting transactions as well, because Apply advances the nonce on
                    // acceptance. The block tag in the parameters is not read.
                    return Quantity(_nonces.GetValueOrDefault((string)parameters[0]!));
                case "eth_gasPrice":
                    return Quantity(1_000_000_000);
                case "eth_getBlockByNumber":
                    return new JObject { ["number"] = Quantity(_block), ["gasLimit"] = "0x6691b7" };
                case "eth_blockNumber":
                    return Quantity(_block);
                case "eth_getTransactionByHash":
                    var known = (string)parameters[0]!;
                    // Finds waiting transactions too, whereas eth_getTransactionReceipt answers
                    // null until they are mined.
                    return (_receipts.GetValueOrDefault(known) ?? _unmined.GetValueOrDefault(known)) is { } sent
                        ? new JObject { ["hash"] = known, ["from"] = sent["from"], ["to"] = sent["to"] }
                        : JValue.CreateNull();
                case "eth_estimateGas":
                    return "0xea60";
                case "eth_getTransactionReceipt":
                    // A clone keeps callers from changing the stored receipt.
                    return _receipts.TryGetValue((string)parameters[0]!, out var receipt) ? receipt.DeepClone() : JValue.CreateNull();
                case "eth_sendRawTransaction":
                    return Apply((string)parameters[0]!);
                default:
                    throw new RpcError(-32601, "Method not found: " + method);
            }
        }
    }

    private string Apply(string raw)
    {
        // The hash covers the signed bytes, so sending identical bytes again gives the same hash
        // and is refused as already known.
        var hash = "0x" + Sha3Keccack.Current.CalculateHashFromHex(raw[2..]).ToLowerInvariant();
        if (_receipts.ContainsKey(hash) || _unmined.ContainsKey(hash))
            throw new RpcError(-32000, "already known");
        // Works once and leaves no trace in Sent, the nonces or the receipts, so the same bytes
        // can be sent again and then succeed. A duplicate is refused earlier and does not use up
        // the flag.
        if (LoseNextSend)
        {
            LoseNextSend = false;
            return hash;
        }
        var transaction = (LegacyTransactionChainId)TransactionFactory.CreateTransaction(raw);
        var from = TransactionVerificationAndRecovery.GetSenderAddress(raw).ToLowerInvariant();
        var nonce = transaction.Nonce.ToBigIntegerFromRLPDecoded();
        // The nonce must equal the stored count exactly: after two accepted transactions only
        // nonce 2 passes. A gap is refused as well, since nothing is queued.
        if (nonce != _nonces.GetValueOrDefault(from))
            throw new RpcError(-32000, "nonce too low");
        // The nonce is spent even if the transfer below fails, as on a real chain.
        _nonces[from] = nonce + 1;
        var to = transaction.ReceiveAddress.ToHex(true).ToLowerInvariant();
        var input = transaction.Data.ToHex(true);
        var logs = new JArray();
        var status = "0x1";
        // 138 characters are "0x", 8 selector digits and two 64-digit words. The receiver starts
        // at 34 (2 + 8 + 24 digits of padding) and the amount at 74. Any other transaction is
        // accepted with status 0x1 and no logs.
        if (string.Equals(to, Token, StringComparison.OrdinalIgnoreCase) && input.StartsWith("0xa9059cbb", StringComparison.Ordinal) && input.Length == 138)
        {
            var receiver = "0x" + input[34..74];
            // The leading zero keeps the number positive: BigInteger would read "ff" as -1 but
            // "0ff" as 255.
            var amount = BigInteger.Parse("0" + input[74..], System.Globalization.NumberStyles.AllowHexSpecifier);
            if (_balances.GetValueOrDefault(from) >= amount)
            {
                _balances[from] -= amount;
                _balances[receiver] = _balances.GetValueOrDefault(receiver) + amount;
                logs.Add(new JObject
                {
                    ["address"] = Token,
                    ["topics"] = new JArray("0xddf252ad1be2c89b69c2b068fc378daa952ba7f163c4a11628f55a4df523b3ef", "0x" + Word(from)[2..].PadLeft(64, '0'), "0x" + input[10..74]),
                    ["data"] = Word(amount),
                });
            }
            else
            {
                // Too small a balance still yields a receipt, with a failed status and no log,
                // instead of an RPC error.
                status = "0x0";
            }
        }
        Sent.Add(raw);
        var receiptRecord = new JObject { ["transactionHash"] = hash, ["from"] = from, ["to"] = to, ["status"] = status, ["logs"] = logs };
        if (AutoMine)
            receiptRecord["blockNumber"] = Quantity(++_block);
        (AutoMine ? _receipts : _unmined)[hash] = receiptRecord;
        return hash;
    }

    /// <summary>
    /// BigInteger may put a sign zero in front ("080" for 128), so zeros are trimmed before padding
    /// to 64 digits. Zero trims to nothing and pads back to a full word.
    /// </summary>
    private static string Word(BigInteger value) => "0x" + value.ToString("x").TrimStart('0').PadLeft(64, '0');

    private static string Word(string address) => "0x" + address[2..].PadLeft(64, '0');

    /// <summary>
    /// Quantities carry no leading zeros, so 128 becomes 0x80. Zero needs its own case because
    /// trimming would leave a bare "0x".
    /// </summary>
    private static string Quantity(BigInteger value) => value.IsZero ? "0x0" : "0x" + value.ToString("x").TrimStart('0');

    /// <summary>
    /// Neutral error that each adapter turns into the exception type of its own side, keeping code
    /// and message.
    /// </summary>
    private sealed class RpcError(int code, string message) : Exception(message)
    {
        public int Code { get; } = code;
    }

    private sealed class ServerRpc(FakeChain chain) : Server.IChainRpc
    {
        public Task<JToken> SendAsync(string method, JArray parameters, CancellationToken cancellationToken = default)
        {
            try
            {
                return Task.FromResult(chain.Handle(method, parameters));
            }
            catch (RpcError ex)
            {
                // The failure arrives through the task, as from a real asynchronous client, not as
                // a throw from the call itself.
                return Task.FromException<JToken>(new Server.JsonRpcException(ex.Code, ex.Message));
            }
        }
    }

    private sealed class WalletRpc(FakeChain chain) : Wallet.IChainRpc
    {
        public Task<JToken> SendAsync(string method, JArray parameters, CancellationToken cancellationToken = default)
        {
            try
            {
                return Task.FromResult(chain.Handle(method, parameters));
            }
            catch (RpcError ex)
            {
                return Task.FromException<JToken>(new Wallet.JsonRpcException(ex.Code, ex.Message));
            }
        }
    }
}
