using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using Nethereum.Signer;
using Nethereum.Util;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Functions;
using Zephyrdune.LocalCloud.Game;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.LocalCloud.Wallet.Shared;

namespace Zephyrdune.LocalCloud.Wallet;

/// <summary>"getNonceToSign", "verifySignedMessage", "getWalletDepositUUID", "processWalletDeposit", "requestWalletWithdraw" and
/// "finalizeWalletTransaction". The caller is always the verified ID token's uid; a "uid" in the body must match it. The two
/// sign-in functions also answer a caller who is not signed in yet: the signature is their proof.</summary>
/// <remarks>
/// What the server keeps lies in ".wallet", which no client reads or writes: single-use sign-in messages, deposits and their
/// transactions, the signed withdrawals and the treasury's next nonce. A transaction is credited or refunded in the same
/// database transaction that marks it final, so a retry or a restart never counts it twice. A deposit is credited only for a
/// transfer sent from a wallet the server has recorded as connected to the account (after that wallet signed a message) and
/// mined after the deposit was opened: chain hashes are public, so a hash alone proves nothing.
/// </remarks>
public static class WalletFunctions
{
    /// <summary>finalizeWalletTransaction codes beyond 0 final and 1 still pending.</summary>
    public const int Failed = 2;
    public const int Unknown = 3;
    public const int NotSetUp = 4;

    /// <summary>Sign-in messages one address may have open at once; the oldest goes first.</summary>
    public const int MaxOpenMessages = 8;

    private static readonly DbPath Root = DbPath.Parse(".wallet");

    internal static void Register(GameFunctionRegistry registry)
    {
        registry.Add("getNonceToSign", GetNonceToSign);
        registry.Add("verifySignedMessage", VerifySignedMessageAsync, FunctionStore.None);
        registry.AllowAnonymous("getNonceToSign");
        registry.AllowAnonymous("verifySignedMessage");
        registry.Add("getWalletDepositUUID", GetWalletDepositUuidAsync, FunctionStore.None);
        registry.Add("processWalletDeposit", ProcessWalletDepositAsync, FunctionStore.None);
        registry.Add("requestWalletWithdraw", RequestWalletWithdrawAsync, FunctionStore.None);
        registry.Add("finalizeWalletTransaction", FinalizeWalletTransactionAsync, FunctionStore.None);
    }

    /// <summary>The open sign-in messages of an address, each under its own id.</summary>
    public static DbPath NoncesPath(string address) => Root.Child("nonces").Child(address);

    public static DbPath DepositPath(string uid, string uuid) => Root.Child("deposits").Child(uid).Child(uuid);

    public static DbPath TransactionPath(string hash) => Root.Child("transactions").Child(hash);

    public static DbPath PendingPath(string uid, string hash) => DbPath.Parse(DatabaseRules.UserPendingWalletTransactions).Child(uid).Child(hash);

    public static DbPath ConnectedPath(string uid, string address) => ConnectedFolder(uid).Child(address);

    private static DbPath ConnectedFolder(string uid) => DbPath.Parse(DatabaseRules.UserConnectedWallets).Child(uid);

    /// <summary>The addresses of a connected-wallet node; only the server writes it, after the wallet signed a message.</summary>
    private static HashSet<string> ConnectedWallets(JToken? node) =>
        node is JObject wallets ? wallets.Properties().Select(p => p.Name.ToLowerInvariant()).ToHashSet(StringComparer.Ordinal) : [];

    /// <summary>The uid of the account a wallet signs in to.</summary>
    public static string WalletUid(string address) => "wallet-" + address[2..];

    /// <summary>The connection time as the connected-wallet list holds it: whole seconds since 0001-01-01 UTC.</summary>
    public static long ConnectionTime(DateTimeOffset now) => now.UtcTicks / TimeSpan.TicksPerSecond;

    private static JToken GetNonceToSign(GameCall call)
    {
        var address = Address(call.Data, "address");
        var now = call.Rules.Now;
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var message = "Sign in to Zephyrdune with " + address + "\nNonce: " + id
            + "\nIssued: " + DateTimeOffset.FromUnixTimeSeconds(now).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        var database = call.Context.Database;
        var folder = NoncesPath(address);
        // Several may be open (a sign-in and a link on two devices, say), so asking for one never voids another's; expired
        // ones and the oldest beyond the cap go.
        if (database.Get(folder) is JObject open)
        {
            var kept = open.Properties().Where(p => ((long?)p.Value["expires"] ?? 0) >= now).OrderBy(p => (long?)p.Value["issued"] ?? 0).ToList();
            foreach (var stale in open.Properties().Except(kept).Concat(kept.Take(Math.Max(0, kept.Count - (MaxOpenMessages - 1)))).ToList())
            {
                database.Remove(folder.Child(stale.Name));
            }
        }
        // The message is bound to who asked for it: only the same caller (or, for one asked without signing in, only a caller
        // not signed in) can hand its signature in.
        database.Set(folder.Child(id), new JObject
        {
            ["message"] = message,
            ["uid"] = call.Context.Uid,
            ["issued"] = now,
            ["expires"] = now + Chain(call).Options.NonceLifetimeSeconds,
        });
        return new JObject { ["message"] = message };
    }

