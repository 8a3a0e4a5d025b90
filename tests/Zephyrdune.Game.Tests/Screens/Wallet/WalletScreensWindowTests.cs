/*
 * Takes a guest through the wallet twice, first with no chain configured and then with a fake one,
 * where one deposit is refused and the next succeeds. The same _wallet object serves the bridge
 * that the game talks to, the host that shows approval cards, and the road helper that answers
 * them, so a request made by the game appears as a card to tap. Expected texts come from
 * GameTexts, which lets one body check both languages. The sums depend on the 40 tokens given to
 * the base class.
 */
using Microsoft.Extensions.DependencyInjection;
using Nethereum.Signer;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Screens.Wallet;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.EndToEnd;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud.Wallet;
using Zephyrdune.Platform.Wallet;
using Zephyrdune.Tests.Support;

namespace Zephyrdune.Game.Tests.Screens.Wallet;

/// <summary>The wallet's screens as a player sees them in the window, in a short and a long language: the screen without a
/// chain, the send card reading the transfer, and a deposit's outcome. Set ZEPHYRDUNE_SCREENSHOTS to keep the PNGs.</summary>
public sealed class WalletScreensWindowTests(TestDisplay display) : WalletWindowTest(display, walletTokens: 40)
{
    [WindowTheory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void The_wallet_screens_say_what_happened_in_the_players_language(string language)
    {
        // The host made by the base class has to go before the window host takes its place, with
        // the same data and asset paths.
        Host.Dispose();
        using var window = new WindowHost(new EngineOptions { DataPath = DataPath, StreamingAssetsPath = StreamingPath });
        bool Frames(Func<bool> condition) => WindowShots.Frames(window, condition);
        var touch = new TouchDriver(window, Frames);
        var road = new WalletRoad(window, touch, Frames, _wallet);
        // Stored before Launch, so the game starts up in this language.
        OfflineData.SetString(GameApplication.LanguagePrefKey, language);
        Launch();
        var web3 = new SceneObject("Web3Manager").AddComponent<Web3Manager>();
        web3.WalletConnect = new WalletBridge(_wallet);
        web3.SceneObject.AddComponent<WalletApprovalHost>().wallet = _wallet;
        // Used in most waits: a view can be ready while the loading screen still lies over it.
        bool Idle() => Views.IsReady() && !LoadingScreen.Instance!.IsVisible();
        Assert.True(Frames(() => TouchDriver.IsShown("GuestButton")));
        touch.Tap("GuestButton");
        Assert.True(Frames(() => Views.GetActiveView<SongsView>(UILayer.FOREGROUND) is not null && Hub.IsUserReady() && TouchDriver.IsTappable("WalletButton") && Idle()));

        // No chain on this machine: no connect button, and the way to set one up.
        touch.Tap("WalletButton");
        Assert.True(Frames(() => TouchDriver.IsShown("StatusText") && Idle()));
        WindowShots.Settle(window);
        Assert.Equal(GameTexts.Get("WALLET_NO_CHAIN_SET_UP"), TouchDriver.Find("StatusText")!.GetComponent<Label>()!.Text);
        // Without a chain there is nothing to connect to, so the button must not be offered at
        // all.
        Assert.False(TouchDriver.IsShown("AddWalletButton"));
        Assert.True(WindowShots.Distinct(WindowShots.Shot(window, "wallet-no-chain-" + language)) > 50);
        touch.Tap("WalletClose");
        Assert.True(Frames(() => Views.GetActiveView<WalletView>(UILayer.FOREGROUND) is null && TouchDriver.IsTappable("WalletButton") && Idle()));

        // Configured only after the first visit has closed the view. The wallet is opened anew
        // below, and this time it offers the connect button.
        WalletSettings.ContractAddress = FakeChain.Token;
        WalletSettings.RpcUrl = "http://127.0.0.1:1/fake";
        touch.Tap("WalletButton");
        Assert.True(Frames(() => TouchDriver.IsTappable("AddWalletButton") && Idle()));
        touch.Tap("AddWalletButton");
        // Connecting asks twice, first for the connection and then for a signature; the answers
        // have to come in that order.
        road.Answer(WalletApprovalKind.Connect, "ApproveButton");
        road.Answer(WalletApprovalKind.Sign, "ApproveButton");
        Assert.True(Frames(() => TouchDriver.IsTappable("DepositButton") && Idle()));
        touch.Tap("DepositButton");
        Assert.True(Frames(() => TouchDriver.IsTappable("AmountField") && Idle()));
        road.Type("AmountField", "12");
        // Tokens spent elsewhere: the chain will refuse the transfer, and the form says so.
        _chain.Move(_wallet.Address, Treasury.GetPublicAddress(), 35 * FakeChain.Unit);
        // Of the 40 tokens 35 have just been moved, so 5 are left and a transfer of 12 cannot go
        // through. The form had accepted the 12 while the balance still covered it.
        touch.Tap("WalletDepositViewButton");
        // The first deposit also asks to add the chain. The second does not, which is why only a
        // send request is expected for it.
        road.Answer(WalletApprovalKind.AddChain, "ApproveButton");
        road.Answer(WalletApprovalKind.SendTransaction, "ApproveButton");
        Assert.True(Frames(() => TouchDriver.Find("MessageText")?.GetComponent<Label>()?.Text == GameTexts.Get("WALLET_DEPOSIT_REFUSED_BY_CHAIN") && Idle()));
        WindowShots.Settle(window);
        WindowShots.Shot(window, "wallet-deposit-refused-" + language);
        // The form now keeps to the 5 tokens left.
        road.Type("AmountField", "5");
        touch.Tap("WalletDepositViewButton");

        // The send card reads the transfer as a wallet would.
        Assert.True(Frames(() => _wallet.Pending is [{ Kind: WalletApprovalKind.SendTransaction }] && TouchDriver.IsTappable("ApproveButton") && Views.IsReady()));
        WindowShots.Settle(window);
        var detail = TouchDriver.Find("DetailText")!.GetComponent<Label>()!.Text;
        Assert.Contains("5 ZDT", detail, StringComparison.Ordinal);
        // The address is lowered because the card writes it in lower case and the comparison is
        // ordinal.
        Assert.Contains(Treasury.GetPublicAddress().ToLowerInvariant(), detail, StringComparison.Ordinal);
        WindowShots.Shot(window, "wallet-send-card-" + language);
        road.Answer(WalletApprovalKind.SendTransaction, "ApproveButton");

        // The refusal may still be on screen from the first attempt, so it is ruled out by name;
        // the new message has to mention the 5 deposited.
        Assert.True(Frames(() => TouchDriver.Find("MessageText")?.GetComponent<Label>()?.Text is { Length: > 0 } said
            && said.Contains('5') && said != GameTexts.Get("WALLET_DEPOSIT_REFUSED_BY_CHAIN") && Idle()));
        // Five tokens became five gems, and the refused 12 added none.
        Assert.Equal(5, Hub.GetGem());
        WindowShots.Settle(window);
        WindowShots.Shot(window, "wallet-deposit-done-" + language);
    }
}
