/*
 * Runs the login popup against a loopback HTTP server that answers from a table of canned replies,
 * and checks its buttons, panels, messages and busy overlay. A test fills _replies for the paths
 * it expects, types into the fields, presses a button through its handler and waits with Settled
 * until the request is over. Closing the _hold gate keeps a reply back, so that the state during a
 * request can be checked. The service addresses, Auth and Context are static state, so Dispose
 * puts them back for the tests that follow.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Tests.Sdk;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.UI.Views;

/// <summary>The login popup's checks, panels and busy indicator, against canned service replies.</summary>
public sealed class VTLoginPopupTests : EngineTest
{
    private static readonly string LoginOk = new JObject { ["data"] = new JObject { ["idToken"] = "id.token.sig" } }.ToString();
    private static readonly string SessionOk = new JObject { ["data"] = new JObject { ["token"] = "s.t.sig", ["refreshToken"] = "r.t.sig" } }.ToString();

    /// <summary>
    /// Keyed by the full path with its prefix, such as "/iam/api/auth/potp". A path without an
    /// entry is answered with 404 and an empty object, so a test must add each reply before the
    /// request that needs it.
    /// </summary>
    private readonly Dictionary<string, (int Status, string Reply)> _replies = new(StringComparer.Ordinal);
    /// <summary>
    /// Open at the start, so replies go out at once. Reset makes the server wait before it answers,
    /// Set lets it go on.
    /// </summary>
    private readonly ManualResetEventSlim _hold = new(initialState: true);
    private readonly LoopbackHttp _server;
    /// <summary>
    /// Read by the field initializer, before the constructor points the static addresses at the
    /// loopback server.
    /// </summary>
    private readonly string _savedBase = Request.BaseURL;
    private readonly string _savedGame = Request.GameServerURL;
    private readonly VTLoginPopup _popup;

    public VTLoginPopupTests()
    {
        _server = new LoopbackHttp(path =>
        {
            // The limit keeps a test that fails before opening the gate from blocking the server
            // for good.
            _hold.Wait(TimeSpan.FromSeconds(10));
            return _replies.TryGetValue(path, out var reply) ? reply : (404, "{}");
        });
        Request.BaseURL = _server.Url("iam/");
        Request.GameServerURL = _server.Url("zephyrdune/");
        Auth.ResetForTests();
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        UIManager.Create(canvas);
        LoadingScreen.Create(canvas.Transform);
        var popup = Templates.Instantiate(VTLoginPopup.Build)!;
        popup.Transform.SetParent(canvas.Transform, false);
        _popup = popup.GetComponent<VTLoginPopup>()!;
        // The popup is built straight from its template and not pushed through the manager, so the
        // load hook has to be called by hand.
        _popup.OnLoaded(null);
    }

    public override void Dispose()
    {
        // Opened first, so that a request still held at the gate can finish before the server is
        // disposed.
        _hold.Set();
        Context.ResetForTests();
        Request.BaseURL = _savedBase;
        Request.GameServerURL = _savedGame;
        Auth.ResetForTests();
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Ends the edit after setting the text, as a player leaving the field would.
    /// </summary>
    private void Type(TextInput field, string text)
    {
        field.Text = text;
        field.DeactivateInputField();
    }

    /// <summary>
    /// The reply comes over a real connection, so the number of frames it takes is not fixed; the
    /// wait watches the popup's own flag and the result is asserted by the caller.
    /// </summary>
    private bool Settled() => RunUntilReal(() => !_popup.isRequestSending);

    /// <summary>
    /// A display name before the address and a host without a dot both pass; an empty text, a
    /// missing part on either side of the "@" and a doubled "@" do not.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("Player One <player@example.com>", true)]
    [InlineData("player@localhost", true)]
    [InlineData("", false)]
    [InlineData("player", false)]
    [InlineData("player@", false)]
    [InlineData("@example.com", false)]
    [InlineData("two@@example.com", false)]
    public void The_send_button_is_usable_exactly_for_a_mail_address(string email, bool usable)
    {
        Type(_popup.emailField!, email);
        Assert.Equal(usable, _popup.isEmailValid);
        Assert.Equal(usable, _popup.loginButton!.Interactable);
    }

    [Fact]
    public void The_sign_in_button_needs_a_code_of_four_characters()
    {
        // Four is a minimum, not an exact length: six characters pass too. Going from "1234" back
        // to "123" checks that the button is disabled again.
        foreach (var (code, usable) in new[] { ("1", false), ("12", false), ("123", false), ("1234", true), ("123", false), ("123456", true) })
        {
            Type(_popup.OTPField!, code);
            Assert.Equal(usable, _popup.submitButton!.Interactable);
        }
    }

    [Fact]
    public void Pressing_send_twice_sends_one_request_and_says_sent_only_once_it_was()
    {
        _replies["/iam/api/auth/potp"] = (200, """{"success":true}""");
        // The gate is closed before the presses, so the second one falls while the first request
        // is still unanswered and must be dropped.
        _hold.Reset();
        Type(_popup.emailField!, "player@example.com");
        _popup.OnOTPRequestButtonPressed();
        _popup.OnOTPRequestButtonPressed();
        Host.RunFrame();
        Assert.True(_popup.submitCodePanel!.ActiveSelf);
        Assert.False(_popup.loginPanel!.ActiveSelf);
        Assert.True(LoadingScreen.IsBusy());
        // Waiting for the answer: the panel does not claim the code was sent.
        Assert.StartsWith("LOGIN_SENDING_CODE", _popup.submitContext!.Text, StringComparison.Ordinal);
        _hold.Set();
        Assert.True(Settled());
        Assert.Single(_server.Requests);
        Assert.StartsWith("LOGIN_CODE_SENT", _popup.submitContext.Text, StringComparison.Ordinal);
        Assert.False(LoadingScreen.IsBusy());
    }

    /// <summary>
    /// The message follows from the code in the reply body; 500 with code 0 shows the fallback for
    /// a failure that has no message of its own.
    /// </summary>
    [Theory]
    [InlineData(429, 4006, "LOGIN_ERROR_TOO_MANY_CODES")]
    [InlineData(400, 4001, "LOGIN_ERROR_INVALID_EMAIL")]
    [InlineData(500, 0, "LOGIN_ERROR_UNKNOWN")]
    public void A_code_that_was_not_sent_says_so_and_why(int status, int code, string key)
    {
        _replies["/iam/api/auth/potp"] = (status, new JObject { ["code"] = code }.ToString());
        Type(_popup.emailField!, "player@example.com");
        _popup.OnOTPRequestButtonPressed();
        Assert.True(Settled());
        Assert.StartsWith("LOGIN_CODE_NOT_SENT", _popup.submitContext!.Text, StringComparison.Ordinal);
        Assert.Equal(key, _popup.errorText!.Text);
        Assert.False(LoadingScreen.IsBusy());
    }

    [Theory]
    [InlineData(400, 4002, "LOGIN_ERROR_WRONG_CODE")]
    [InlineData(410, 4003, "LOGIN_ERROR_EXPIRED_CODE")]
    [InlineData(409, 4004, "LOGIN_ERROR_USED_CODE")]
    [InlineData(429, 4005, "LOGIN_ERROR_TOO_MANY_ATTEMPTS")]
    [InlineData(400, 4007, "LOGIN_ERROR_NO_CODE")]
    public void A_failed_login_stays_on_the_code_panel_with_its_own_message(int status, int code, string key)
    {
        _replies["/iam/api/auth/game"] = (status, new JObject { ["success"] = false, ["code"] = code }.ToString());
        var results = new List<bool>();
        _popup.Init(results.Add);
        Type(_popup.emailField!, "player@example.com");
        // Opens the code panel directly, so that no code has to be requested first and the login
        // is the only request.
        _popup.EnablePanel(_popup.submitCodePanel);
        Type(_popup.OTPField!, "123456");
        _popup.OnLoginButtonPressed();
        Assert.True(Settled());
        Assert.False(_popup.isLoginSuccess);
        Assert.True(_popup.submitCodePanel!.ActiveSelf);
        Assert.False(_popup.confirmPanel!.ActiveSelf);
        Assert.Equal(key, _popup.errorText!.Text);
        Assert.Empty(results);

        // A new try from the same panel works.
        _replies["/iam/api/auth/game"] = (200, LoginOk);
        // A successful sign-in takes three replies in this test: the login, the introspection and
        // the game server's session. Any of them left out would be answered with 404.
        _replies["/iam/api/oauth/introspect"] = (200, """{"data":{}}""");
        _replies["/zephyrdune/v2/account/authenticate/vantoro"] = (200, SessionOk);
        _popup.OnLoginButtonPressed();
        Assert.True(Settled());
        Assert.True(_popup.confirmPanel.ActiveSelf);
        Assert.Equal("", _popup.errorText.Text);
        _popup.OnConfirmButtonPressed();
        // A single true: the failed try before it must not have reported a result to the callback.
        Assert.Equal([true], results);
    }

    [Fact]
    public void Disabling_the_popup_mid_request_stops_it_and_lowers_the_busy_overlay()
    {
        _replies["/iam/api/auth/potp"] = (200, """{"success":true}""");
        _hold.Reset();
        Type(_popup.emailField!, "player@example.com");
        _popup.OnOTPRequestButtonPressed();
        Host.RunFrame();
        Assert.True(LoadingScreen.IsBusy());
        // The reply is still held at this point, so the flag and the overlay are cleared by the
        // disabling itself and not by the end of the request.
        _popup.SetActive(false);
        Assert.False(LoadingScreen.IsBusy());
        Assert.False(_popup.isRequestSending);

        _hold.Set();
        _popup.SetActive(true);
        // The popup comes back on its first panel with the typed address still valid, and a new
        // request runs to its end as if the stopped one had not been made.
        Assert.True(_popup.loginPanel!.ActiveSelf);
        Assert.True(_popup.loginButton!.Interactable);
        _popup.OnOTPRequestButtonPressed();
        Assert.True(Settled());
        Assert.StartsWith("LOGIN_CODE_SENT", _popup.submitContext!.Text, StringComparison.Ordinal);
        Assert.False(LoadingScreen.IsBusy());
    }

    [Fact]
    public void The_address_is_shown_as_typed_never_as_markup()
    {
        Context.Init();
        // Replaces the text with a short one of its own, so that the whole result can be compared
        // and not just its beginning.
        Context.Root!.Get("s")!.SetLeaf("LOGIN_CODE_SENT", "Sent to [email].");
        _replies["/iam/api/auth/potp"] = (200, """{"success":true}""");
        // The quoted part before the "@" may hold such characters, so the address is valid and
        // carries both a colour tag and a text binding. Neither may be interpreted when it is put
        // in for [email].
        var email = "\"<color=#FF0000>[/s.LOGIN_SUBMIT]</color>\"@example.com";
        Type(_popup.emailField!, email);
        Assert.True(_popup.isEmailValid);
        _popup.OnOTPRequestButtonPressed();
        Assert.True(Settled());
        Assert.False(_popup.submitContext!.RichTextEnabled);
        Assert.Equal("Sent to " + email + ".", _popup.submitContext.Text);
    }

    [Fact]
    public void Every_text_key_of_the_popup_is_in_the_english_file_which_still_parses()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Resources", "Lang", "EN.txt");
        var keys = Zephyrdune.Game.App.LanguageFile.Parse(File.ReadAllText(path)).Globals.Select(g => g.Key).ToHashSet();
        // The fixed keys are listed by hand and must be extended with the popup; the failure keys
        // come from the enum, so a new AuthFailure value whose key is not in the file makes the
        // test fail.
        var used = new[] { "LOGIN_POPUP_TITLE", "LOGIN_EMAIL_PROMPT", "LOGIN_EMAIL_PLACEHOLDER", "LOGIN_SEND_CODE", "LOGIN_SENDING_CODE",
            "LOGIN_CODE_SENT", "LOGIN_CODE_NOT_SENT", "LOGIN_CODE_PLACEHOLDER", "LOGIN_SUBMIT", "LOGIN_RESEND", "LOGIN_SIGNED_IN", "LOGIN_CONFIRM" }
            .Concat(Enum.GetValues<AuthFailure>().Where(f => f != AuthFailure.None).Select(VTLoginPopup.FailureKey));
        Assert.All(used, key => Assert.Contains(key, keys));
    }
}
