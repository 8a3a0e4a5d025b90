using System.Collections;
using Newtonsoft.Json;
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

    /// <summary>Reloads the user's connected wallet addresses into <see cref="walletList"/>; onFailure without a signed-in user, wallet features or a successful read.</summary>
    public IEnumerator GetWalletList(Action<List<string>>? onSuccess, Action? onFailure) =>
        ReloadList(userConnectedWalletDatabase is { } store ? store.GetWalletList : null, list => walletList = list, onSuccess, onFailure);

    /// <summary>Reloads the user's pending wallet transaction hashes into <see cref="pendingWalletTransactionList"/>, as <see cref="GetWalletList"/> does.</summary>
    public IEnumerator GetPendingWalletTransactions(Action<List<string>>? onSuccess, Action? onFailure) =>
        ReloadList(userPendingWalletTransactionDatabase is { } store ? store.GetPendingTransactionList : null, list =>
        {
            lock (pendingWalletTransactionListLock)
                pendingWalletTransactionList = list;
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
        if (!HasLoggedIn() || !syncPendingWalletTransaction || isFinalizePendingWalletTransaction)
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

    /// <summary>Asks the server to finalise one transaction; a final answer (or a failed call) drops the hash, "still pending" keeps it.</summary>
    private async Task FinalizePendingWalletTransaction(string transactionHash)
    {
        try
        {
            var uid = GetUserId(true);
            if (transactionHash.Length == 0 || uid.Length == 0 || impl is not { } backEnd)
                return;
            int errorCode;
            try
            {
                var reply = await backEnd.CallCloudFunction_Old<FinalizeWalletTransactionRequest, FinalizeWalletTransactionResponse>(
                    "finalizeWalletTransaction", new FinalizeWalletTransactionRequest { uid = uid, transactionHash = transactionHash }, (JsonSerializerSettings?)null);
                if (reply is null)
                    return;
                errorCode = reply.errorCode;
            }
            catch (IOException)
            {
                errorCode = -1;
            }
            if (errorCode == 1 || GetUserId(true) != uid)
                return;
            lock (pendingWalletTransactionListLock)
                pendingWalletTransactionList?.Remove(transactionHash);
        }
        catch (Exception)
        {
            // An unreadable reply keeps the hash for a later turn.
        }
        finally
        {
            isFinalizePendingWalletTransaction = false;
        }
    }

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