    /// <summary>Consumes the caller's messages for the address; a signature of one of them by that address earns a custom token
    /// for the address's account, and records the wallet as connected to it (and to the signed-in caller).</summary>
    private static async Task<JToken> VerifySignedMessageAsync(GameCall call)
    {
        var address = Address(call.Data, "address");
        var signature = Signature(call.Data);
        var uid = call.Context.Uid;
        var tree = call.Context.Services.GetRequiredService<DataTree>();
        var now = call.Rules.Now;
        var clock = call.Context.Services.GetRequiredService<TimeProvider>();
        // Taken in one writer turn: the caller's messages are gone whether or not the signature holds, so none can be replayed.
        var verified = await tree.RunAsync(database =>
        {
            var folder = NoncesPath(address);
            if (database.Get(folder) is not JObject open)
            {
                return false;
            }
            var signed = false;
            foreach (var entry in open.Properties().Where(p => p.Value is JObject stored && (string?)stored["uid"] == uid).ToList())
            {
                database.Remove(folder.Child(entry.Name));
                signed |= entry.Value["message"] is JValue { Type: JTokenType.String } message && (long?)entry.Value["expires"] is { } expires
                    && expires >= now && SignedBy((string)message!, signature, address);
            }
            if (!signed)
            {
                return false;
            }
            var time = ConnectionTime(clock.GetUtcNow());
            if (uid.Length > 0)
            {
                database.Set(ConnectedPath(uid, address), time);
            }
            database.Set(ConnectedPath(WalletUid(address), address), time);
            return true;
        });
        var token = verified ? call.Context.Services.GetRequiredService<TokenService>().CreateCustomToken(WalletUid(address)) : "";
        return new JObject { ["token"] = token };
    }

    /// <summary>EIP-191: the address recovered from the personal signature of the message.</summary>
    public static bool SignedBy(string message, string signature, string address)
    {
        try
        {
            var signer = new EthereumMessageSigner().EncodeUTF8AndEcRecover(message, signature);
            return string.Equals(signer, address, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception)
        {
            // A well-formed signature whose numbers lie off the curve recovers no key; the library says so in several ways.
            return false;
        }
    }

    /// <summary>A personal signature's shape: 65 bytes (r, s and a recovery byte of 27 or 28, or 0 or 1) as "0x" and 130 hex digits.</summary>
    public static bool IsSignature(string? text) =>
        text is { Length: 132 } && text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) && text.Skip(2).All(Uri.IsHexDigit)
        && Convert.ToInt32(text[130..], 16) is 0 or 1 or 27 or 28;

    /// <summary>Opens a deposit and notes the chain's latest block: only a transfer mined after it can pay the deposit.</summary>
    private static async Task<JToken> GetWalletDepositUuidAsync(GameCall call)
    {
        var chain = RequireSetUp(call);
        var amount = FunctionArgs.Int(call.Data, "amount")
            ?? throw new FunctionException("amount must be a whole number of tokens.", FunctionException.InvalidArgument);
        if (amount < chain.Options.MinDeposit || amount > chain.Options.MaxDeposit)
        {
            throw new FunctionException($"A deposit is {chain.Options.MinDeposit} to {chain.Options.MaxDeposit} tokens.", FunctionException.InvalidArgument);
        }
        var block = (long)ChainJson.ParseHex((string?)await chain.Rpc.SendAsync("eth_blockNumber", new JArray(), call.Context.Aborted));
        var uuid = Guid.NewGuid().ToString("D");
        var uid = call.Context.Uid;
        var created = call.Rules.Now;
        await call.Context.Services.GetRequiredService<DataTree>().RunAsync(database =>
        {
            database.Set(DepositPath(uid, uuid), new JObject { ["amount"] = amount, ["state"] = "open", ["created"] = created, ["block"] = block });
            return true;
        });
        return new JObject { ["uuid"] = uuid, ["address"] = chain.TreasuryAddress };
    }

