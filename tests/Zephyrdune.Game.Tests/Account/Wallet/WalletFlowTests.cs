/*
 * Drives the game's wallet classes from connecting to settled transfers, with the server in
 * process and the chain in memory. One FakeChain per test serves both the server and the wallet,
 * so a transfer sent by either is seen by both. The base constructor starts the server, which
 * creates that chain and wraps one cloud function; the constructor body then picks the chain up
 * from a static field. Tests steer the outcome by answering wallet requests, holding back mining,
 * failing the processing call or pausing the finaliser, then poll until the routines settle.
 */
using System.Collections;
using Microsoft.Extensions.DependencyInjection;
using Nethereum.Signer;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.UI.EventHub;
using Zephyrdune.LocalCloud.Functions;
using Zephyrdune.LocalCloud.Wallet;
using Zephyrdune.Platform.Wallet;
using Zephyrdune.Tests.Support;

namespace Zephyrdune.Game.Tests.Account.Wallet;

/// <summary>The game's wallet code against an in-process LocalCloud whose chain, and the wallet's, is an in-memory node.</summary>
public sealed class WalletFlowTests : CloudAccountTest
{
    /// <summary>
    /// Static because the arguments of the base constructor cannot use instance members; it carries
    /// the node from there to the constructor body. This relies on xUnit running the tests of one
    /// class one after another.
    /// </summary>
    private static FakeChain _current = new();
    private static readonly EthECKey Treasury = EthECKey.GenerateKey();
    /// <summary>
    /// Read by the replaced function at each call, so a test can switch the failure on after the
    /// server has started.
    /// </summary>
    private static bool _failProcessing;

    private readonly FakeChain _chain;
    private readonly EthECKey _walletKey = EthECKey.GenerateKey();
    private readonly StandInWallet _wallet;
    private readonly WalletBridge _bridge;
    private readonly Web3Manager _web3;
    private readonly List<string> _opened = new();

    public WalletFlowTests() : base(Functions, configure: account =>
    {
        account.allowConnectedWallets = true;
        // Zero keeps the tests from waiting out an interval between the finaliser's passes.
        account.finalizePendingWalletTransactionInterval = 0;
    }, services: s => s.AddSingleton(new WalletChain(new WalletOptions
    {
        RpcUrl = "http://127.0.0.1:1/unused",
        TokenContract = FakeChain.Token,
        TreasuryKey = Treasury.GetPrivateKey(),
        MaxDeposit = 100,
        MaxWithdraw = 100,
    }, NewChain().ForServer)))
    {
        // xUnit builds a new instance for each test but statics live on, so a failure switched on
        // by one test would otherwise reach the next.
        _failProcessing = false;
        _chain = _current;
        _wallet = new StandInWallet(_walletKey.GetPrivateKey(), _ => _chain.ForWallet) { AutoAnswer = _ => true };
        // The session file lies under this test's root, which lets a second bridge on the same
        // path play a restarted game.
        _bridge = new WalletBridge(_wallet, Path.Combine(Root, "wallet-session.json"));
        _web3 = new SceneObject("web3").AddComponent<Web3Manager>();
        _web3.WalletConnect = _bridge;
        // Records the links instead of opening a browser.
        Application.UrlOpener = _opened.Add;
    }

    private string Address => _wallet.Address;

    // Each test its own node: made while the base class starts the server, before the fields are set.
    private static FakeChain NewChain() => _current = new FakeChain();

    private static ChainData Chain => new()
    {
        chainId = "0x539",
        chainName = "Local chain",
        nativeCurrency = new ChainData.NativeCurrency { name = "Ether", symbol = "ETH", decimals = 18 },
        rpcUrls = ["http://127.0.0.1:8545"],
    };

    // A processing call that fails as a lost connection does, when a test asks for it.
    private static void Functions(FunctionRegistry registry)
    {
        // Fails here if the function is not registered, instead of leaving the tests to run
        // without the switch. The store value is passed back unchanged with the replacement.
        Assert.True(registry.TryGet("processWalletDeposit", out var real, out var store));
        registry.Replace("processWalletDeposit", context => _failProcessing ? throw new FunctionException("gone") : real(context), store);
    }

    public override void Dispose()
    {
        // The opener is static and would go on holding this test's list after it ends.
        Application.UrlOpener = null;
        base.Dispose();
    }

