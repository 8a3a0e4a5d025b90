/*
 * Drives the wallet screen's deposit and withdrawal forms by touch against a fake chain that the
 * server side and the wallet side share, so tokens and gems can be compared after a transfer. The
 * constructor creates that chain while the base class gets its services, funds two addresses on it
 * and points the static wallet settings and factories at it; Dispose puts those statics back. The
 * long test is one story in which a step relies on the balances left before it: the wallet holds
 * 100 tokens, then 85, 5 and finally 15. The short test clears the settings to see the screen
 * without a chain.
 */
using Microsoft.Extensions.DependencyInjection;
using Nethereum.Signer;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Screens.Wallet;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud.Wallet;
using Zephyrdune.Platform.Wallet;
using Zephyrdune.Tests.Support;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>A newcomer connects the stand-in wallet on the wallet screen and moves tokens and gems, getting things wrong on
/// the way: a decimal amount, a refused network, tokens spent elsewhere, a withdrawal the server will not take. Each
/// transfer's form says how it went and keeps its limits to the balances.</summary>
public sealed class WalletTransferTests : GameTest
{
    /// <summary>
    /// Static because the arguments of a base constructor call cannot touch the instance being
    /// built. NewChain leaves the chain here and the constructor body picks it up.
    /// </summary>
    private static FakeChain _current = new();
    /// <summary>
    /// One key serves both the server's options and the funding below, so withdrawals are paid from
    /// an address that holds tokens.
    /// </summary>
    private static readonly EthECKey Treasury = EthECKey.GenerateKey();
    private readonly FakeChain _chain;
    private readonly StandInWallet _wallet;

    public WalletTransferTests() : base(services: s => s.AddSingleton(new WalletChain(new WalletOptions
    {
        RpcUrl = "http://127.0.0.1:1/unused",
        TokenContract = FakeChain.Token,
        TreasuryKey = Treasury.GetPrivateKey(),
        // Stricter than the build's limit: the server has the last word.
        MaxWithdraw = 10,
    }, NewChain().ForServer)))
    {
        // Relies on the services lambda having run inside the base constructor: only then is
        // _current the chain that the server's WalletChain was given.
        _chain = _current;
        _wallet = new StandInWallet(EthECKey.GenerateKey().GetPrivateKey(), _ => _chain.ForWallet);
        // Balances are kept in the token's smallest unit, so 100 whole tokens are 100 * Unit; the
        // screen later shows this as "100 ZDT".
        _chain.Mint(_wallet.Address, 100 * FakeChain.Unit);
        _chain.Mint(Treasury.GetPublicAddress(), 100 * FakeChain.Unit);
        WalletSettings.ContractAddress = FakeChain.Token;
        WalletSettings.RpcUrl = "http://127.0.0.1:1/fake";
        // The address argument is ignored, so the made-up RpcUrl is never contacted through this
        // factory.
        WalletView.ChainFor = _ => _chain.ForWallet;
        // Pause returns a finished task, so the waits a transfer makes through it cost no time in
        // the test.
        WalletTransferView.TransfersFor = account => new WalletTransfers(account, _ => _chain.ForWallet) { Pause = _ => Task.CompletedTask };
    }

    /// <summary>
    /// Stores the new chain and returns the same instance, which lets one expression feed both the
    /// server's options and _current.
    /// </summary>
    private static FakeChain NewChain() => _current = new FakeChain();

    public override void Dispose()
    {
        // These settings and factories are static and outlive the test, so they are put back
        // before the base class shuts down; otherwise a later test would talk to this test's
        // chain.
        WalletSettings.ResetForTests();
        WalletView.ChainFor = url => new Zephyrdune.Platform.Wallet.Shared.HttpChainRpc(new Uri(url));
        WalletTransferView.TransfersFor = account => new WalletTransfers(account, WalletView.ChainFor);
        base.Dispose();
    }

    /// <summary>
    /// Reads the label afresh at every use and throws when no MessageText is on screen, so use it
    /// only while a transfer form is open.
    /// </summary>
    private static string Message => TouchDriver.Find("MessageText")!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Joined to most waits because a text or button can already be there while a view change or
    /// the loading screen still stands in the way of the next tap.
    /// </summary>
    private bool Idle() => Views.IsReady() && !LoadingScreen.Instance!.IsVisible();

