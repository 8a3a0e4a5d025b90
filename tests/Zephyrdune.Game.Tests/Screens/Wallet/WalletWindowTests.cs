/*
 * Drives the wallet screens by touch through one long scenario: guest sign-in, wallet connection,
 * a deposit of 5 tokens and a withdrawal of 3. Each step runs frames until the expected control or
 * view is there and then acts, so it relies on the state the step before left behind. Token
 * balances are checked on the fake chain and gems through Hub.
 */
using Microsoft.Extensions.DependencyInjection;
using Nethereum.Signer;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Screens.Wallet;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud.Wallet;
using Zephyrdune.Platform.Wallet;
using Zephyrdune.Tests.Support;

namespace Zephyrdune.Game.Tests.Screens.Wallet;

/// <summary>A player connects the stand-in wallet on the wallet screen, approving on its card, sees the balance, deposits and
/// withdraws, in the real window. Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.</summary>
public sealed class WalletWindowTests : WalletWindowTest
{
    public WalletWindowTests(TestDisplay display) : base(display, walletTokens: 25)
    {
        // Withdrawals are paid from the treasury, so it gets tokens of its own besides the
        // wallet's 25.
        _chain.Mint(Treasury.GetPublicAddress(), 100 * FakeChain.Unit);
        WalletSettings.ContractAddress = FakeChain.Token;
        // The base class's ChainFor ignores its url argument, so calls through it reach the fake
        // chain whatever address stands here.
        WalletSettings.RpcUrl = "http://127.0.0.1:1/fake";
    }

    [WindowFact]
    public void Connect_the_wallet_on_its_card_see_the_balance_deposit_and_withdraw()
    {
        using var window = LaunchInWindow(out var player);
        bool Frames(Func<bool> condition, double seconds = 60) => WindowShots.Frames(window, condition, seconds);
        var touch = player.Touch;
        var web3 = new SceneObject("Web3Manager").AddComponent<Web3Manager>();
        web3.WalletConnect = new WalletBridge(_wallet);
        web3.SceneObject.AddComponent<WalletApprovalHost>().wallet = _wallet;

        player.SignInAsGuest();
        Assert.True(Frames(() => Views.GetActiveView<SongsView>(UILayer.FOREGROUND) is not null && Hub.IsUserReady() && Views.IsReady()));
        WindowShots.Settle(window);
        touch.Tap("WalletButton");
        Assert.True(Frames(() => TouchDriver.IsShown("AddWalletButton") && Views.IsReady()));
        WindowShots.Settle(window);
        touch.Tap("AddWalletButton");

        // The wallet asks to connect, then to sign the server's message: both on its card.
        Assert.True(Frames(() => TouchDriver.IsShown("ApproveButton") && Views.IsReady()));
        WindowShots.Settle(window);
        var card = WindowShots.Shot(window, "wallet-approval-card");
        // The sample lies 100 pixels left of the centre, to read the button's fill and not its
        // caption.
        WindowShots.AssertNear(Palette.Primary, card.GetPixel((int)TouchDriver.CentreOf("ApproveButton").X - 100, (int)TouchDriver.CentreOf("ApproveButton").Y));
        touch.Tap("ApproveButton");
        // A single pending request of kind Sign proves that the connect request was used up and
        // the next one raised, so the button on show belongs to the new card and not to the old
        // one.
        Assert.True(Frames(() => _wallet.Pending.Count == 1 && _wallet.Pending[0].Kind == WalletApprovalKind.Sign && TouchDriver.IsShown("ApproveButton"), 20),
            string.Join(" | ", Errors) + " pending " + _wallet.Pending.Count);
        WindowShots.Settle(window);
        touch.Tap("ApproveButton");
        // The 25 is the walletTokens amount minted in the base constructor, read back from the
        // fake chain.
        Assert.True(Frames(() => TouchDriver.Find("TokenText")?.GetComponent<Label>()?.Text == "25 ZDT" && TouchDriver.IsShown("DepositButton")));
        WindowShots.Settle(window);
        var screen = WindowShots.Shot(window, "wallet-screen");
        WindowShots.AssertNear(Palette.Primary, screen.GetPixel((int)TouchDriver.CentreOf("DepositButton").X - 100, (int)TouchDriver.CentreOf("DepositButton").Y));
        Assert.True(WindowShots.Distinct(screen) > 50, "the wallet screen is nearly flat");
        Assert.Equal([_wallet.Address], AccountManager.Instance!.GetCachedWalletList());

        touch.Tap("DepositButton");
        Assert.True(Frames(() => Views.GetActiveView<WalletDepositView>(UILayer.FOREGROUND) is not null && Views.IsReady()));
        var deposit = Views.GetActiveView<WalletDepositView>(UILayer.FOREGROUND)!;
        // 30 is more than the 25 tokens held, so the view must answer with the allowed range,
        // whose upper end is the balance. The frames run next let it react before the message is
        // read.
        deposit.inputField!.Text = "30";
        WindowShots.Settle(window, 5);
        Assert.Equal("Enter an amount from 1 to 25.", deposit.messageText!.Text);
        deposit.inputField.Text = "5";
        WindowShots.Settle(window);
        WindowShots.Shot(window, "wallet-deposit");
        touch.Tap("WalletDepositViewButton");
        // The wallet does not know the chain: it is asked to add it, then to send the transfer.
        for (var answered = 0; answered < 2; answered++)
        {
            Assert.True(Frames(() => TouchDriver.IsShown("ApproveButton") && Views.IsReady()));
            WindowShots.Settle(window, 10);
            touch.Tap("ApproveButton");
        }
        // The deposit is over only when the gems are credited, the wallet is down to 25 - 5 = 20
        // tokens and the loading screen has gone.
        Assert.True(Frames(() => Hub.GetGem() >= 5 && _chain.BalanceOf(_wallet.Address) == 20 * FakeChain.Unit && !LoadingScreen.Instance!.IsVisible()));
        WindowShots.Settle(window);
        touch.Tap("WalletDepositViewClose");
        Assert.True(Frames(() => Views.GetActiveView<WalletView>(UILayer.FOREGROUND) is not null && Views.IsReady() && TouchDriver.IsShown("WithdrawButton"), 20),
            string.Join(" | ", Errors));

        // Read after the deposit, so that the withdrawal is measured from the real count: 3 gems
        // go and the wallet rises from 20 to 23 tokens.
        var gems = Hub.GetGem();
        touch.Tap("WithdrawButton");
        Assert.True(Frames(() => Views.GetActiveView<WalletWithdrawView>(UILayer.FOREGROUND) is not null && Views.IsReady()));
        Views.GetActiveView<WalletWithdrawView>(UILayer.FOREGROUND)!.inputField!.Text = "3";
        WindowShots.Settle(window, 5);
        touch.Tap("WalletWithdrawViewButton");
        Assert.True(Frames(() => Hub.GetGem() == gems - 3 && _chain.BalanceOf(_wallet.Address) == 23 * FakeChain.Unit));
    }
}
