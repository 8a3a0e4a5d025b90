using Microsoft.Extensions.DependencyInjection;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud.Hosting;
using Zephyrdune.LocalCloud.Providers;
using Zephyrdune.Platform.Providers;
using SignInState = Zephyrdune.Game.Account.AccountManager.SignInState;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>A guest's account as they meet it in the settings: linking a provider (refused, or already another account's),
/// the merge choice, and what a deletion leaves behind.</summary>
public sealed class AccountRoadTests : GameTest
{
    public AccountRoadTests() : base(services: s => s.Configure<ProviderOptions>(o =>
        o.TestIdentities.Add(new TestIdentityOptions { Id = "mia", Name = "Mia Sol", Password = "mia-secret" })))
    {
    }

    public override void Dispose()
    {
        Engine.Templates.Clear();
        base.Dispose();
    }

    private static void UseIdentity(string provider) =>
        Assert.True(LocalSettings.SetMany([new(ProviderLogin.IdentityKey(provider), "mia"), new(ProviderLogin.PasswordKey(provider), "mia-secret")]));

    private void GuestAtHome()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
    }

    private void OpenSettings()
    {
        Assert.True(Touch.TapWhenShown("SettingsButton"));
        Assert.True(Until(() => Views.GetActiveView<SettingView>(UILayer.FOREGROUND) is not null && Views.IsReady()), "The settings did not open.");
    }

    private void OpenLinkView()
    {
        OpenSettings();
        Touch.Tap("LinkButton");
        Assert.True(Until(() => Views.GetActiveView<LinkView>(UILayer.FOREGROUND) is not null && Views.IsReady() && TouchDriver.IsShown("GoogleLinkButton")),
            "The link view did not open.");
    }

    private static string Shown(string name) => TouchDriver.Find(name)!.GetComponent<Label>()!.Text;

    [Fact]
    public void A_link_the_server_fails_is_told_in_the_players_language_and_the_player_stays_a_guest()
    {
        GuestAtHome();
        var uid = AccountManager.Instance!.GetUserId(true);
        UseIdentity(ProviderLogin.GoogleName);
        OpenLinkView();
        Server!.Faults.Add("/auth/v1/accounts:update", new Fault(StatusCode: 500, Count: 1));

        Touch.Tap("GoogleLinkButton");
        Assert.True(Until(() => Overlay<InfoView>() is { } error && Views.IsReady() && TouchDriver.IsShown("OkButton")), "No error was shown for the failed link.");
        var error = Overlay<InfoView>()!;
        Assert.Equal(GameTexts.Get("UI_ERROR"), error.titleText!.Text);
        Assert.Equal(GameTexts.Get("LINK_FAILED"), error.contentText!.Text);
        Touch.Tap("OkButton");
        Assert.True(Until(() => Overlay<InfoView>() is null && Views.IsReady()));
        Assert.Equal(SignInState.ANONYMOUS, AccountManager.Instance!.GetSignInState());
        Assert.Equal(uid, AccountManager.Instance.GetUserId(true));
        Assert.False(LoadingScreen.IsBusy());
    }
}
