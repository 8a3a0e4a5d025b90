using Microsoft.Extensions.DependencyInjection;
using Nethereum.Signer;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Screens.Wallet;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.LocalCloud.Wallet;
using Zephyrdune.Platform.Wallet;
using Zephyrdune.Tests.Support;

namespace Zephyrdune.Game.Tests.Screens.Wallet;

/// <summary>The game on a fake chain, whose server pays from a treasury, with a stand-in wallet holding tokens: what the
/// wallet's window tests start from. The screens read the chain and send transfers through the fake.</summary>
public abstract class WalletWindowTest : GameTest, IClassFixture<TestDisplay>
{
    /// <summary>
    /// Static because the callback handed to the base constructor cannot reach instance fields.
    /// </summary>
    private static FakeChain _current = new();
    protected static readonly EthECKey Treasury = EthECKey.GenerateKey();
    protected readonly FakeChain _chain;
    protected readonly StandInWallet _wallet;

    protected WalletWindowTest(TestDisplay display, int walletTokens) : base(services: s => s.AddSingleton(new WalletChain(new WalletOptions
    {
        RpcUrl = "http://127.0.0.1:1/unused",
        TokenContract = FakeChain.Token,
        TreasuryKey = Treasury.GetPrivateKey(),
    }, NewChain().ForServer)))
    {
        Display = display;
        _chain = _current;
        _wallet = new StandInWallet(EthECKey.GenerateKey().GetPrivateKey(), _ => _chain.ForWallet);
        _chain.Mint(_wallet.Address, walletTokens * FakeChain.Unit);
        WalletView.ChainFor = _ => _chain.ForWallet;
        WalletTransferView.TransfersFor = account => new WalletTransfers(account, _ => _chain.ForWallet) { Pause = _ => Task.CompletedTask };
    }

    public TestDisplay Display { get; }

    private static FakeChain NewChain() => _current = new FakeChain();

    public override void Dispose()
    {
        // These settings and hooks are static and outlive the test, so without this step later
        // code would still read this test's chain.
        WalletSettings.ResetForTests();
        WalletView.ChainFor = url => new Zephyrdune.Platform.Wallet.Shared.HttpChainRpc(new Uri(url));
        WalletTransferView.TransfersFor = account => new WalletTransfers(account, WalletView.ChainFor);
        base.Dispose();
    }
}
