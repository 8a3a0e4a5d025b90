using Nethereum.Signer;
using Newtonsoft.Json.Linq;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Screens.Wallet;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud.Wallet;
using Zephyrdune.Platform.Wallet;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>A newcomer who has never signed in takes "Sign in with wallet" on the login screen, changes their mind once on
/// the wallet's card, then approves it and lands on the song list signed in to the wallet's account.</summary>
public sealed class WalletSignInTests : GameTest
{
    private readonly EthECKey _key = EthECKey.GenerateKey();

    public override void Dispose()
    {
        WalletSettings.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void A_player_not_signed_in_signs_in_with_the_wallet_from_the_login_screen()
    {
        // The wallet is set up as the desktop sets it up: from the chain settings in the data folder.
        File.WriteAllText(Path.Combine(DataPath, WalletChainFile.FileName), new JObject
        {
            ["rpcUrl"] = "http://127.0.0.1:1/",
            ["chainId"] = "0x539",
            ["tokenContract"] = "0x" + new string('7', 40),
            ["walletKey"] = _key.GetPrivateKey(),
            ["treasuryKey"] = "",
        }.ToString());
        Launch();
        var web3 = WalletBoot.Start(DataPath, WalletChainFile.Read(DataPath));
        var wallet = web3.WalletConnect!.Wallet;
        var address = wallet.Address;
        var road = new WalletRoad(Host, Touch, c => Until(c), wallet);
        Assert.True(Until(() => TouchDriver.IsShown("WalletButton") && TouchDriver.IsShown("GuestButton")), "The login screen did not show.");
        Assert.Null(AccountManager.Instance!.GetFirebaseUser());

        // Second thoughts: the card is refused, and the login screen offers its buttons again.
        Touch.Tap("WalletButton");
        road.Answer(WalletApprovalKind.Connect, "RefuseButton");
        Assert.True(Until(() => !TouchDriver.IsShown("RefuseButton") && !LoadingScreen.Instance!.IsVisible() && TouchDriver.IsTappable("WalletButton")),
            "The login screen did not come back after the refusal.");
        Assert.Null(AccountManager.Instance.GetFirebaseUser());

        Touch.Tap("WalletButton");
        road.Answer(WalletApprovalKind.Connect, "ApproveButton");
        var message = road.Answer(WalletApprovalKind.Sign, "ApproveButton");
        Assert.Contains(address, message.Detail, StringComparison.Ordinal);

        Assert.True(Until(() => Views.GetActiveView<SongsView>(UILayer.FOREGROUND) is not null && Hub.IsUserReady() && Views.IsReady(), 60),
            "The song list did not open after the wallet sign-in: " + string.Join(" | ", Errors));
        Assert.Equal(AccountManager.SignInState.WALLET_CONNECT, AccountManager.Instance.GetSignInState());
        Assert.Equal(WalletFunctions.WalletUid(address), AccountManager.Instance.GetUserId(true));
        // A refused call's status, not the digits inside an id the log line carries.
        Assert.DoesNotContain(Errors, line => System.Text.RegularExpressions.Regex.IsMatch(line, @"(?<![\w-])401(?![\w-])"));
    }
}
