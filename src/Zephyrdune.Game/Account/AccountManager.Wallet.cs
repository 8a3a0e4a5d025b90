using System.Collections;
using Newtonsoft.Json;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Account.Records;

namespace Zephyrdune.Game.Account;

// What the account service keeps for the wallet features: the cached lists and the pending-transaction finaliser.
public sealed partial class AccountManager
{
    /// <summary>Guards the pending list and the finaliser's rotation; re-entrant, and may be held on the main thread across frames.</summary>
    public readonly object pendingWalletTransactionListLock = new();

    public bool syncPendingWalletTransaction = true;
    public bool isFinalizePendingWalletTransaction;
    public string curPendingWalletTransactionHash = "";
    public int curFinalizePendingWalletTransactionIndex;
    public List<string>? pendingWalletTransactionList;
    public List<string>? walletList;

    /// <summary>Real seconds between two finalisation requests, so a pending list does not flood the server.</summary>
    public double finalizePendingWalletTransactionInterval = 2;

    private double nextFinalizeTime;

    /// <summary>Reloads the user's connected wallet addresses into <see cref="walletList"/>; onFailure without a signed-in user, wallet features or a successful read.</summary>
    public IEnumerator GetWalletList(Action<List<string>>? onSuccess, Action? onFailure) =>
        ReloadList(userConnectedWalletDatabase is { } store ? store.GetWalletList : null, list => walletList = list, onSuccess, onFailure);

    /// <summary>Reloads the user's pending wallet transaction hashes into <see cref="pendingWalletTransactionList"/>, as <see cref="GetWalletList"/> does.</summary>
    public IEnumerator GetPendingWalletTransactions(Action<List<string>>? onSuccess, Action? onFailure) =>
        ReloadList(userPendingWalletTransactionDatabase is { } store ? store.GetPendingTransactionList : null, list =>
        {
            lock (pendingWalletTransactionListLock)
            {
                // Hashes this device sent but the server has not listed yet (a processing call that failed) stay pending.
                if (list is not null)
                    list.AddRange(LocalPendingHashes().Where(hash => !list.Contains(hash)));
                pendingWalletTransactionList = list;
            }
        }, onSuccess, onFailure);

    // The read completes on a worker thread; the routine looks at its outcome once a frame and stores it on the main thread.
    private IEnumerator ReloadList(Action<Action<List<string>>, Action>? read, Action<List<string>?> store, Action<List<string>>? onSuccess, Action? onFailure)
    {
        if (!HasLoggedIn() || !allowConnectedWallets || read is null)
        {
            onFailure?.Invoke();
            yield break;
        }
        var outcome = new ListRead();
        read(outcome.Succeed, outcome.Fail);
        while (outcome.Result == ProcessResult.UNKNOWN)
            yield return null;
        var list = outcome.Result == ProcessResult.SUCCESS ? outcome.List : null;
        store(list);
        if (list is not null)
            onSuccess?.Invoke(list);
        else
            onFailure?.Invoke();
    }

    /// <summary>One step of the finaliser: when nothing is in flight, starts finalising the next pending hash in turn.</summary>
    public void CheckPendingWalletTransaction()
    {
        if (!HasLoggedIn() || !syncPendingWalletTransaction || isFinalizePendingWalletTransaction || Clock.RealtimeAsDouble < nextFinalizeTime)
            return;
        lock (pendingWalletTransactionListLock)
        {
            if (pendingWalletTransactionList is not { Count: > 0 } list)
                return;
            int index = curFinalizePendingWalletTransactionIndex % list.Count;
            curPendingWalletTransactionHash = list[index];
            curFinalizePendingWalletTransactionIndex = (index + 1) % list.Count;
        }
        isFinalizePendingWalletTransaction = true;
        _ = FinalizePendingWalletTransaction(curPendingWalletTransactionHash);
    }

    /// <summary>Asks the server to finalise one transaction; a final answer drops the hash. "Still pending", a failed call and an
    /// unreadable reply keep it for a later turn: a paid transfer must not be forgotten because the network was down.</summary>
    private async Task FinalizePendingWalletTransaction(string transactionHash)
    {
        try
        {
            var uid = GetUserId(true);
            if (transactionHash.Length == 0 || uid.Length == 0 || impl is not { } backEnd)
                return;
            var reply = await backEnd.CallCloudFunction_Old<FinalizeWalletTransactionRequest, FinalizeWalletTransactionResponse>(
                "finalizeWalletTransaction", new FinalizeWalletTransactionRequest { uid = uid, transactionHash = transactionHash }, (JsonSerializerSettings?)null);
            if (reply is null || reply.errorCode == 1 || GetUserId(true) != uid)
                return;
            lock (pendingWalletTransactionListLock)
                pendingWalletTransactionList?.Remove(transactionHash);
            ForgetLocalPendingHash(uid, transactionHash);
        }
        catch (Exception ex)
        {
            Logger.Warning("Wallet transaction not finalised yet: " + ex.Message);
        }
        finally
        {
            nextFinalizeTime = Clock.RealtimeAsDouble + finalizePendingWalletTransactionInterval;
            isFinalizePendingWalletTransaction = false;
        }
    }

    public List<string>? GetCachedWalletList() => walletList;

    public bool HasCachedWallet() => walletList is { Count: > 0 };

    public bool HasCachedWalletAddress(string address) => walletList?.Contains(address) ?? false;

