/*
 * Drives an e-mail sign-in through the real login popup by touch and compares pixels of captured
 * frames with the palette. The test runs in a fixed order because later steps build on earlier
 * ones: open the popup, type the address, send the code, have a wrong code refused, delete it,
 * then sign in with the right one. EmailSignInRoad carries out the popup steps, and the window
 * settles before a shot so that the pixels belong to a finished state. IsNear and HasColour do the
 * colour comparisons.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tests.Hosting;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.EndToEnd;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

using static Zephyrdune.Game.Tests.Support.WindowShots;

namespace Zephyrdune.Game.Tests.UI.Views;

/// <summary>The login popup in the real window at each step of an e-mail sign-in, checked for the theme's colours.
/// Set ZEPHYRDUNE_SCREENSHOTS to a folder to keep the PNGs.</summary>
public sealed class VTLoginPopupWindowTests(TestDisplay display) : GameTest, IClassFixture<TestDisplay>
{
    public TestDisplay Display { get; } = display;

    public override void Dispose()
    {
        // The templates and the sign-in state are reset before the base class tears down, so that
        // the next test does not start with this one's account.
        Engine.Templates.Clear();
        Auth.ResetForTests();
        base.Dispose();
    }

    [WindowFact]
    public void Each_step_of_the_e_mail_sign_in_shows_in_the_theme()
    {
        Auth.ResetForTests();
        using var window = LaunchInWindow(out var player);
        bool Frames(Func<bool> condition, double seconds = 60) => WindowShots.Frames(window, condition, seconds);
        var touch = player.Touch;
        player.SignInAsGuest();
        // The popup may only be opened once the songs view is in front and the hub, the boot and
        // the views all report ready.
        Assert.True(Frames(() => Views.GetActiveView<Zephyrdune.Game.Screens.Menu.SongsView>(UILayer.FOREGROUND) is not null && Hub.IsUserReady()
            && Boot.Instance!.IsBootLoaded && Views.IsReady()));

        var road = new EmailSignInRoad(window, touch, c => Frames(c, 30), new Uri($"http://127.0.0.1:{Port}/"));
        road.OpenPopup();
        WindowShots.Settle(window);
        var empty = Shot(window, "login-popup-1-email-empty");
        // Without an address the send button is greyed out.
        var send = TouchDriver.CentreOf("SendCodeButton");
        // The same point, 120 left of and 20 below the button's centre, is sampled again after
        // typing, so the two shots differ there only by the button's state.
        Assert.False(IsNear(Palette.Primary, empty.GetPixel((int)send.X - 120, (int)send.Y + 20)));

        road.Type("EmailField", EmailSignInRoad.Address);
        WindowShots.Settle(window);
        var typed = Shot(window, "login-popup-2-email-typed");
        AssertNear(Palette.Primary, typed.GetPixel((int)send.X - 120, (int)send.Y + 20));
        var field = TouchDriver.CentreOf("EmailField");
        AssertNear(Palette.SurfaceSunken, typed.GetPixel((int)field.X + 150, (int)field.Y - 22));

        road.SendCode();
        WindowShots.Settle(window);
        var codePanel = Shot(window, "login-popup-3-code-sent");
        // Counts distinct colours as a rough sign that the panel was drawn at all; a blank one
        // would have very few.
        Assert.True(Distinct(codePanel) > 30, "the code panel is nearly flat");
        var code = road.ReadCode();

        // Changes only the first digit, so the code is certainly wrong but has the right length:
        // 123456 becomes 923456, and 912345 becomes 012345.
        var wrong = (code[0] == '9' ? "0" : "9") + code[1..];
        road.Type("OTPField", wrong);
        // The sign-in button takes taps once the typed code has made it usable and the panel has settled.
        Assert.True(Frames(() => road.Popup.submitButton!.Interactable && Views.IsReady() && !road.Popup.isRequestSending && TouchDriver.IsTappable("SubmitButton")),
            "the sign-in button did not become usable");
        // Read before the tap, so that the failure message below can show whether something else
        // lay over the button then or later.
        var underFinger = Zephyrdune.Engine.UI.UIEventSystem.Raycast(TouchDriver.CentreOf("SubmitButton")).SceneObject?.Name;
        // A quick refusal can be over before it is looked for, so a recorded failure or an error
        // text also counts as a taken tap.
        Assert.True(touch.TapUntilTaken("SubmitButton", () => road.Popup.isRequestSending || Auth.Instance.LastFailure != AuthFailure.None
            || road.Popup.errorText!.Text.Length > 0), "the sign-in button took no tap");
        Assert.True(Frames(() => !road.Popup.isRequestSending && road.Popup.errorText!.Text.Length > 0),
            $"no refusal for the wrong code (sending {road.Popup.isRequestSending}, submit usable {road.Popup.submitButton!.Interactable}, "
            + $"code field '{road.Popup.OTPField!.Text}', last failure {Auth.Instance.LastFailure}, under the finger '{underFinger}', now '{Zephyrdune.Engine.UI.UIEventSystem.Raycast(TouchDriver.CentreOf("SubmitButton")).SceneObject?.Name}')");
        WindowShots.Settle(window);
        var refused = Shot(window, "login-popup-4-wrong-code");
        Assert.True(HasColour(refused, Palette.Danger, TouchDriver.Find("ErrorText")!), "the wrong-code message is not drawn in the danger colour");

        // The player taps the field again and deletes the wrong code.
        touch.Tap("OTPField");
        // Press and release get a frame each, so that every round is a separate key stroke
        // deleting one character.
        for (var i = 0; i < wrong.Length; i++)
        {
            Input.QueueKey(Key.Backspace, true);
            window.RunFrame();
            Input.QueueKey(Key.Backspace, false);
            window.RunFrame();
        }
        Assert.Equal("", road.Popup.OTPField!.Text);
        Assert.False(road.Popup.submitButton!.Interactable);
        // This is the code read before the refused attempt, so one wrong try must not use it up.
        road.Type("OTPField", code);
        road.SignIn();
        WindowShots.Settle(window);
        var signedIn = Shot(window, "login-popup-5-signed-in");
        var confirm = TouchDriver.CentreOf("ConfirmButton");
        AssertNear(Palette.Primary, signedIn.GetPixel((int)confirm.X - 120, (int)confirm.Y + 20));
    }

    /// <summary>
    /// Takes the largest difference of the three channels and ignores alpha. The default 0.08
    /// allows about 20 of 255 steps in a channel.
    /// </summary>
    private static bool IsNear(Color expected, Color actual, float tolerance = 0.08f) =>
        MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B))) < tolerance;

    /// <summary>Whether any pixel inside the object's rectangle on screen is near the colour.</summary>
    private static bool HasColour(Texture2D frame, Color colour, SceneObject obj)
    {
        var rect = ((Engine.UI.RectTransform)obj.Transform).GetScreenRect();
        // The size comes from the object but the position from a lookup by name, so the name must
        // lead back to this same object.
        var centre = TouchDriver.CentreOf(obj.Name);
        for (var y = (int)(centre.Y - rect.Height / 2); y < (int)(centre.Y + rect.Height / 2); y++)
        {
            for (var x = (int)(centre.X - rect.Width / 2); x < (int)(centre.X + rect.Width / 2); x++)
            {
                // The bounds are tested first because the rectangle may reach beyond the frame.
                // The wider tolerance leaves room for text edges blended with the background.
                if (x >= 0 && y >= 0 && x < frame.Width && y < frame.Height && IsNear(colour, frame.GetPixel(x, y), 0.15f))
                    return true;
            }
        }
        return false;
    }
}
