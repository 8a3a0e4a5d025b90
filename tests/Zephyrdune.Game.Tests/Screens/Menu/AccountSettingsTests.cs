/*
 * Plays one pass through the account settings by touch: sign in as a guest, copy the id, cancel a
 * deletion, then confirm one. The id read after sign-in is what the later checks compare against,
 * so the steps depend on their order.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Menu;

/// <summary>The account part of the settings, played against LocalCloud: copy the id, then delete the account, which asks first.</summary>
public sealed class AccountSettingsTests : GameTest
{
    [Fact]
    public void Copy_the_id_then_delete_the_account_after_a_confirmation_and_land_on_the_login_screen()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        var uid = AccountManager.Instance!.GetUserId(true);
        Touch.Tap("SettingsButton");
        Assert.True(Until(() => Views.GetActiveView<SettingView>(UILayer.FOREGROUND) is not null && Views.IsReady()));
        // A guest is offered linking but no logout.
        Assert.True(TouchDriver.IsShown("LinkButton"));
        Assert.False(TouchDriver.IsShown("LogoutButton"));

        Touch.Tap("CopyIdButton");
        Assert.Equal(uid, Application.ClipboardText);

        Touch.Tap("DeleteButton");
        Assert.True(Until(() => TouchDriver.IsShown("CancelButton") && Views.IsReady()));
        Touch.Tap("CancelButton");
        // The dialog has to be gone before Delete is tapped again, or the next wait could see the
        // old one.
        Assert.True(Until(() => !TouchDriver.IsShown("CancelButton") && Views.IsReady()));
        Assert.Equal(uid, AccountManager.Instance!.GetUserId(true));

        Touch.Tap("DeleteButton");
        Assert.True(Until(() => TouchDriver.IsShown("OkButton") && Views.IsReady()));
        Touch.Tap("OkButton");
        Assert.True(Until(() => TouchDriver.IsShown("GuestButton")), "the login screen did not come back after the deletion");
        // Passes for a new id as well as for none.
        Assert.NotEqual(uid, AccountManager.Instance!.GetUserId(true));
        Assert.False(LoadingScreen.IsBusy());
    }
}