    public List<string>? GetCachedPendingWalletTransactionList()
    {
        lock (pendingWalletTransactionListLock)
            return pendingWalletTransactionList;
    }

    /// <summary>Connects a wallet to the account: the wallet signs the server's message, and the server, having checked the
    /// signature, records the address under the user. The client never writes the list itself.</summary>
    /// <exception cref="IOException">No wallet database, no wallet session, or the signature was not accepted.</exception>
    public async Task AddWallet(string address)
    {
        if (userConnectedWalletDatabase is null)
            throw new IOException("No wallet database");
        if (impl is not { } backEnd || Web3Manager.Instance is not { } web3)
            throw new IOException("No wallet connection");
        if (GetUserId(true).Length == 0)
            throw new IOException("No user id");
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        StartRoutine(backEnd.SignInWithWallet(web3, address, token => done.TrySetResult(token)));
        if (string.IsNullOrEmpty(await done.Task))
            throw new IOException("The wallet's signature was not accepted");
        walletList ??= new List<string>();
        if (!walletList.Contains(address))
            walletList.Add(address);
    }

    /// <summary>Drops an address from this device's list; the account's list on the server is left as it is.</summary>
    public Task RemoveWallet(string address)
    {
        if (userConnectedWalletDatabase is null)
            return Task.FromException(new IOException("No wallet database"));
        walletList?.Remove(address);
        return Task.CompletedTask;
    }

    /// <summary>Forgets the cached wallets until the next reload; a local condition (no wallet app, another account in the
    /// wallet) never wipes the account's list on the server.</summary>
    public Task ClearWallets()
    {
        if (userConnectedWalletDatabase is null)
            return Task.FromException(new IOException("No wallet database"));
        walletList = null;
        return Task.CompletedTask;
    }

    /// <summary>Lists a transaction for the finaliser; also kept on this device, so a restart does not lose it.</summary>
    public void AddPendingWalletTransaction(string transactionHash)
    {
        var uid = GetUserId(true);
        if (uid.Length == 0 || transactionHash.Length == 0)
            return;
        lock (pendingWalletTransactionListLock)
        {
            pendingWalletTransactionList ??= new List<string>();
            if (!pendingWalletTransactionList.Contains(transactionHash))
                pendingWalletTransactionList.Add(transactionHash);
        }
        RememberWalletTransaction(transactionHash);
    }

    /// <summary>Keeps a sent transaction's hash on this device only, until the server has it or it is final.</summary>
    public void RememberWalletTransaction(string transactionHash)
    {
        var uid = GetUserId(true);
        if (uid.Length == 0 || transactionHash.Length == 0)
            return;
        var kept = LocalPendingHashes(uid);
        if (!kept.Contains(transactionHash))
            OfflineData.SetString(LocalPendingKey(uid), string.Join(",", kept.Append(transactionHash)));
    }

    /// <summary>Drops a hash kept on this device (final, or refused by the server).</summary>
    public void ForgetWalletTransaction(string transactionHash)
    {
        if (GetUserId(true) is { Length: > 0 } uid)
            ForgetLocalPendingHash(uid, transactionHash);
    }

    /// <summary>Whether the wallet app is connected with the given address; the session stays open on success.</summary>
    public void CheckMobileWallet(string address, Action? onSuccess, Action? onFailure)
    {
        if (!HasLoggedIn() || !allowConnectedWallets || Web3Manager.Instance is not { } web3)
        {
            onFailure?.Invoke();
            return;
        }
        StartRoutine(CheckMobileWalletRoutine(web3, address, onSuccess, onFailure));
    }

    private IEnumerator CheckMobileWalletRoutine(Web3Manager web3, string address, Action? onSuccess, Action? onFailure)
    {
        var connected = false;
        yield return web3.Connect(ok => connected = ok);
        var current = web3.GetWalletAddress();
        if (connected && current.Length > 0 && current == address)
        {
            onSuccess?.Invoke();
            yield break;
        }
        yield return web3.Disconnect();
        onFailure?.Invoke();
    }

    /// <summary>Forgets the wallet data of the user who leaves, so the next user never sees or finalises it.</summary>
    internal void ClearWalletData()
    {
        walletList = null;
        lock (pendingWalletTransactionListLock)
        {
            pendingWalletTransactionList = null;
            curFinalizePendingWalletTransactionIndex = 0;
            curPendingWalletTransactionHash = "";
        }
    }

    private List<string> LocalPendingHashes() => GetUserId(true) is { Length: > 0 } uid ? LocalPendingHashes(uid) : new List<string>();

    private static List<string> LocalPendingHashes(string uid) =>
        OfflineData.GetString(LocalPendingKey(uid), "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    private static void ForgetLocalPendingHash(string uid, string transactionHash)
    {
        var kept = LocalPendingHashes(uid);
        if (kept.Remove(transactionHash))
            OfflineData.SetString(LocalPendingKey(uid), string.Join(",", kept));
    }

    private static string LocalPendingKey(string uid) => "wallet_pending_" + uid;

    /// <summary>The outcome of a list read, handed from the read's thread to the waiting routine.</summary>
    private sealed class ListRead
    {
        private volatile int _result;

        public List<string>? List { get; private set; }

        public ProcessResult Result => (ProcessResult)_result;

        public void Succeed(List<string> list)
        {
            List = list;
            _result = (int)ProcessResult.SUCCESS;
        }

        public void Fail() => _result = (int)ProcessResult.FAILURE;
    }
}
