/*
 * Plays Apple sign-in by touch on a simulated iPhone, once from the login screen and once as a
 * link added to a guest account. The constructor registers one test identity, and each test later
 * writes the same id and password into LocalSettings, which is what lets the Apple button succeed.
 * Taps finish asynchronously, so Until polls for the settled state before AccountManager is
 * checked. The user id taken before a restart or a link is compared with the one after it, so
 * ending up in a different account fails the test.
 */
using Microsoft.Extensions.DependencyInjection;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud.Providers;
using Zephyrdune.Platform.Providers;
using SignInState = Zephyrdune.Game.Account.AccountManager.SignInState;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>On an Apple device the player signs in with Apple through the vendor's sign-in against LocalCloud, and the next
/// start signs them in again by itself.</summary>
public sealed class AppleSignInTests : GameTest
{
    public AppleSignInTests() : base(services: s => s.Configure<ProviderOptions>(o =>
        o.TestIdentities.Add(new TestIdentityOptions { Id = "ann", Name = "Ann Lee", Password = "ann-secret" })))
    {
    }

    protected override RuntimePlatform Platform => RuntimePlatform.IPhonePlayer;

    public override void Dispose()
    {
        // Templates is reached statically, so what it holds would outlive this test instance.
        Engine.Templates.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Looked up afresh on each use; with no login screen in the scene the result is null and
    /// reading a member of it throws.
    /// </summary>
    private static BestScreen Login => EngineLoop.FindObjectOfType<BestScreen>()!;

    [Fact]
    public void A_player_on_an_apple_device_signs_in_with_apple_and_is_signed_in_again_after_a_restart()
    {
        BootToLogin();
        var backEnd = Assert.IsType<AccountManagerIosImpl>(AccountManager.GetImpl());
        Assert.True(TouchDriver.IsShown("AppleButton"));
        Assert.False(TouchDriver.IsShown("GoogleButton"));

        // No Apple ID on the device yet: the vendor's sheet is dismissed and the buttons stay.
        Touch.Tap("AppleButton");
        // The failure result alone is not enough: the screen's own state must be back and the
        // loading screen hidden before the button is tapped again. While LoadingScreen.Instance is
        // null the pattern is false and the wait goes on.
        Assert.True(Until(() => backEnd.GetProcessResult() == AccountManager.ProcessResult.FAILURE && Login.currentSignInState == SignInState.UNKNOWN
            && LoadingScreen.Instance is { } busy && !busy.IsVisible()), "The dismissed Apple sign-in did not end.");
        Assert.Equal(SignInState.UNKNOWN, AccountManager.Instance!.GetSignInState());
        Assert.True(TouchDriver.IsShown("AppleButton"));

        // Must match the identity registered in the constructor; with both values stored, the
        // button that failed above signs in.
        Assert.True(LocalSettings.SetMany([new(ProviderLogin.IdentityKey(ProviderLogin.AppleName), "ann"), new(ProviderLogin.PasswordKey(ProviderLogin.AppleName), "ann-secret")]));
        Touch.Tap("AppleButton");
        WaitForHome();
        var account = AccountManager.Instance!;
        Assert.Equal(SignInState.APPLE, account.GetSignInState());
        var uid = account.GetUserId(true);
        Assert.NotEqual("", backEnd.LoadSignInWithAppleCache());
        Assert.Equal("Ann Lee", backEnd.GetCachedAppleDisplayName());

        // Nothing is tapped after this, so reaching home shows that the sign-in happened by
        // itself.
        Relaunch();
        WaitForHome();
        Assert.IsType<AccountManagerIosImpl>(AccountManager.GetImpl());
        Assert.Equal(SignInState.APPLE, AccountManager.Instance!.GetSignInState());
        Assert.Equal(uid, AccountManager.Instance.GetUserId(true));
    }

    [Fact]
    public void A_guest_on_an_apple_device_links_apple_from_the_settings_and_keeps_their_progress()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        var uid = AccountManager.Instance!.GetUserId(true);
        Assert.True(LocalSettings.SetMany([new(ProviderLogin.IdentityKey(ProviderLogin.AppleName), "ann"), new(ProviderLogin.PasswordKey(ProviderLogin.AppleName), "ann-secret")]));
        Assert.True(Until(() => TouchDriver.IsTappable("SettingsButton") && Views.IsReady()));
        Assert.True(Touch.TapUntilTaken("SettingsButton", () => Views.GetActiveView<Zephyrdune.Game.Screens.Menu.SettingView>(UILayer.FOREGROUND) is not null));
        Assert.True(Until(() => TouchDriver.IsTappable("LinkButton") && Views.IsReady()));
        Touch.Tap("LinkButton");
        Assert.True(Until(() => TouchDriver.IsTappable("AppleLinkButton") && Views.IsReady()), "The link view offers no Apple.");
        Assert.False(TouchDriver.IsShown("GoogleLinkButton"));

        Touch.Tap("AppleLinkButton");
        // The state can turn to APPLE while the link view is still closing, so the wait also
        // covers the view, the loading screen and the view stack.
        Assert.True(Until(() => AccountManager.Instance!.GetSignInState() == SignInState.APPLE && Views.GetActiveView<LinkView>(UILayer.FOREGROUND) is null
            && !LoadingScreen.IsBusy() && Views.IsReady()), "The Apple link did not finish.");
        // The guest's id must survive: Apple is attached to the existing account instead of
        // switching to another.
        Assert.Equal(uid, AccountManager.Instance!.GetUserId(true));
        Assert.Equal("Ann Lee", AccountManager.Instance.GetUserDisplayName());
    }
}
