using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.LocalCloud.Wallet;
using Zephyrdune.Platform.Wallet;
using Zephyrdune.Platform.Wallet.Shared;

namespace Zephyrdune.Game.Tests.Account.Wallet;

/// <summary>The wallet end to end on a real development chain: the stand-in wallet signs and sends, LocalCloud checks the
/// receipts and pays from its treasury, and the chain's balances agree with the game's.</summary>
public sealed class ChainTests : CloudAccountTest, IClassFixture<LocalChain>
{
    private readonly LocalChain _chain;
    private readonly StandInWallet _wallet;
    private readonly WalletBridge _bridge;
    private readonly Web3Manager _web3;

    public ChainTests(LocalChain chain) : base(settings: Settings(chain), configure: account =>
    {
        account.allowConnectedWallets = true;
        account.finalizePendingWalletTransactionInterval = 0;
    })
    {
        _chain = chain;
        // Approves each request at once; with no answer set, a request would wait in the wallet
        // and the routines below would not finish.
        _wallet = new StandInWallet(chain.Player.Key) { AutoAnswer = _ => true };
        _bridge = new WalletBridge(_wallet);
        _web3 = new SceneObject("web3").AddComponent<Web3Manager>();
        _web3.WalletConnect = _bridge;
    }

    private static Dictionary<string, string?> Settings(LocalChain chain) => new()
    {
        ["LocalCloud:Wallet:RpcUrl"] = chain.RpcUrl,
        ["LocalCloud:Wallet:TokenContract"] = chain.Token,
        ["LocalCloud:Wallet:TreasuryKey"] = chain.Treasury.Key,
        ["LocalCloud:Wallet:ChainId"] = LocalChain.ChainId.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// 0x539 is 1337 in hex and has to stay equal to LocalChain.ChainId, which the node and
    /// LocalCloud are both started with.
    /// </summary>
    private ChainData Chain => new()
    {
        chainId = "0x539",
        chainName = "Zephyrdune local chain",
        nativeCurrency = new ChainData.NativeCurrency { name = "Ether", symbol = "ETH", decimals = 18 },
        rpcUrls = [_chain.RpcUrl],
    };

    [ChainFact]
    public void Connect_sign_in_deposit_see_the_balance_and_withdraw_on_the_chain()
    {
        SignInAnonymously();
        var signedIn = false;
        var login = Account.StartRoutine(Account.LoginWalletConnect(false, () => signedIn = true, null, null));
        Assert.True(RunUntilReal(() => login.IsDone, 30));
        Assert.True(signedIn);
        Assert.Equal(WalletFunctions.WalletUid(_chain.Player.Address), Account.GetUserId(true));
        Assert.Equal([_chain.Player.Address], Account.GetCachedWalletList());
        var uid = Account.GetUserId(true);

        // Signing in closes the wallet session it used, so a new connection is needed before
        // ActiveSession can be handed to the deposit.
        var connect = Account.StartRoutine(_web3.Connect(null));
        Assert.True(RunUntilReal(() => connect.IsDone, 30));
        var transfers = new WalletTransfers(Account) { Pause = _ => Task.CompletedTask };
        // Read first because the treasury holds the rest of the supply, 1,000,000 - 100 - 50 =
        // 999,850 tokens after the fixture's transfers; only the difference matters here.
        var treasuryBefore = Complete(ChainJson.BalanceOfAsync(_chain.Rpc, _chain.Token, _chain.Treasury.Address));

        Assert.Equal(WalletTransferResult.Final, Complete(transfers.DepositAsync(_bridge.ActiveSession!, Chain, _chain.Player.Address, _chain.Token, 10)));

        // The fixture gave the player 100 tokens, so a deposit of 10 leaves 90, counted in units
        // of 10^18.
        Assert.Equal(90 * LocalChain.Unit, Complete(transfers.ReadBalanceAsync(Chain, _chain.Token, _chain.Player.Address)));
        Assert.Equal(treasuryBefore + 10 * LocalChain.Unit, Complete(ChainJson.BalanceOfAsync(_chain.Rpc, _chain.Token, _chain.Treasury.Address)));
        Assert.Equal(10, (int)ServerRead("users-data/" + uid + "/tokens/gem")!);

        Assert.Equal(WalletTransferResult.Final, Complete(transfers.WithdrawAsync(_chain.Player.Address, 4)));

        // The withdrawal of 4 shows on both sides: 90 + 4 = 94 tokens on the chain and 10 - 4 = 6
        // gems on the server.
        Assert.Equal(94 * LocalChain.Unit, Complete(ChainJson.BalanceOfAsync(_chain.Rpc, _chain.Token, _chain.Player.Address)));
        Assert.Equal(6, (int)ServerRead("users-data/" + uid + "/tokens/gem")!);
        Assert.Empty(Account.GetCachedPendingWalletTransactionList() ?? []);
        // Only the previous (anonymous) user's live stores may report losing their read when the wallet user signs in.
        Assert.DoesNotContain(Errors, line => !line.EndsWith("Permission denied", StringComparison.Ordinal));
    }
}