    [Fact]
    public void Each_transfer_says_how_it_ended_and_the_form_keeps_to_the_balances()
    {
        Launch();
        var web3 = new SceneObject("Web3Manager").AddComponent<Web3Manager>();
        web3.WalletConnect = new WalletBridge(_wallet);
        web3.SceneObject.AddComponent<WalletApprovalHost>().wallet = _wallet;
        new NewcomerRoad(Host, Touch, c => Until(c, 60)).SignInAsGuest();
        var road = new WalletRoad(Host, Touch, c => Until(c), _wallet);
        // Taken after sign-in and used as the base of the later gem checks, so they don't depend
        // on what a new guest is given.
        var gems = Hub.GetGem();

        Touch.Tap("WalletButton");
        Assert.True(Until(() => TouchDriver.IsTappable("AddWalletButton") && Idle()), "The wallet screen offered no connect button.");
        Touch.Tap("AddWalletButton");
        road.Answer(WalletApprovalKind.Connect, "ApproveButton");
        road.Answer(WalletApprovalKind.Sign, "ApproveButton");
        Assert.True(Until(() => TouchDriver.Find("TokenText")?.GetComponent<Label>()?.Text == "100 ZDT" && TouchDriver.IsTappable("DepositButton") && Idle()));

        Touch.Tap("DepositButton");
        Assert.True(Until(() => TouchDriver.IsTappable("AmountField") && Idle()));
        // A decimal point is shown and refused in words, never dropped into another amount.
        road.Type("AmountField", "1.5");
        Assert.Equal("Enter a whole number, without decimals.", Message);
        // A refused amount also leaves the converted output blank, shown as "-".
        Assert.Equal("-", TouchDriver.Find("OutputText")!.GetComponent<Label>()!.Text);

        // The wallet does not know the network, and the newcomer refuses to add it.
        road.Type("AmountField", "15");
        Touch.Tap("WalletDepositViewButton");
        road.Answer(WalletApprovalKind.AddChain, "RefuseButton");
        Assert.True(Until(() => Message == "The wallet refused. Nothing was sent." && Idle()), "The refusal was not said: " + Message);
        // The refusal keeps the typed amount, which is why the next tap can retry without typing
        // it again.
        Assert.Equal("15", TouchDriver.Find("AmountField")!.GetComponent<Zephyrdune.Engine.UI.TextInput>()!.Text);

        Touch.Tap("WalletDepositViewButton");
        // The network was not added the first time, so the wallet asks again. Once approved it
        // stays known, and the later deposit goes straight to SendTransaction.
        road.Answer(WalletApprovalKind.AddChain, "ApproveButton");
        var send = road.Answer(WalletApprovalKind.SendTransaction, "ApproveButton");
        // The whole record is compared, so the treasury address is lowered to match the exact text
        // of the request.
        Assert.Equal(new TokenTransfer("15", "ZDT", Treasury.GetPublicAddress().ToLowerInvariant(), FakeChain.Token), send.Transfer);
        Assert.True(Until(() => Message == "Deposit done: 15 tokens became gems." && Idle()), "The deposit was not said: " + Message);
        // One token becomes one gem: 15 tokens add 15.
        Assert.Equal(gems + 15, Hub.GetGem());
        Assert.Equal("", TouchDriver.Find("AmountField")!.GetComponent<Zephyrdune.Engine.UI.TextInput>()!.Text);
        // The limit is already the new balance, 100 - 15 = 85, so 90 is refused by the form
        // itself.
        road.Type("AmountField", "90");
        Assert.Equal("Enter an amount from 1 to 85.", Message);

        // Tokens spent elsewhere meanwhile: the chain refuses the transfer, and the form follows the wallet.
        _chain.Move(_wallet.Address, Treasury.GetPublicAddress(), 80 * FakeChain.Unit);
        // The form still goes by 85 and lets 20 through to the wallet, while the chain holds only
        // 100 - 15 - 80 = 5.
        road.Type("AmountField", "20");
        Touch.Tap("WalletDepositViewButton");
        road.Answer(WalletApprovalKind.SendTransaction, "ApproveButton");
        Assert.True(Until(() => Message.StartsWith("The chain refused the transfer", StringComparison.Ordinal) && Idle()), "The chain's refusal was not said: " + Message);
        Assert.Equal(gems + 15, Hub.GetGem());
        // After the chain's refusal the limit has been read again: 6 is one above the 5 tokens
        // left.
        road.Type("AmountField", "6");
        Assert.Equal("Enter an amount from 1 to 5.", Message);

        Touch.Tap("WalletDepositViewClose");
        Assert.True(Until(() => TouchDriver.IsTappable("WithdrawButton") && Idle()));
        Touch.Tap("WithdrawButton");
        // The deposit form has an AmountField too, so the active view is checked as well.
        Assert.True(Until(() => TouchDriver.IsTappable("AmountField") && Idle() && Views.GetActiveView<WalletWithdrawView>(UILayer.FOREGROUND) is not null));
        // More than the server pays out at once: it refuses, and nothing is taken.
        road.Type("AmountField", "12");
        Touch.Tap("WalletWithdrawViewButton");
        Assert.True(Until(() => Message == "The game refused this transfer. Nothing was taken." && Idle()), "The server's refusal was not said: " + Message);
        Assert.Equal(gems + 15, Hub.GetGem());

        // Exactly MaxWithdraw, which the server still accepts; the gems go from +15 to +5.
        road.Type("AmountField", "10");
        Touch.Tap("WalletWithdrawViewButton");
        Assert.True(Until(() => Message == "Withdrawal done: 10 gems went to your wallet as tokens." && Idle() && Hub.GetGem() == gems + 5),
            "The withdrawal was not said: " + Message);
        // The 5 tokens left plus the 10 withdrawn.
        Assert.Equal(15 * FakeChain.Unit, _chain.BalanceOf(_wallet.Address));
        road.Type("AmountField", "10");
        // Typing 10 is over the limit only if gems + 5 is below 10, so this step needs a guest who
        // starts with fewer than 5 gems.
        Assert.Equal($"Enter an amount from 1 to {gems + 5}.", Message);
    }

    [Fact]
    public void Without_a_chain_the_wallet_screen_offers_no_connect_button_and_says_how_to_set_one_up()
    {
        // Undoes the settings made by the constructor, and must come before Launch so that the
        // game starts without a chain.
        WalletSettings.ResetForTests();
        Launch();
        new SceneObject("Web3Manager").AddComponent<Web3Manager>();
        new NewcomerRoad(Host, Touch, c => Until(c, 60)).SignInAsGuest();

        Touch.Tap("WalletButton");
        // Waiting for the status text first makes the check for a missing button meaningful;
        // before that the screen might simply not be built yet.
        Assert.True(Until(() => TouchDriver.IsShown("StatusText") && Idle()), "The wallet screen did not say why.");

        Assert.False(TouchDriver.IsShown("AddWalletButton"));
        Assert.Contains(".ci/wallet-chain", TouchDriver.Find("StatusText")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
    }
}
