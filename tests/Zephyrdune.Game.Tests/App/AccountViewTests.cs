/*
 * Plays account, language and debug views by touch on the booted game. The tests share one
 * opening: boot to the login screen, tap the guest button and wait for the home, so that a
 * signed-in user exists before a view is pushed. From there a popup or view goes onto its own
 * layer, buttons are found by name, and the result is read from Hub and Views. Closing takes
 * frames, so the tests poll until Views is ready and the layer no longer has the view.
 */
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.App;

/// <summary>The merge choice and the language chooser, played by touch on the running game.</summary>
public sealed class AccountViewTests : GameTest
{
    /// <summary>
    /// Runs the popup twice with one counter: keeping the device must leave the counter at 0 and
    /// the state at UNKNOWN, and only then does the second round expect 1 and GOOGLE.
    /// </summary>
    [Fact]
    public void Keeping_this_device_closes_the_merge_choice_and_taking_the_other_account_signs_in_with_it_after_the_end_action()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        int ended = 0;

        Hub.ShowMergeAccountPopup(AccountManager.SignInState.ANONYMOUS, AccountManager.SignInState.GOOGLE, () => ended++);
        Assert.True(Touch.TapWhenShown("KeepLocalButton"));
        Assert.True(Until(() => Views.IsReady() && Views.GetActiveView<MergeView>(UILayer.OVERLAY) is null));
        Assert.Equal(0, ended);
        Assert.Equal(AccountManager.SignInState.UNKNOWN, Hub.mergeSignInState);

        Hub.ShowMergeAccountPopup(AccountManager.SignInState.ANONYMOUS, AccountManager.SignInState.GOOGLE, () => ended++);
        Assert.True(Touch.TapWhenShown("TakeRemoteButton"));
        Assert.True(Until(() => ended == 1));
        Assert.Equal(AccountManager.SignInState.GOOGLE, Hub.mergeSignInState);
    }

    [Fact]
    public void Pressing_the_current_language_leaves_the_chooser_open()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        Views.PushView(LanguagesView.TemplatePath, UILayer.OVERLAY);
        var current = Hub.GetLanguageName();
        Assert.True(Touch.TapWhenShown(current));
        // Thirty further frames give a wrongly started close time to show; an assertion straight
        // after the tap could pass too early.
        Host.RunFrames(30);
        Assert.NotNull(Views.GetActiveView<LanguagesView>(UILayer.OVERLAY));
        Assert.True(Touch.TapWhenShown("CloseButton"));
        Assert.True(Until(() => Views.IsReady() && Views.GetActiveView<LanguagesView>(UILayer.OVERLAY) is null));
    }
}

/// <summary>The debug console view over the hub's console.</summary>
public sealed class DebugViewTests : GameTest
{
    [Fact]
    public void The_console_shows_every_log_line_coloured_and_runs_an_entered_command()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
        Hub.EnableDebugMode();
        Views.PushView(DebugView.TemplatePath, UILayer.FOREGROUND);
        Assert.True(Until(() => Views.IsReady() && Views.GetActiveView<DebugView>(UILayer.FOREGROUND) is not null));
        var view = Views.GetActiveView<DebugView>(UILayer.FOREGROUND)!;
        Assert.False(TouchDriver.IsShown("ConsolePanel"));

        Touch.Tap("ConsoleButton");
        Assert.True(TouchDriver.IsShown("ConsolePanel"));
        // The console was already opened, so this line and the reply to the unknown command must
        // both arrive in the view, in that order, each with its own colour tag and newline.
        Hub.terminal!.Write("first");
        view.commandInput!.Text = "nosuch";
        Touch.Tap("EnterButton");
        Assert.Equal("<color=#B9B0E8>first</color>\n<color=#B9B0E8>Unknown command: nosuch</color>\n", view.logText!.Text);
        Assert.Equal("", view.commandInput.Text);

        Touch.Tap("CloseButton");
        Assert.True(Until(() => Views.IsReady() && Views.GetActiveView<DebugView>(UILayer.FOREGROUND) is null));
        // The closed view is still referenced here, so its builder can prove that it stopped
        // listening to the terminal.
        Hub.terminal.Write("after close");
        Assert.DoesNotContain("after close", view.stringBuilder.ToString(), StringComparison.Ordinal);
    }
}
