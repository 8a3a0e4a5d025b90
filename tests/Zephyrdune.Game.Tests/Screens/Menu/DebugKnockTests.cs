/*
 * Taps the sound toggles of the settings screen against a running local cloud, in two rounds of
 * one test. The first round's debug list is empty and the knock must change nothing; then the list
 * gets the guest's own user ID, the cloud is stopped and started, and the same knock must count.
 */
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.Screens.Menu;

/// <summary>The knock on the settings' sound toggles turns on the debug mode only when the server's debug list holds the player.</summary>
public sealed class DebugKnockTests : GameTest
{
    /// <summary>
    /// Static because the base constructor's argument cannot use instance members. The option
    /// callback reads it when it runs, so a new value needs a cloud restart, and the test empties
    /// it at the end.
    /// </summary>
    private static string _debugUids = "";

    public DebugKnockTests() : base(o => o.DebugUids = _debugUids)
    {
    }

    private SettingView OpenSettings()
    {
        Touch.Tap("SettingsButton");
        Assert.True(Until(() => Views.GetActiveView<SettingView>(UILayer.FOREGROUND) is not null && Views.IsReady()));
        return Views.GetActiveView<SettingView>(UILayer.FOREGROUND)!;
    }

    private void KnockE(SettingView view)
    {
        Touch.Tap("SfxToggle");
        Host.RunFrames(70);
        Assert.True(Until(() => !LoadingScreen.IsBusy()));
        Host.RunFrames(5);
        Assert.Equal("", view.currentCheatSignal);
    }

    [Fact]
    public void A_full_knock_asks_the_server_and_only_its_debug_list_turns_debug_mode_on()
    {
        _debugUids = "";
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        Hub.debugCode = "e";
        var view = OpenSettings();
        KnockE(view);
        Assert.False(Hub.isDebugMode);
        Assert.Equal("", view.debugText!.Text);

        _debugUids = AccountManager.Instance!.GetUserId(true);
        StopCloud();
        StartCloud();
        KnockE(view);
        Assert.True(Until(() => Hub.isDebugMode), "the server's debug list did not count");
        Assert.Equal("Cheat Completed", view.debugText.Text);
        _debugUids = "";
    }
}
