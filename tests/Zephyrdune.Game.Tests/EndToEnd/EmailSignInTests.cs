/*
 * Plays the e-mail sign-in on top of a guest account, once from a login offer pushed directly and
 * once from the settings, then restarts the game. EmailSignInRoad does the tapping, typing and
 * mailbox reading, while these tests check what the game shows and keeps. Auth is a static
 * instance that a relaunch in the same process would carry over, so it is reset before each launch
 * and relaunch. A sign-in seen after the restart must therefore come from the stored session.
 */
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>A player signs in with an e-mail code read from the local mailbox, and is signed in again after a restart.</summary>
public sealed class EmailSignInTests : GameTest
{
    public override void Dispose()
    {
        Engine.Templates.Clear();
        Auth.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void A_player_signs_in_with_a_mailed_code_and_the_stored_session_signs_them_in_after_a_restart()
    {
        Auth.ResetForTests();
        Launch();
        new NewcomerRoad(Host, Touch, c => Until(c, 60)).SignInAsGuest();
        // The guest account and the e-mail sign-in are separate: being signed in as a guest leaves
        // Auth logged out.
        Assert.False(Auth.Instance.IsLoggedIn);

        var road = new EmailSignInRoad(Host, Touch, c => Until(c, 30), new Uri($"http://127.0.0.1:{Port}/"));
        // Filled by the login offer's callback; it stays empty through the sign-in itself and gets
        // its single true only when ConfirmButton is tapped.
        var results = road.OpenPopup();
        road.Type("EmailField", EmailSignInRoad.Address);
        road.SendCode();
        var code = road.ReadCode();
        // Typed in two parts to catch the button between them: a code of 482913 goes in as 482,
        // which must leave it unusable, and then 913.
        road.Type("OTPField", code[..3]);
        Assert.False(road.Popup.submitButton!.Interactable);
        road.Type("OTPField", code[3..]);

        road.SignIn();
        Assert.Empty(results);
        Touch.Tap("ConfirmButton");
        Assert.Equal([true], results);
        // Read before the reset below, to be compared with the token held after the restart.
        var refresh = Auth.Instance.userProfile!.refreshToken;
        // No secret reaches the log.
        Assert.DoesNotContain(Lines.Lines, l => l.Message.Contains(code, StringComparison.Ordinal) || l.Message.Contains(refresh, StringComparison.Ordinal)
            || l.Message.Contains(Auth.Instance.accessToken, StringComparison.Ordinal));

        Touch.Tap("CloseButton");

        Auth.ResetForTests();
        Relaunch();
        Assert.True(Until(() => Engine.EngineLoop.FindObjectOfType<AuthSession>() is { IsResumed: true }, 30), "The stored session was not resumed.");
        Assert.True(Auth.Instance.IsLoggedIn);
        Assert.Equal(EmailSignInRoad.Address, Auth.Instance.userProfile!.email);
        // The renewal spent the stored refresh token and stored the new one.
        Assert.NotEqual(refresh, Auth.Instance.userProfile.refreshToken);
    }

    /// <summary>
    /// Expects the home screen; returns once the settings view is active and the view stack has
    /// settled, so the caller can tap at once.
    /// </summary>
    private void OpenSettings()
    {
        Assert.True(Until(() => TouchDriver.IsTappable("SettingsButton") && Views.IsReady()), "Something lies over the settings button.");
        Assert.True(Touch.TapUntilTaken("SettingsButton", () => Views.GetActiveView<Zephyrdune.Game.Screens.Menu.SettingView>(UILayer.FOREGROUND) is not null));
        Assert.True(Until(() => Views.GetActiveView<Zephyrdune.Game.Screens.Menu.SettingView>(UILayer.FOREGROUND) is not null && Views.IsReady()));
    }

    /// <summary>
    /// Gives an empty string when the object or its label is missing, so a polling wait goes on
    /// instead of throwing.
    /// </summary>
    private static string SignedInLine() => TouchDriver.Find("WebAccountText")?.GetComponent<Zephyrdune.Engine.UI.Text.Label>()?.Text ?? "";

    [Fact]
    public void Continue_after_the_sign_in_closes_the_popup_and_the_settings_show_the_address_also_after_a_restart()
    {
        Auth.ResetForTests();
        Launch();
        new NewcomerRoad(Host, Touch, c => Until(c, 60)).SignInAsGuest();
        OpenSettings();
        var road = new EmailSignInRoad(Host, Touch, c => Until(c, 30), new Uri($"http://127.0.0.1:{Port}/"));
        road.OpenFromSettings();
        road.Type("EmailField", EmailSignInRoad.Address);
        road.SendCode();
        var code = road.ReadCode();
        road.Type("OTPField", code);
        road.SignIn();

        Touch.Tap("ConfirmButton");
        Assert.True(Until(() => Overlay<VTLoginPopup>() is null && Views.IsReady()), "Continue did not close the popup.");
        // Built from the game's own text, so the check does not depend on its wording; the same
        // value is compared again after the restart.
        var expected = GameTexts.Format("SETTINGS_WEB_SIGNED_IN", ("email", EmailSignInRoad.Address));
        Assert.Equal(expected, SignedInLine());
        Assert.False(TouchDriver.IsShown("WebSignInButton"));

        Auth.ResetForTests();
        Relaunch();
        WaitForHome();
        OpenSettings();
        // The settings may open before the session is resumed, so both the resumption and the line
        // are polled.
        Assert.True(Until(() => Engine.EngineLoop.FindObjectOfType<AuthSession>() is { IsResumed: true } && SignedInLine() == expected),
            "After the restart the settings do not show the renewed sign-in.");
        Assert.False(TouchDriver.IsShown("WebSignInButton"));
    }
}
