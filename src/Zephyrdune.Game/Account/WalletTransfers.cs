using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account.Records;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.Platform.Wallet;
using Zephyrdune.Platform.Wallet.Shared;

namespace Zephyrdune.Game.Account;

/// <summary>An amount typed by the player: the value, or the language key of why it is refused.</summary>
public readonly record struct WalletAmount(int? Value, string ErrorKey)
{
    public const string EmptyKey = "WALLET_AMOUNT_EMPTY";
    public const string NotNumberKey = "WALLET_AMOUNT_NOT_NUMBER";
    public const string OutOfRangeKey = "WALLET_AMOUNT_RANGE";

    /// <summary>A whole number within min to max is taken; anything else is refused, never turned into another amount.</summary>
    public static WalletAmount Read(string? text, int min, int max)
    {
        var trimmed = (text ?? "").Trim();
        if (trimmed.Length == 0)
            return new WalletAmount(null, EmptyKey);
        if (!int.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            return new WalletAmount(null, NotNumberKey);
        return value < min || value > max ? new WalletAmount(null, OutOfRangeKey) : new WalletAmount(value, "");
    }
}

/// <summary>How a deposit or withdrawal ended, as the form tells the player.</summary>
public enum WalletTransferResult
{
    /// <summary>Final within the window: the gems or tokens have moved.</summary>
    Final,

    /// <summary>Sent, not final within the window: the background finaliser finishes it.</summary>
    Pending,

    /// <summary>The wallet's owner refused a request (the network, the transaction): nothing was sent.</summary>
    RefusedInWallet,

    /// <summary>The chain refused or undid the transfer (too few tokens, say).</summary>
    RefusedByChain,

    /// <summary>The game's server refused it (too few gems, an amount out of range, a transfer it cannot credit).</summary>
    RefusedByServer,

    /// <summary>The chain or the server could not be reached.</summary>
    Unreachable,
}

/// <summary>The deposit and withdrawal of the wallet screens: the wallet, chain and server requests in their order, and the
/// short finalisation window after which the background finaliser takes over.</summary>
public sealed class WalletTransfers
{
    public const float TRANSACTION_CHECK_TIME = 20f;

    /// <summary>Pause between two finalisation requests of one window, so the server is not flooded.</summary>
    public const float POLL_PAUSE = 0.5f;

    private readonly AccountManager _account;
    private readonly Func<string, IChainRpc> _chainFor;

    public WalletTransfers(AccountManager account, Func<string, IChainRpc>? chainFor = null)
    {
        _account = account;
        _chainFor = chainFor ?? (url => new HttpChainRpc(new Uri(url)));
    }

    /// <summary>Real seconds since start; the headless host's stepped clock in tests.</summary>
    public Func<double> Realtime { get; set; } = () => Clock.RealtimeAsDouble;

    /// <summary>Waits the given real seconds.</summary>
    public Func<float, Task> Pause { get; set; } = seconds => Task.Delay(TimeSpan.FromSeconds(seconds));

    /// <summary>The amount in the token's smallest unit: the whole amount followed by as many zeros as the decimals.</summary>
    public static string GetFinalAmount(int amount, int decimals) =>
        amount.ToString(CultureInfo.InvariantCulture) + new string('0', Math.Max(0, decimals));

    /// <summary>One word: a "0x" value read as hex, any other as a decimal integer; 64 lower-case hex digits.</summary>
    public static string EncodeValue(string value) =>
        ChainJson.Word(value.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? ChainJson.ParseHex(value)
            : BigInteger.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture));

    /// <summary>The ERC-20 transfer(address,uint256) call data.</summary>
    public static string GenerateTransferData(string address, string amount) =>
        Web3Manager.TRANSFER_FUNCTION_SIGNATURE + EncodeValue(address) + EncodeValue(amount);

    /// <summary>The whole-token balance text: B rounded toward zero, a blank and the symbol.</summary>
    public static string BalanceText(BigInteger balance, int decimals, string symbol) =>
        BigInteger.Divide(balance, ChainJson.Unit(decimals)).ToString(CultureInfo.InvariantCulture) + " " + symbol;

    public Task<BigInteger> ReadBalanceAsync(ChainData chain, string contract, string owner) =>
        ChainJson.BalanceOfAsync(_chainFor(chain.rpcUrls[0]), contract, owner);

    /// <summary>Sends the deposit and says how it ended; failures are logged and end it.</summary>
    public async Task<WalletTransferResult> DepositAsync(WalletSession session, ChainData chain, string fromAddress, string contractAddress, int amount)
    {
        string? hash = null;
        try
        {
            await EnsureChainAsync(session, chain);
            var finalAmount = GetFinalAmount(amount, chain.nativeCurrency.decimals);
            var deposit = await CallAsync<GetWalletDepositUUIDRequest, GetWalletDepositUUIDResponse>("getWalletDepositUUID",
                new GetWalletDepositUUIDRequest { uid = _account.GetUserId(true), amount = amount });
            Logger.Important("DEPOSIT UUID = " + deposit.uuid);
            var data = GenerateTransferData(deposit.address, finalAmount);
            var rpc = _chainFor(chain.rpcUrls[0]);
            var gasPrice = (string)(await rpc.SendAsync("eth_gasPrice", new JArray()))!;
            var block = (JObject)await rpc.SendAsync("eth_getBlockByNumber", new JArray("latest", false));
            var gasLimit = (string)block["gasLimit"]!;
            Logger.Important("GAS LIMIT = " + gasLimit);
            var gas = (string)(await rpc.SendAsync("eth_estimateGas", new JArray(new JObject
            {
                ["from"] = fromAddress, ["to"] = contractAddress, ["gas"] = gasLimit, ["gasPrice"] = gasPrice, ["value"] = "0x0", ["data"] = data,
            })))!;
            Logger.Important("GAS = " + gas);
            hash = await session.SendTransactionAsync(new JObject
            {
                ["from"] = fromAddress, ["to"] = contractAddress, ["data"] = data, ["gas"] = gas, ["gasPrice"] = gasPrice,
            });
            Logger.Important("TRANSACTION HASH = " + hash);
            // Kept on this device before the server hears of it: a paid transfer survives a failed call or a restart.
            _account.RememberWalletTransaction(hash);
            ProcessWalletDepositResponse processed;
            try
            {
                processed = await CallAsync<ProcessWalletDepositRequest, ProcessWalletDepositResponse>("processWalletDeposit",
                    new ProcessWalletDepositRequest { uid = _account.GetUserId(true), uuid = deposit.uuid, transactionHash = hash });
            }
            catch (IOException)
            {
                _account.AddPendingWalletTransaction(hash);
                throw;
            }
            if (processed.errorCode != 0)
            {
                _account.ForgetWalletTransaction(hash);
                throw new WalletTransferException("Process Wallet Deposit Error", processed.errorCode);
            }
            if (await PollAsync(hash))
            {
                EventManager.Instance?.Invoke(EventNames.WalletDepositSuccess);
                Logger.Important("SUCCESS");
                return WalletTransferResult.Final;
            }
            Logger.Important("PENDING");
            _account.AddPendingWalletTransaction(hash);
            return WalletTransferResult.Pending;
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message);
            // A transfer kept for the finaliser is not lost: the player hears it is on its way.
            return hash is not null && (_account.GetCachedPendingWalletTransactionList()?.Contains(hash) ?? false) ? WalletTransferResult.Pending : ResultOf(ex);
        }
    }

    /// <summary>Asks the server for the withdrawal and says how it ended; failures are logged.</summary>
    public async Task<WalletTransferResult> WithdrawAsync(string toAddress, int amount)
    {
        try
        {
            var reply = await CallAsync<RequestWalletWithdrawRequest, RequestWalletWithdrawResponse>("requestWalletWithdraw",
                new RequestWalletWithdrawRequest { uid = _account.GetUserId(true), toAddress = toAddress, amount = amount });
            Logger.Important("TRANSACTION HASH = " + reply.transactionHash);
            if (await PollAsync(reply.transactionHash))
            {
                Logger.Important("SUCCESS");
                return WalletTransferResult.Final;
            }
            Logger.Important("PENDING");
            _account.AddPendingWalletTransaction(reply.transactionHash);
            return WalletTransferResult.Pending;
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message);
            return ResultOf(ex);
        }
    }

    /// <summary>What a failure means to the player: the wallet's refusal, the chain's, the server's, or no answer.</summary>
    public static WalletTransferResult ResultOf(Exception failure) => failure switch
    {
        // The wallet's own refusals (EIP-1193: the owner said no, an account or a chain it will not use).
        JsonRpcException { Code: >= 4000 and < 5000 } => WalletTransferResult.RefusedInWallet,
        JsonRpcException { Code: JsonRpcException.Unreachable } => WalletTransferResult.Unreachable,
        // A node refuses a transfer it would undo (estimating its gas, or sending it), and answers other faults of the
        // transaction alike.
        JsonRpcException => WalletTransferResult.RefusedByChain,
        // The server's final answer that the transfer failed on the chain.
        WalletTransferException { Code: FailedOnChain } => WalletTransferResult.RefusedByChain,
        WalletTransferException => WalletTransferResult.RefusedByServer,
        IOException io when io.Data[AccountManagerImpl.StatusKey] is long status && status is >= 400 and < 500 => WalletTransferResult.RefusedByServer,
        _ => WalletTransferResult.Unreachable,
    };

    /// <summary>The finalisation code of a transfer that failed on the chain.</summary>
    private const int FailedOnChain = 2;

    // Switches the wallet to the chain; a wallet that does not know it adds it, then switches to it once.
    private static async Task EnsureChainAsync(WalletSession session, ChainData chain)
    {
        try
        {
            await session.SwitchChainAsync(chain.chainId);
        }
        catch (JsonRpcException ex) when (ex.Code == JsonRpcException.UnrecognizedChain || ex.Message.Contains("wallet_addEthereumChain", StringComparison.Ordinal))
        {
            await session.AddChainAsync(chain);
            await session.SwitchChainAsync(chain.chainId);
        }
    }

    private async Task<bool> PollAsync(string hash)
    {
        var end = Realtime() + TRANSACTION_CHECK_TIME;
        var first = true;
        while (Realtime() < end)
        {
            if (!first)
                await Pause(POLL_PAUSE);
            first = false;
            var reply = await CallAsync<FinalizeWalletTransactionRequest, FinalizeWalletTransactionResponse>("finalizeWalletTransaction",
                new FinalizeWalletTransactionRequest { uid = _account.GetUserId(true), transactionHash = hash });
            if (reply.errorCode == 0)
            {
                _account.ForgetWalletTransaction(hash);
                return true;
            }
            if (reply.errorCode == FailedOnChain)
            {
                // Final, though failed: nothing is left for the finaliser.
                _account.ForgetWalletTransaction(hash);
                throw new WalletTransferException("Wallet Transaction Failed", reply.errorCode);
            }
            if (reply.errorCode != 1)
                throw new WalletTransferException("Wallet Transaction Failed", reply.errorCode);
        }
        return false;
    }

    private async Task<U> CallAsync<T, U>(string name, T request) where U : class
    {
        var backEnd = AccountManager.GetImpl() ?? throw new IOException("No account back-end");
        return await backEnd.CallCloudFunction_Old<T, U>(name, request, (JsonSerializerSettings?)null)
            ?? throw new IOException("Empty reply from " + name);
    }
}

/// <summary>A server answer that ends a deposit or withdrawal: its message and the reply's error code.</summary>
public sealed class WalletTransferException(string message, int code) : IOException(message)
{
    public int Code { get; } = code;
}