    private Routine Start(IEnumerator routine) => _web3.StartRoutine(routine);

    [Fact]
    public void One_wallet_operation_runs_at_a_time_and_a_refused_one_reports_failure()
    {
        bool? connected = null;
        var connect = Start(_web3.Connect(ok => connected = ok));
        Assert.True(RunUntilReal(() => connect.IsDone));
        Assert.True(connected);
        // The wallet shares the checksum spelling; the game uses lower case.
        Assert.NotEqual(_wallet.ChecksumAddress, Address);
        Assert.Equal(Address, _web3.GetWalletAddress());

        // With no automatic answer, requests stay in Pending until the test approves or refuses
        // them, which keeps the first operation open.
        _wallet.AutoAnswer = null;
        var signatures = new List<string?>();
        var sign = Start(_web3.Sign(Address, "hello", signatures.Add));
        var connects = 0;
        // Started while the signature is still waiting: the routine ends without calling its
        // callback, so connects stays at 0 and the wallet still holds only the one request.
        var second = Start(_web3.Connect(_ => connects++));
        Assert.True(RunUntilReal(() => second.IsDone && _wallet.Pending.Count == 1));
        Assert.False(sign.IsDone);
        _wallet.Pending[0].Approve();
        Assert.True(RunUntilReal(() => sign.IsDone));
        Assert.Equal(0, connects);
        // Compared with a signature made directly from the key, and Single also shows that the
        // callback ran once.
        Assert.Equal(new EthereumMessageSigner().EncodeUTF8AndSign("hello", _walletKey), Assert.Single(signatures));

        var refusedSign = Start(_web3.Sign(Address, "again", signatures.Add));
        Assert.True(RunUntilReal(() => _wallet.Pending.Count == 1));
        _wallet.Pending[0].Refuse();
        Assert.True(RunUntilReal(() => refusedSign.IsDone));
        // A refusal arrives as a null signature through the same callback, not as an exception.
        Assert.Null(signatures[1]);

        var disconnect = Start(_web3.Disconnect());
        Assert.True(RunUntilReal(() => disconnect.IsDone));
        // The earlier connection left connected at true, so reading false below proves that the
        // callback ran for the refused one as well.
        _wallet.AutoAnswer = _ => false;
        var refused = Start(_web3.Connect(ok => connected = ok));
        Assert.True(RunUntilReal(() => refused.IsDone));
        Assert.False(connected);
        Assert.Contains(Errors, line => line.EndsWith("User rejected the request.", StringComparison.Ordinal));
    }

    [Fact]
    public void Both_handlers_hear_the_connection_request_in_order_and_the_store_opens_only_when_asked()
    {
        var heard = new List<string>();
        _web3.OnRequestWalletConnect += _ => heard.Add("first");
        // Checks the URI inside the handler, because it must already be set when the request is
        // announced; a handler may need it to reach the wallet.
        _web3.OnRequestWalletConnect += session => heard.Add(session.Uri.StartsWith("zdwallet:", StringComparison.Ordinal) ? "second" : "?");
        var connect = Start(_web3.Connect(null));
        Assert.True(RunUntilReal(() => connect.IsDone));
        Assert.Equal(["first", "second"], heard);
        // The session's URI carries its key: it never reaches the log.
        Assert.DoesNotContain(Lines.Lines, line => line.Message.Contains(_web3.GetSessionURL(), StringComparison.Ordinal));

        _wallet.Installed = false;
        // The argument decides only whether the store link is opened; the answer is false both
        // times because the wallet is not installed.
        Assert.False(_web3.CheckWalletInstalled(false));
        Assert.Empty(_opened);
        Assert.False(_web3.CheckWalletInstalled(true));
        Assert.Equal([_bridge.StoreLink], _opened);
    }

    [Fact]
    public void A_stored_session_is_taken_up_at_start_and_cleared_at_logout()
    {
        var connect = Start(_web3.Connect(null));
        Assert.True(RunUntilReal(() => connect.IsDone));

        // A new bridge holds nothing in memory, so what it resumes can only come from the file.
        var restarted = new WalletBridge(_wallet, Path.Combine(Root, "wallet-session.json"));
        Assert.True(restarted.Resume());
        Assert.True(restarted.ActiveSession?.Connected);
        restarted.Clear();
        // A third bridge finds nothing, which shows that Clear removed the stored session and not
        // just the one in memory.
        Assert.False(new WalletBridge(_wallet, Path.Combine(Root, "wallet-session.json")).Resume());
    }