    /// <summary>Binds a sent transfer to the caller's open deposit and lists it pending; 0 accepted (also again for the same pair),
    /// 2 no such open deposit, or a transfer the node knows as sent from a wallet not connected to the caller, 3 the
    /// transaction already belongs to something else.</summary>
    private static async Task<JToken> ProcessWalletDepositAsync(GameCall call)
    {
        var chain = RequireSetUp(call);
        var uuid = FunctionArgs.Text(call.Data, "uuid") ?? "";
        var hash = Hash(call.Data);
        var uid = call.Context.Uid;
        // Checked before binding, so nobody can tie up another player's transfer with a deposit of their own.
        var sender = await chain.Rpc.SendAsync("eth_getTransactionByHash", new JArray(hash), call.Context.Aborted) is JObject sent
            ? ((string?)sent["from"])?.ToLowerInvariant()
            : null;
        return await call.Context.Services.GetRequiredService<DataTree>().RunAsync(database =>
        {
            if (uuid.Length == 0 || !DbPath.IsValidKey(uuid, allowInternal: false, out _) || database.Get(DepositPath(uid, uuid)) is not JObject deposit)
            {
                return FunctionArgs.Code(Failed);
            }
            if ((string?)deposit["hash"] is { } bound)
            {
                return FunctionArgs.Code(bound == hash ? 0 : Failed);
            }
            if (database.Get(TransactionPath(hash)) is not null)
            {
                return FunctionArgs.Code(Unknown);
            }
            if (sender is not null && !ConnectedWallets(database.Get(ConnectedFolder(uid))).Contains(sender))
            {
                return FunctionArgs.Code(Failed);
            }
            Bind(database, uid, uuid, deposit, hash);
            return FunctionArgs.Code(0);
        });
    }

    private static void Bind(TreeTransaction database, string uid, string uuid, JObject deposit, string hash)
    {
        deposit["hash"] = hash;
        deposit["state"] = "pending";
        database.Set(DepositPath(uid, uuid), deposit);
        database.Set(TransactionPath(hash), new JObject { ["uid"] = uid, ["kind"] = "deposit", ["uuid"] = uuid, ["state"] = "pending" });
        database.Set(PendingPath(uid, hash), true);
    }

    /// <summary>Takes the gems and signs the transfer in one turn, then sends it: a restart between the two sends the same signed
    /// transfer again at finalisation, never a second one.</summary>
    private static async Task<JToken> RequestWalletWithdrawAsync(GameCall call)
    {
        var chain = RequireSetUp(call);
        var to = Address(call.Data, "toAddress");
        var gems = FunctionArgs.Int(call.Data, "amount") ?? throw new FunctionException("amount must be a whole number of gems.", FunctionException.InvalidArgument);
        var options = chain.Options;
        if (gems < options.MinWithdraw || gems > options.MaxWithdraw || gems % options.GemsPerToken != 0)
        {
            throw new FunctionException($"A withdrawal is {options.MinWithdraw} to {options.MaxWithdraw} gems, in steps of {options.GemsPerToken}.",
                FunctionException.InvalidArgument);
        }
        var uid = call.Context.Uid;
        var aborted = call.Context.Aborted;
        var tree = call.Context.Services.GetRequiredService<DataTree>();
        string raw;
        string hash;
        await chain.TreasuryTurn.WaitAsync(aborted);
        try
        {
            var unit = await chain.UnitAsync(aborted);
            var chainNonce = ChainJson.ParseHex((string?)await chain.Rpc.SendAsync("eth_getTransactionCount", new JArray(chain.TreasuryAddress, "pending"), aborted));
            var gasPrice = ChainJson.ParseHex((string?)await chain.Rpc.SendAsync("eth_gasPrice", new JArray(), aborted));
            var storedNonce = tree.Get(Root.Child("treasury-nonce")) is JValue { Value: long n } ? new BigInteger(n) : BigInteger.Zero;
            var nonce = BigInteger.Max(chainNonce, storedNonce);
            raw = SignTransfer(chain, to, gems / options.GemsPerToken * unit, nonce, gasPrice);
            hash = "0x" + Sha3Keccack.Current.CalculateHashFromHex(raw[2..]).ToLowerInvariant();
            var debited = await tree.RunAsync(database =>
            {
                var player = new PlayerRecords(database, uid);
                if (player.GetToken(PlayerRecords.Gem) < gems)
                {
                    return false;
                }
                player.AddToken(PlayerRecords.Gem, -gems);
                database.Set(TransactionPath(hash), new JObject
                {
                    ["uid"] = uid, ["kind"] = "withdraw", ["state"] = "pending", ["gems"] = gems, ["to"] = to, ["raw"] = raw,
                });
                database.Set(PendingPath(uid, hash), true);
                database.Set(Root.Child("treasury-nonce"), (long)(nonce + 1));
                return true;
            });
            if (!debited)
            {
                throw new FunctionException("Not enough gems.", FunctionException.FailedPrecondition);
            }
        }
        finally
        {
            chain.TreasuryTurn.Release();
        }
        await BroadcastAsync(call, chain, raw);
        return new JObject { ["transactionHash"] = hash };
    }

