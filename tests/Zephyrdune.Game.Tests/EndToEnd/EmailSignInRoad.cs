using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>
/// The steps of an e-mail sign-in, played with one finger and the keyboard on either host: the login offer, the
/// address, the code read from LocalCloud's mailbox, the sign-in and its confirmation.
/// </summary>
internal sealed class EmailSignInRoad(IHost host, TouchDriver touch, Func<Func<bool>, bool> until, Uri cloud)
{
    public const string Address = "player.one@example.com";

    public VTLoginPopup Popup => UIManager.Instance!.GetActiveView<VTLoginPopup>(UILayer.OVERLAY)!;

    /// <summary>Opens the login offer and taps its sign-in button; the login popup shows its e-mail panel.</summary>
    public List<bool> OpenPopup()
    {
        var results = new List<bool>();
        var views = UIManager.Instance!;
        Assert.True(until(() => views.IsReady() && views.IsLayerEmpty(UILayer.OVERLAY)), "Another popup is in the way.");
        views.PushView(InfoPopup.TemplatePath, UILayer.OVERLAY, view => ((InfoPopup)view!).Init(results.Add));
        Assert.True(until(() => TouchDriver.IsShown("LoginButton") && views.IsReady()), "The login offer did not show.");
        touch.Tap("LoginButton");
        Assert.True(until(() => views.GetActiveView<VTLoginPopup>(UILayer.OVERLAY) is not null && views.IsReady() && TouchDriver.IsShown("EmailField")),
            "The login popup did not open on its e-mail panel.");
        return results;
    }

    /// <summary>From the settings' e-mail sign-in button through the login offer to the popup's e-mail panel.</summary>
    public void OpenFromSettings()
    {
        var views = UIManager.Instance!;
        Assert.True(until(() => TouchDriver.IsTappable("WebSignInButton") && views.IsReady()), "The settings offer no e-mail sign-in.");
        touch.Tap("WebSignInButton");
        Assert.True(until(() => TouchDriver.IsShown("LoginButton") && views.IsReady()), "The login offer did not show.");
        touch.Tap("LoginButton");
        Assert.True(until(() => views.GetActiveView<VTLoginPopup>(UILayer.OVERLAY) is not null && views.IsReady() && TouchDriver.IsShown("EmailField")),
            "The login popup did not open on its e-mail panel.");
    }

    /// <summary>Taps the field and types the text as a keyboard would.</summary>
    public void Type(string field, string text)
    {
        touch.Tap(field);
        Input.QueueText(text);
        host.RunFrame();
        host.RunFrame();
    }

    public void SendCode()
    {
        Assert.True(Popup.loginButton!.Interactable, "The send button is not usable for " + Address);
        Assert.True(until(() => TouchDriver.IsTappable("SendCodeButton")), "Something lies over the send button.");
        Assert.True(touch.TapUntilTaken("SendCodeButton", () => Popup.isRequestSending || TouchDriver.IsShown("OTPField")), "The send button took no tap.");
        Assert.True(until(() => TouchDriver.IsShown("OTPField") && !Popup.isRequestSending), "The code panel did not settle.");
        Assert.Equal("", Popup.errorText!.Text);
    }

    /// <summary>The newest code in LocalCloud's mailbox for the address, as a person reads it there.</summary>
    public string ReadCode()
    {
        using var http = new HttpClient();
        var text = http.GetStringAsync(new Uri(cloud, "iam/mailbox?email=" + Uri.EscapeDataString(Address))).GetAwaiter().GetResult();
        return (string)JObject.Parse(text)["messages"]![0]!["code"]!;
    }

    public void SignIn()
    {
        Assert.True(Popup.submitButton!.Interactable);
        Assert.True(until(() => TouchDriver.IsTappable("SubmitButton")), "Something lies over the sign-in button.");
        Assert.True(touch.TapUntilTaken("SubmitButton", () => Popup.isRequestSending || TouchDriver.IsShown("ConfirmButton") || Popup.errorText!.Text.Length > 0),
            "The sign-in button took no tap.");
        Assert.True(until(() => !Popup.isRequestSending && TouchDriver.IsShown("ConfirmButton")), "The sign-in did not reach its confirmation: " + Popup.errorText!.Text);
        Assert.True(Auth.Instance.IsLoggedIn);
    }
}