    [Fact]
    public void Signing_in_with_the_wallet_proves_the_address_and_signs_in_to_its_account()
    {
        // Starts from an anonymous player, so the sign-in also has to change the user id to the
        // one derived from the address.
        SignInAnonymously();
        int successes = 0, failures = 0;
        var login = Account.StartRoutine(Account.LoginWalletConnect(false, () => successes++, () => failures++, null));

        Assert.True(RunUntilReal(() => login.IsDone));
        Assert.Equal((1, 0), (successes, failures));
        Assert.Equal(AccountManager.SignInState.WALLET_CONNECT, Account.GetSignInState());
        Assert.Equal(WalletFunctions.WalletUid(Address), Account.GetUserId(true));
        Assert.Equal([Address], Account.walletList);
        Assert.Equal(Address, AccountManager.GetImpl()!.LoadWalletConnectCache());
        // The session never stays open after a sign-in.
        Assert.Null(_bridge.ActiveSession);

        // Logging out must empty the wallet list, the pending transfers and the bridge's session,
        // or the next player on this device would inherit them.
        Account.Logout();
        Assert.Null(Account.walletList);
        Assert.Null(Account.GetCachedPendingWalletTransactionList());
        Assert.Null(_bridge.CurrentSession);
    }

    [Fact]
    public void A_silent_sign_in_with_the_remembered_address_asks_neither_the_server_nor_the_wallet()
    {
        // The remembered address is what makes the silent path possible; it is saved by hand here,
        // with no earlier sign-in.
        AccountManager.GetImpl()!.SaveWalletConnectCache(Address);
        var approvals = new List<WalletApprovalKind>();
        _wallet.AutoAnswer = approval =>
        {
            approvals.Add(approval.Kind);
            return true;
        };
        var step = Account.StartRoutine(AccountManager.GetImpl()!.LoginWalletConnect(true));

        Assert.True(RunUntilReal(() => step.IsDone));
        Assert.Equal("CACHE", AccountManager.GetImpl()!.GetToken());
        Assert.Equal(Address, AccountManager.GetImpl()!.GetLoginId());
        // The wallet is asked to connect but not to sign, and the token is the fixed text CACHE
        // instead of one issued by the server.
        Assert.Equal([WalletApprovalKind.Connect], approvals);
        Assert.Null(_bridge.ActiveSession);
    }

    [Fact]
    public void A_deposit_adds_the_unknown_chain_switches_once_and_is_credited_once()
    {
        var uid = SignInAnonymously();
        // Starts with 10 tokens, so a deposit of 5 must leave 5 with the player, 5 with the
        // treasury and 5 gems on the server.
        _chain.Mint(Address, 10 * FakeChain.Unit);
        var session = Connect();
        var deposits = 0;
        // The manager is shared through a static instance, so one is created only when none exists
        // yet.
        if (EventManager.Instance is null)
            new SceneObject("events").AddComponent<EventManager>();
        EventManager.Instance!.AddListener(EventNames.WalletDepositSuccess, _ => deposits++);
        // Reads go to the same in-memory node, and a Pause that completes at once takes the
        // waiting out of the polling.
        var transfers = new WalletTransfers(Account, _ => _chain.ForWallet) { Pause = _ => Task.CompletedTask };

        var final = Complete(transfers.DepositAsync(session, Chain, Address, FakeChain.Token, 5));

        Assert.Equal(WalletTransferResult.Final, final);
        Assert.True(_wallet.KnowsChain("0x539"));
        Assert.Equal("0x539", _wallet.CurrentChainId);
        Assert.Equal(5 * FakeChain.Unit, _chain.BalanceOf(Treasury.GetPublicAddress()));
        Assert.Equal(5 * FakeChain.Unit, _chain.BalanceOf(Address));
        Assert.Equal(5, (int)ServerRead("users-data/" + uid + "/tokens/gem")!);
        Assert.Equal(1, deposits);
        Assert.Empty(Account.GetCachedPendingWalletTransactionList() ?? []);
    }