    private static string SignTransfer(WalletChain chain, string to, BigInteger amount, BigInteger nonce, BigInteger gasPrice)
    {
        var signed = new LegacyTransactionSigner().SignTransaction(chain.Treasury!.GetPrivateKeyAsBytes(), new BigInteger(chain.Options.ChainId),
            chain.TokenContract, BigInteger.Zero, nonce, gasPrice, new BigInteger(chain.Options.WithdrawGas), ChainJson.TransferData(to, amount));
        return signed.StartsWith("0x", StringComparison.Ordinal) ? signed : "0x" + signed;
    }

    // A transfer the node refuses as known or already mined is sent; any other refusal is left to the next finalisation.
    private static async Task BroadcastAsync(GameCall call, WalletChain chain, string raw)
    {
        try
        {
            await chain.Rpc.SendAsync("eth_sendRawTransaction", new JArray(raw), call.Context.Aborted);
        }
        catch (JsonRpcException ex)
        {
            call.Context.Services.GetRequiredService<ILogger<WalletChain>>().LogWarning("The node refused a withdrawal for now: {Code} {Message}", ex.Code, ex.Message);
        }
    }

    /// <summary>0 final (credited, paid or refunded once), 1 still pending, 2 failed on chain or not a payment of the deposit,
    /// 3 not the caller's, 4 no chain set up.</summary>
    private static async Task<JToken> FinalizeWalletTransactionAsync(GameCall call)
    {
        var chain = Chain(call);
        if (!chain.IsSetUp)
        {
            return FunctionArgs.Code(NotSetUp);
        }
        var hash = Hash(call.Data);
        var uid = call.Context.Uid;
        var tree = call.Context.Services.GetRequiredService<DataTree>();
        var aborted = call.Context.Aborted;
        var record = tree.Get(TransactionPath(hash)) as JObject;
        if (record is not null && (string?)record["uid"] != uid)
        {
            return FunctionArgs.Code(Unknown);
        }
        if (record is not null && (string?)record["state"] != "pending")
        {
            return FunctionArgs.Code((string?)record["state"] == "final" ? 0 : Failed);
        }
        var receipt = await chain.Rpc.SendAsync("eth_getTransactionReceipt", new JArray(hash), aborted) as JObject;
        if (record is null)
        {
            // A deposit whose processing call never arrived: bound here to the caller's open deposit the transfer pays.
            return FunctionArgs.Code(receipt is null ? 1 : await ClaimAsync(call, chain, hash, receipt));
        }
        if ((string?)record["kind"] == "withdraw")
        {
            if (receipt is null)
            {
                await BroadcastAsync(call, chain, (string)record["raw"]!);
                return FunctionArgs.Code(1);
            }
            var paid = IsSuccess(receipt);
            return FunctionArgs.Code(await tree.RunAsync(database => Conclude(database, uid, hash, paid, refundGems: true)));
        }
        if (receipt is null)
        {
            return FunctionArgs.Code(1);
        }
        var uuid = (string)record["uuid"]!;
        var deposit = tree.Get(DepositPath(uid, uuid)) as JObject;
        var amount = (int?)deposit?["amount"] ?? 0;
        var pays = deposit is not null && IsSuccess(receipt)
            && Pays(receipt, chain, amount * await chain.UnitAsync(aborted), ConnectedWallets(tree.Get(ConnectedFolder(uid))), deposit);
        return FunctionArgs.Code(await tree.RunAsync(database => Conclude(database, uid, hash, pays, refundGems: false, creditGems: amount * chain.Options.GemsPerToken)));
    }

