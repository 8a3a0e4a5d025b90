/*
 * Checks how the account finalises pending wallet transactions and how it loads its wallet lists.
 * The constructor passes Register to the base class, which swaps the cloud function for a scripted
 * one that logs each hash in Asked, so a test reads the polling order from that queue.
 */
using System.Collections.Concurrent;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Functions;

namespace Zephyrdune.Game.Tests.Account;

public sealed class AccountWalletTests : CloudAccountTest
{
    /// <summary>
    /// Static because Register is static and is handed to the base constructor, before the
    /// instance's own constructor body runs.
    /// </summary>
    private static readonly ConcurrentQueue<string> Asked = new();

    public AccountWalletTests() : base(Register, configure: account =>
    {
        account.allowConnectedWallets = true;
        account.finalizePendingWalletTransactionInterval = 0;
    })
    {
        // The queue outlives a test instance, so hashes left by an earlier test would shift the
        // expected order.
        while (Asked.TryDequeue(out _))
        {
        }
    }

    /// <summary>Finalises "done" at once, keeps "slow" pending, and fails the call on "broken".</summary>
    private static void Register(FunctionRegistry registry) =>
        registry.Replace("finalizeWalletTransaction", (Func<FunctionContext, JToken?>)(context =>
        {
            var hash = (string)context.Data["transactionHash"]!;
            // Logged before the answer is chosen, so a call that then throws still counts as
            // asked.
            Asked.Enqueue(hash);
            return hash == "broken" ? throw new FunctionException("no such transaction") : new JObject { ["errorCode"] = hash == "done" ? 0 : 1 };
        }));

    [Fact]
    public void Pending_transactions_are_tried_in_turn_one_at_a_time_and_only_final_answers_drop_them()
    {
        SignInAnonymously();
        lock (Account.pendingWalletTransactionListLock)
            Account.pendingWalletTransactionList = ["slow", "done", "broken", "slow-2"];

        // Dropping "done" at position 1 moves "broken" into its place, so position 2 is now
        // "slow-2" and "broken" waits for the next round.
        Assert.True(RunUntilReal(() => Asked.Count >= 6));

        // A dropped hash shifts the rest, and the rotation goes on from its position in the shorter list; a failed call is
        // tried again later, since the transfer behind it may well have been paid.
        Assert.Equal(["slow", "done", "slow-2", "slow", "broken", "slow-2"], Asked.Take(6));
        Assert.Equal(["slow", "broken", "slow-2"], Account.pendingWalletTransactionList);
    }

    [Fact]
    public void The_wallet_lists_reload_from_the_users_records_only_when_signed_in()
    {
        var failures = 0;
        // Without a user the routine ends within StartRoutine and reports through the failure
        // callback, so no waiting is needed.
        var guest = Account.StartRoutine(Account.GetWalletList(_ => { }, () => failures++));
        Assert.True(guest.IsDone);
        Assert.Equal(1, failures);

        var uid = SignInAnonymously();
        ServerWrite(("user-connected-wallets/" + uid, new JObject { ["0xb"] = 2, ["0xa"] = 1 }));
        List<string>? heard = null;
        var reload = Account.StartRoutine(Account.GetWalletList(list => heard = list, () => failures++));
        var pending = Account.StartRoutine(Account.GetPendingWalletTransactions(_ => { }, () => failures++));

        Assert.True(RunUntilReal(() => reload.IsDone && pending.IsDone));
        Assert.Equal(["0xa", "0xb"], heard);
        Assert.Same(heard, Account.walletList);
        Assert.Empty(Account.pendingWalletTransactionList!);
        // Still the guest's one failure: neither signed-in load added another.
        Assert.Equal(1, failures);
    }
}