    [Fact]
    public void A_deposit_whose_processing_call_fails_stays_pending_across_a_restart_and_is_credited_by_the_finaliser()
    {
        var uid = SignInAnonymously();
        _chain.Mint(Address, 10 * FakeChain.Unit);
        var session = Connect();
        // From here on processWalletDeposit throws before the real function runs, although the
        // transfer itself still reaches the chain.
        _failProcessing = true;
        var transfers = new WalletTransfers(Account, _ => _chain.ForWallet) { Pause = _ => Task.CompletedTask };
        // Holds the finaliser back, which could otherwise settle the hash before the pending state
        // has been checked.
        Account.syncPendingWalletTransaction = false;

        Assert.Equal(WalletTransferResult.Pending, Complete(transfers.DepositAsync(session, Chain, Address, FakeChain.Token, 3)));
        var hash = Assert.Single(Account.GetCachedPendingWalletTransactionList()!);
        Assert.Equal(0, (int?)ServerRead("users-data/" + uid + "/tokens/gem") ?? 0);

        // As after a restart: the list the server keeps does not hold the hash, this device does.
        Account.pendingWalletTransactionList = null;
        var reload = Account.StartRoutine(Account.GetPendingWalletTransactions(null, null));
        Assert.True(RunUntilReal(() => reload.IsDone));
        Assert.Equal([hash], Account.GetCachedPendingWalletTransactionList());

        // The processing call still fails at this point, so the 3 gems can only come by the
        // finaliser's own route.
        Account.syncPendingWalletTransaction = true;
        Assert.True(RunUntilReal(() => Account.GetCachedPendingWalletTransactionList() is { Count: 0 }));
        Assert.Equal(3, (int)ServerRead("users-data/" + uid + "/tokens/gem")!);
        // A second pass finds nothing more to credit.
        Account.AddPendingWalletTransaction(hash);
        Assert.True(RunUntilReal(() => Account.GetCachedPendingWalletTransactionList() is { Count: 0 }));
        Assert.Equal(3, (int)ServerRead("users-data/" + uid + "/tokens/gem")!);
    }

    [Fact]
    public void A_transfer_not_final_within_the_window_goes_to_the_finaliser()
    {
        var uid = SignInAnonymously();
        // Sets up both sides of a withdrawal, 80 gems for the player and 100 tokens for the
        // treasury that pays it.
        ServerWrite(("users-data/" + uid + "/tokens/gem", 80));
        _chain.Mint(Treasury.GetPublicAddress(), 100 * FakeChain.Unit);
        // Without mining the payout gets no receipt, so the transfer cannot become final inside
        // the window.
        _chain.AutoMine = false;
        Account.syncPendingWalletTransaction = false;
        var now = 0.0;
        var transfers = new WalletTransfers(Account, _ => _chain.ForWallet)
        {
            // Each look at the clock is a second later: the window closes after twenty requests.
            Realtime = () => now++,
            Pause = _ => Task.CompletedTask,
        };

        Assert.Equal(WalletTransferResult.Pending, Complete(transfers.WithdrawAsync(Address, 30)));
        Assert.Contains(Lines.Lines, line => line.Message.EndsWith("PENDING", StringComparison.Ordinal));
        var hash = Assert.Single(Account.GetCachedPendingWalletTransactionList()!);
        // The gems are taken when the withdrawal is requested, 80 - 30 = 50, while the tokens are
        // not yet on the chain.
        Assert.Equal(50, (int)ServerRead("users-data/" + uid + "/tokens/gem")!);

        // Mined before the finaliser is let go, so that it finds a receipt, pays out the list and
        // has the server drop its pending record.
        _chain.Mine();
        Account.syncPendingWalletTransaction = true;
        Assert.True(RunUntilReal(() => Account.GetCachedPendingWalletTransactionList() is { Count: 0 }));
        Assert.Equal(30 * FakeChain.Unit, _chain.BalanceOf(Address));
        Assert.Null(ServerRead("user-pending-wallet-transactions/" + uid + "/" + hash));
    }

    // Connected as the wallet screen connects it: the wallet signs, and the server records it as the player's.
    private WalletSession Connect()
    {
        var connect = Start(_web3.Connect(null));
        Assert.True(RunUntilReal(() => connect.IsDone));
        Complete(Account.AddWallet(Address));
        return _bridge.ActiveSession!;
    }
}