    private static async Task<int> ClaimAsync(GameCall call, WalletChain chain, string hash, JObject receipt)
    {
        var uid = call.Context.Uid;
        var unit = await chain.UnitAsync(call.Context.Aborted);
        var tree = call.Context.Services.GetRequiredService<DataTree>();
        return await tree.RunAsync(database =>
        {
            if (database.Get(TransactionPath(hash)) is not null)
            {
                return 1;
            }
            if (!IsSuccess(receipt) || database.Get(Root.Child("deposits").Child(uid)) is not JObject deposits)
            {
                return Unknown;
            }
            var senders = ConnectedWallets(database.Get(ConnectedFolder(uid)));
            foreach (var property in deposits.Properties())
            {
                if (property.Value is JObject deposit && (string?)deposit["state"] == "open"
                    && Pays(receipt, chain, ((int?)deposit["amount"] ?? 0) * unit, senders, deposit))
                {
                    Bind(database, uid, property.Name, (JObject)deposit.DeepClone(), hash);
                    return Conclude(database, uid, hash, success: true, refundGems: false, creditGems: ((int?)deposit["amount"] ?? 0) * chain.Options.GemsPerToken);
                }
            }
            return Unknown;
        });
    }

    // Marks the transaction final or failed and moves the gems, once: a second call finds it no longer pending.
    private static int Conclude(TreeTransaction database, string uid, string hash, bool success, bool refundGems, int creditGems = 0)
    {
        var record = database.Get(TransactionPath(hash)) as JObject;
        if (record is null || (string?)record["state"] != "pending")
        {
            return record is not null && (string?)record["state"] == "final" ? 0 : Failed;
        }
        var player = new PlayerRecords(database, uid);
        if (success && creditGems > 0)
        {
            player.AddToken(PlayerRecords.Gem, creditGems);
        }
        if (!success && refundGems)
        {
            player.AddToken(PlayerRecords.Gem, (int?)record["gems"] ?? 0);
        }
        record["state"] = success ? "final" : "failed";
        database.Set(TransactionPath(hash), record);
        database.Remove(PendingPath(uid, hash));
        if ((string?)record["uuid"] is { } uuid && database.Get(DepositPath(uid, uuid)) is JObject deposit)
        {
            deposit["state"] = record["state"];
            database.Set(DepositPath(uid, uuid), deposit);
        }
        return success ? 0 : Failed;
    }

    private static bool IsSuccess(JObject receipt) => (string?)receipt["status"] is { } status && ChainJson.ParseHex(status) == BigInteger.One;

    /// <summary>Whether the transfer, mined after the deposit was opened, has a log of the token's contract that moves exactly
    /// the amount from one of the account's connected wallets to the treasury.</summary>
    private static bool Pays(JObject receipt, WalletChain chain, BigInteger amount, HashSet<string> senders, JObject deposit) =>
        MinedAfter(receipt, deposit)
        && receipt["logs"] is JArray logs && logs.OfType<JObject>().Any(log =>
            string.Equals((string?)log["address"], chain.TokenContract, StringComparison.OrdinalIgnoreCase)
            && log["topics"] is JArray { Count: 3 } topics
            && string.Equals((string?)topics[0], ChainJson.TransferTopic, StringComparison.OrdinalIgnoreCase)
            && senders.Contains(ChainJson.AddressOfWord((string)topics[1]!))
            && ChainJson.AddressOfWord((string)topics[2]!) == chain.TreasuryAddress
            && ChainJson.ParseHex((string?)log["data"]) == amount);

    // A deposit opened before the block was noted (an older server) is judged by its sender alone.
    private static bool MinedAfter(JObject receipt, JObject deposit) =>
        (long?)deposit["block"] is not { } opened || ((string?)receipt["blockNumber"] is { } mined && ChainJson.ParseHex(mined) > opened);

    private static WalletChain Chain(GameCall call) => call.Context.Services.GetRequiredService<WalletChain>();

    private static WalletChain RequireSetUp(GameCall call) =>
        Chain(call) is { IsSetUp: true } chain ? chain : throw new FunctionException("The wallet is not set up on this server.", FunctionException.FailedPrecondition);

    private static string Address(JToken data, string name) =>
        FunctionArgs.Text(data, name) is { } text && ChainJson.IsAddress(text)
            ? text.ToLowerInvariant()
            : throw new FunctionException(name + " must be an address: 0x and 40 hex digits.", FunctionException.InvalidArgument);

    private static string Signature(JToken data) =>
        FunctionArgs.Text(data, "signature") is { } text && IsSignature(text)
            ? text
            : throw new FunctionException("signature must be a personal signature: 0x and 130 hex digits, ending in 1b or 1c.", FunctionException.InvalidArgument);

    private static string Hash(JToken data) =>
        FunctionArgs.Text(data, "transactionHash") is { Length: 66 } text && text.StartsWith("0x", StringComparison.OrdinalIgnoreCase) && text.Skip(2).All(Uri.IsHexDigit)
            ? text.ToLowerInvariant()
            : throw new FunctionException("transactionHash must be 0x and 64 hex digits.", FunctionException.InvalidArgument);
}
