using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;
using Zephyrdune.LocalCloud.Sdk;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.App;

public sealed class BootFlowTests : GameTest
{
    [Fact]
    public void A_fresh_start_shows_both_splash_marks_then_the_login_screen_and_a_guest_reaches_the_home_then_a_restart_signs_in_by_itself()
    {
        Launch();
        Zephyrdune.Game.App.Vaultrun.SplashScreen? splash = null;
        Assert.True(Until(() => (splash = Views?.GetActiveView<Zephyrdune.Game.App.Vaultrun.SplashScreen>(UILayer.OVERLAY) ?? FindSplash()) is not null));
        // The studio mark fades in with the brand chime, then the game's logo takes its place.
        Assert.True(Until(() => splash!.sublogo!.Alpha >= 1f));
        Assert.Equal(0f, splash!.logo!.Alpha);
        Assert.NotNull(splash.sonicBrand);
        Assert.True(Until(() => splash.logo!.Alpha >= 1f && splash.sublogo!.Alpha <= 0f));

        Assert.True(Until(() => TouchDriver.IsShown("GuestButton")), "The login screen did not offer its buttons.");
        var login = TouchDriver.Find("BestView")!.GetComponent<BestScreen>()!;
        Assert.True(login.IsLoading);
        Assert.True(TouchDriver.IsShown("GoogleButton") && TouchDriver.IsShown("FacebookButton"));
        Assert.False(TouchDriver.IsShown("UserId"));

        Touch.Tap("GuestButton");
        WaitForHome();
        var uid = AccountManager.Instance!.GetUserId(true);
        Assert.NotEmpty(uid);
        Assert.False(login.IsAlive());
        Assert.NotNull(Hub.database);
        Assert.True(Hub.isFirebaseEnabled);
        Assert.NotNull(Context.Root);
        Assert.Equal(Hub.curDatabaseHash, Hub.onboardDatabaseHash);
        Assert.True(Hub.gem >= 0 && Hub.coin >= 0);
        Assert.True(Until(() => Views.GetActiveView<Zephyrdune.Game.Screens.Menu.TopBarView>(UILayer.FOREGROUND_3)?.gemAmountText!.Text
            == Hub.gem.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)));
        Touch.Tap("SettingsButton");
        Assert.True(Until(() => Views.GetActiveView<Zephyrdune.Game.Screens.Menu.SettingView>(UILayer.FOREGROUND)?.uidText!.Text == "User ID: " + uid));
        Touch.Tap("SettingsClose");
        Assert.True(Until(() => Views.GetActiveView(UILayer.FOREGROUND) is Zephyrdune.Game.Screens.Menu.SongsView && Views.IsReady()));
        Assert.Equal(AccountManager.SignInState.ANONYMOUS, AccountManager.Instance.GetSignInState());
        // The device uid reached push messaging, which registers the device once the hub asks for it.
        Hub.selectedIndex = Hub.PushNotificationMinLevel;
        Hub.RegisterPN();
        var vtuid = DeviceInfo.Instance.VTUID;
        Assert.True(Until(() => Server!.Database.Get(SdkService.PushRegistrations.Child(vtuid)) is not null), "The push registration did not arrive.");

        Relaunch();
        Assert.True(Until(() => TouchDriver.IsShown("BestView"), 60));
        WaitForHome();
        Assert.Equal(uid, AccountManager.Instance!.GetUserId(true));
        Assert.False(TouchDriver.IsShown("GuestButton"));
    }

    // The splash is on the layer from its push, before the view manager lists it.
    private static Zephyrdune.Game.App.Vaultrun.SplashScreen? FindSplash() => TouchDriver.Find("SplashScreen")?.GetComponent<Zephyrdune.Game.App.Vaultrun.SplashScreen>();
}
