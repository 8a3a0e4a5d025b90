using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.App;

/// <summary>The merge choice and the language chooser, played by touch on the running game.</summary>
public sealed class AccountViewTests : GameTest
{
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
        Host.RunFrames(30);
        Assert.NotNull(Views.GetActiveView<LanguagesView>(UILayer.OVERLAY));
        Assert.True(Touch.TapWhenShown("CloseButton"));
        Assert.True(Until(() => Views.IsReady() && Views.GetActiveView<LanguagesView>(UILayer.OVERLAY) is null));
    }
}
