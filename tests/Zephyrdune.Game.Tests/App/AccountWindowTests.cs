/*
 * Walks one long account journey in a real window, once for each of three languages. ShowIn
 * replaces the inherited host with a WindowHost, then goes through a refused and an accepted
 * Google sign-in, a sign-out, a guest sign-in, a link that collides with the first account, and an
 * e-mail sign-in. The steps depend on each other: the merge choice appears because the identity
 * "mia" already owns an account from the first sign-in. At the main stops a picture is taken and
 * AssertTextsFit measures the labels below the screen's root.
 */
using Microsoft.Extensions.DependencyInjection;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud.Providers;
using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.App;

/// <summary>The account screens in the real window, in English and in German (a long language): the login screen again after
/// a sign-out, the device's account chooser with a refusal, the link view and the merge choice. Every text must fit its box.
/// Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.</summary>
public sealed class AccountWindowTests(TestDisplay display) : GameTest(services: s => s.Configure<ProviderOptions>(o =>
    o.TestIdentities.Add(new TestIdentityOptions { Id = "mia", Name = "Mia Sol", Password = "mia-secret" }))), IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    // Clears the templates and the Auth state before the base teardown, because both are reached
    // statically and would otherwise carry over into the next test.
    public override void Dispose()
    {
        Engine.Templates.Clear();
        Auth.ResetForTests();
        base.Dispose();
    }

    [WindowFact]
    public void English_account_screens_show_in_the_theme_and_fit_their_texts() => ShowIn("EN");

    [WindowFact]
    public void German_account_screens_show_in_the_theme_and_fit_their_texts() => ShowIn("DE");

    [WindowFact]
    public void Arabic_account_screens_show_in_the_theme_and_fit_their_texts() => ShowIn("AR");

    // Runs the whole journey in the language with this code. The language is loaded once the login
    // screen is up, so the login buttons must also take over the new texts while they are showing.
    private void ShowIn(string code)
    {
        Auth.ResetForTests();
        // The inherited host has to go before the window's host starts; the new one takes over the
        // same data and streaming folders.
        Host.Dispose();
        using var window = new WindowHost(new EngineOptions { DataPath = DataPath, StreamingAssetsPath = StreamingPath });
        // Hides the inherited Until, so that waiting in this method drives the frames of the
        // window and not those of the disposed host.
        bool Until(Func<bool> condition) => Frames(window, condition);
        // Focuses the field by a tap, then queues the text as input; the settling lets the field
        // take the text before the next tap moves the focus.
        void Type(TouchDriver touch, string field, string text)
        {
            touch.Tap(field);
            Input.QueueText(text);
            Settle(window, 3);
        }
        // Home counts as reached when the songs view is active, the user is ready and no view
        // change is under way; a tap before that could land on a moving screen.
        void Home() => Assert.True(Until(() => Views.GetActiveView<SongsView>(UILayer.FOREGROUND) is not null && Hub.IsUserReady() && Views.IsReady()), "no home");
        void Settings(TouchDriver touch)
        {
            Assert.True(Until(() => TouchDriver.IsTappable("SettingsButton") && Views.IsReady()));
            // The tap is repeated until the setting view is active, so one tap lost to a busy
            // screen does not fail the run.
            Assert.True(touch.TapUntilTaken("SettingsButton", () => Views.GetActiveView<SettingView>(UILayer.FOREGROUND) is not null));
            Assert.True(Until(() => Views.GetActiveView<SettingView>(UILayer.FOREGROUND) is not null && Views.IsReady()));
        }
        var touch = new TouchDriver(window, c => Frames(window, c));
        Launch();
        Assert.True(Until(() => TouchDriver.IsShown("GuestButton")), "no login screen");
        Hub.LoadLanguage(code);
        Settle(window, 5);

        touch.Tap("GoogleButton");
        // The card must hold a request as well as exist, since its buttons have nothing to answer
        // before one is set.
        Assert.True(Until(() => EngineLoop.FindObjectOfType<Zephyrdune.Game.App.ProviderAccountCard>() is { request: not null } && Views.IsReady() && TouchDriver.IsTappable("ContinueButton")));
        Type(touch, "IdentityField", "mia");
        // A wrong password for a known identity brings the refusal; the card stays open with
        // Continue tappable, so the second attempt uses the same card.
        Type(touch, "PasswordField", "wrong");
        touch.Tap("ContinueButton");
        Assert.True(Until(() => TouchDriver.IsShown("ErrorText") && Views.IsReady() && TouchDriver.IsTappable("ContinueButton")), "no refusal");
        Settle(window, 20);
        Shot(window, "account-" + code + "-chooser");
        AssertTextsFit(EngineLoop.FindObjectOfType<Zephyrdune.Game.App.ProviderAccountCard>()!.SceneObject);
        // Both fields are typed again after the refusal, this time with the password registered in
        // the constructor's options.
        Type(touch, "IdentityField", "mia");
        Type(touch, "PasswordField", "mia-secret");
        touch.Tap("ContinueButton");
        Home();
        Assert.True(Until(() => TouchDriver.IsShown("AdBanner")), "no banner at home");

        Settings(touch);
        touch.Tap("LogoutButton");
        Assert.True(Until(() => TouchDriver.IsShown("GuestButton") && Views.IsReady()), "no login screen after the sign-out");
        Settle(window, 40);
        var login = Shot(window, "account-" + code + "-login-after-sign-out");
        // The banner was awaited at home above, so its absence here shows that the sign-out took
        // it away.
        Assert.False(TouchDriver.IsShown("AdBanner"));
        Assert.True(Distinct(login) > 20);
        AssertTextsFit(EngineLoop.FindObjectOfType<Zephyrdune.Game.App.BestScreen>()!.SceneObject);

        // A guest account is made now so that the following link has a local account to set
        // against the one "mia" already has.
        touch.Tap("GuestButton");
        Home();
        Settings(touch);
        touch.Tap("LinkButton");
        Assert.True(Until(() => TouchDriver.IsTappable("GoogleLinkButton") && Views.IsReady()));
        Settle(window, 20);
        Shot(window, "account-" + code + "-link");
        touch.Tap("GoogleLinkButton");
        Assert.True(Until(() => EngineLoop.FindObjectOfType<Zephyrdune.Game.App.ProviderAccountCard>() is { request: not null } && Views.IsReady() && TouchDriver.IsTappable("ContinueButton")));
        Type(touch, "IdentityField", "mia");
        Type(touch, "PasswordField", "mia-secret");
        touch.Tap("ContinueButton");
        // The right password does not end in a plain link here: the identity belongs to the first
        // account, so the overlay asks which one to keep.
        Assert.True(Until(() => Overlay<Zephyrdune.Game.App.MergeView>() is not null && Views.IsReady() && TouchDriver.IsTappable("KeepLocalButton")), "no merge choice");
        Settle(window, 30);
        Shot(window, "account-" + code + "-merge");
        AssertTextsFit(Overlay<Zephyrdune.Game.App.MergeView>()!.SceneObject);
        // Keeping the local account leaves the guest signed in, which the e-mail steps below start
        // from.
        touch.Tap("KeepLocalButton");
        Assert.True(Until(() => Overlay<Zephyrdune.Game.App.MergeView>() is null && Views.IsReady()));

        // The e-mail sign-in from the settings, to its Continue: the settings then name the address.
        if (Views.GetActiveView<LinkView>(UILayer.FOREGROUND) is not null)
        {
            touch.Tap("CloseButton");
            Assert.True(Until(() => Views.GetActiveView<LinkView>(UILayer.FOREGROUND) is null && Views.IsReady()));
        }
        // The e-mail steps share this window and touch driver, and reach the local server through
        // the port of the test base.
        var road = new EndToEnd.EmailSignInRoad(window, touch, c => Until(c), new Uri($"http://127.0.0.1:{Port}/"));
        road.OpenFromSettings();
        road.Type("EmailField", EndToEnd.EmailSignInRoad.Address);
        road.SendCode();
        // The code can be read only after SendCode, and it must be typed before SignIn.
        road.Type("OTPField", road.ReadCode());
        road.SignIn();
        touch.Tap("ConfirmButton");
        Assert.True(Until(() => Overlay<VTLoginPopup>() is null && TouchDriver.IsShown("WebAccountText") && Views.IsReady()), "the settings do not name the address");
        Settle(window, 30);
        Shot(window, "account-" + code + "-settings-signed-in");
        AssertTextsFit(Views.GetActiveView<SettingView>(UILayer.FOREGROUND)!.SceneObject);
    }

    // A one-line text drawn smaller than its box allows is fine; one that still runs past its box is not.
    private static void AssertTextsFit(SceneObject root)
    {
        // Measures labels below the root that are active, not empty and not word-wrapped; a
        // wrapped label breaks into lines, so its one-line width says nothing about its fit.
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            if (!label.SceneObject.ActiveInHierarchy || label.Text.Length == 0 || label.WordWrap)
                continue;
            var width = label.RectTransform.Rect.Width;
            // Two units of slack absorb rounding: in a box 200 wide a text of 202 passes and one
            // of 203 fails.
            Assert.True(label.PreferredWidth <= width + 2f, $"'{label.Text}' ({label.SceneObject.Name}) is {label.PreferredWidth:0} wide in a box of {width:0}.");
        }
    }
}
