/*
 * Builds the sign-in popup in code and drives it from typed address to signed-in player. Build
 * creates the panels, wires inputs and buttons to the handlers and registers the labels with fixed
 * text keys, which Reset fills each time the popup is enabled or loaded. A request button passes a
 * guard, sets isRequestSending and starts RequestCode or LogIn; the routine waits for the callback
 * of Auth, then chooses the texts and the panel. Both routines give back the busy indicator and
 * the flag in a finally block. The opener learns the result through callbackDone when the confirm
 * button is pressed.
 */
using System.Collections;
using System.Net.Mail;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.UI.Events;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.UI.Views;

/// <summary>
/// The e-mail sign-in popup: the e-mail panel asks for the address and sends a one-time code, the code panel takes the
/// code and signs in, the confirmation panel reports the sign-in to the opener. One request runs at a time; a request
/// stopped by disabling the popup lowers the busy indicator it raised.
/// </summary>
public sealed class VTLoginPopup : UIView, ILoginResultView
{
    public const string TemplatePath = InfoPopup.LoginPopupPath;

    /// <summary>The identity service's id for this app.</summary>
    public const string CLIENT_ID = "3f2a6c1e-8b4d-4e7a-9c21-5d6e7f8a9b0c";

    public TextInput? emailField;
    public TextInput? OTPField;
    public Button? loginButton;
    public Button? submitButton;
    public BoolEvent? loadingEvent;
    public SceneObject? loginPanel;
    public SceneObject? submitCodePanel;
    public SceneObject? confirmPanel;
    public Label? submitContext;
    public Action<bool>? callbackDone;
    /// <summary>
    /// This flag and isOTPValid hold the outcome of the last field check. They start false, so both
    /// buttons stay off until a check passes, and the press handlers test them again.
    /// </summary>
    public bool isEmailValid;
    public bool isOTPValid;
    /// <summary>
    /// A lower bound only: three characters keep the submit button off, four turn it on. Build caps
    /// the field at 12.
    /// </summary>
    public const int MIN_OTP_CHARACTERS = 4;
    /// <summary>
    /// Set before a routine starts and cleared by its finally block or by OnDisable. While it is
    /// true both request handlers return at once, so a code request and a login cannot overlap.
    /// </summary>
    public bool isRequestSending;
    /// <summary>
    /// Cleared when a login starts and set from the service's callback; OnConfirmButtonPressed
    /// passes it on as it stands.
    /// </summary>
    public bool isLoginSuccess;

    /// <summary>The code panel's line that says why the last request failed; empty after a success.</summary>
    public Label? errorText;

    /// <summary>The confirmation panel's text.</summary>
    public Label? confirmText;

    /// <summary>
    /// Filled by Localized and read by Reset. Keeping the key beside the label lets a language
    /// change show up the next time the popup is enabled.
    /// </summary>
    private readonly List<(Label Label, string Key)> _texts = [];
    /// <summary>
    /// Whether this popup currently has the indicator raised. ShowLoading compares against it, so
    /// repeated calls send nothing and each raise is matched by one lower.
    /// </summary>
    private bool _busyShown;

    /// <summary>
    /// Writes the same field as SetResultCallback, so whichever is called last decides who hears
    /// the result.
    /// </summary>
    public void Init(Action<bool> callback) => callbackDone = callback;

    public void SetResultCallback(Action<bool>? callback) => callbackDone = callback;

    protected override void OnEnable()
    {
        base.OnEnable();
        Reset();
    }

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        Reset();
    }

    /// <summary>The state of a freshly shown popup: its texts in the current language, the buttons as the field checks
    /// left them, and only the e-mail panel.</summary>
    private void Reset()
    {
        // Covers only labels with a fixed key. The context and confirmation lines depend on the
        // address and are written by the routines.
        foreach (var (label, key) in _texts)
            label.Text = GameTexts.Get(key);
        // Reset leaves the input fields and their flags alone, so the button has to follow the
        // last check instead of simply being switched off. The null tests cover the time before
        // Build has assigned the controls.
        if (loginButton is not null)
            loginButton.Interactable = isEmailValid;
        if (submitButton is not null)
            submitButton.Interactable = isOTPValid;
        SetError("");
        EnablePanel(loginPanel);
    }

    protected override void OnDisable()
    {
        // The routines stop with the popup; their cleanup has run, but make sure no busy overlay outlives it.
        ShowLoading(false);
        // A flag left true would make both request handlers ignore every press after the popup is
        // shown again.
        isRequestSending = false;
        base.OnDisable();
    }

    public void OnEmailEndEditing(string text)
    {
        // The argument only has to be non-empty; the address that is checked is the field's own
        // text, the same text a press later sends.
        isEmailValid = !string.IsNullOrEmpty(text) && IsValidEmail(emailField?.Text ?? "");
        if (loginButton is not null)
            loginButton.Interactable = isEmailValid;
    }

    public void OnOTPEndEditing(string text)
    {
        // Measures the field's current text, not the argument; a missing field counts as length 0
        // and fails.
        isOTPValid = !string.IsNullOrEmpty(text) && (OTPField?.Text.Length ?? 0) >= MIN_OTP_CHARACTERS;
        if (submitButton is not null)
            submitButton.Interactable = isOTPValid;
    }

    /// <summary>
    /// Serves both the send button and the resend button. Resend is not switched off during a
    /// request, so this guard is what swallows a second press.
    /// </summary>
    public void OnOTPRequestButtonPressed()
    {
        if (isRequestSending || !isEmailValid)
            return;
        // Set before the routine starts, so another press is refused however late the routine's
        // first step runs.
        isRequestSending = true;
        StartRoutine(RequestCode(emailField?.Text ?? ""));
    }

    public void OnLoginButtonPressed()
    {
        if (isRequestSending || !isOTPValid)
            return;
        isRequestSending = true;
        // Address and code are read once here and passed by value, so typing during the request
        // does not alter what is sent or shown.
        StartRoutine(LogIn(emailField?.Text ?? "", OTPField?.Text ?? ""));
    }

    public void OnConfirmButtonPressed() => callbackDone?.Invoke(isLoginSuccess);

    /// <summary>Whether the text is a mail address (a display name with the address in angle brackets too).</summary>
    public static bool IsValidEmail(string email) => !string.IsNullOrWhiteSpace(email) && MailAddress.TryCreate(email, out _);

    /// <summary>Shows the one panel given and hides the other two.</summary>
    public void EnablePanel(object? panel)
    {
        // Panels are compared by reference, so passing null hides all three, and a panel not yet
        // assigned is skipped.
        foreach (var each in new[] { loginPanel, submitCodePanel, confirmPanel })
            each?.SetActive(ReferenceEquals(each, panel));
    }

    /// <summary>Raises the busy indicator, or lowers the one this popup raised; without an event asset, the busy overlay itself.</summary>
    public void ShowLoading(bool show)
    {
        if (show == _busyShown)
            return;
        // Recorded before the event is raised, so a listener that calls back with the same value
        // returns at the test above.
        _busyShown = show;
        if (loadingEvent is not null)
            loadingEvent.Raise(show);
        else
            LoadingScreen.Instance?.OnLoadingEvent(show);
    }

    /// <summary>
    /// Asks for a code and moves to the code panel at once. That panel stays open on failure too,
    /// because it holds both the error line and the resend button.
    /// </summary>
    private IEnumerator RequestCode(string email)
    {
        // The finally block also runs when the request throws or the iterator is disposed halfway;
        // without it the indicator would stay up and the flag would block later requests.
        try
        {
            ShowLoading(true);
            SetError("");
            // Until the service answers the panel says the code is on its way, not that it was sent.
            SetContext("LOGIN_SENDING_CODE", email);
            EnablePanel(submitCodePanel);
            // Separate from the success flag, because a false result must be told apart from no
            // answer yet.
            var arrived = false;
            var sent = false;
            yield return Auth.Instance.OTPRequest(CLIENT_ID, email, (success, _) =>
            {
                sent = success;
                arrived = true;
            });
            // Covers a request whose yield ends before its callback has run: the routine checks
            // once per step until the answer is in.
            while (!arrived)
                yield return null;
            if (sent)
                SetContext("LOGIN_CODE_SENT", email);
            else
            {
                // Replaces the "sending" text, so the panel does not claim that a code is still on
                // its way beside the error.
                SetContext("LOGIN_CODE_NOT_SENT", email);
                SetError(FailureKey(Auth.Instance.LastFailure));
            }
        }
        finally
        {
            ShowLoading(false);
            isRequestSending = false;
        }
    }

    private IEnumerator LogIn(string email, string code)
    {
        try
        {
            ShowLoading(true);
            // Drops the result of an earlier login, so an attempt that ends without an answer is
            // not reported as a success.
            isLoginSuccess = false;
            SetError("");
            var arrived = false;
            yield return Auth.Instance.LoginRequest(CLIENT_ID, email, code, (success, _) =>
            {
                isLoginSuccess = success;
                arrived = true;
            });
            while (!arrived)
                yield return null;
            if (isLoginSuccess)
            {
                // Prefers the address in the signed-in profile and falls back to the typed one
                // when there is no profile or it has no address.
                if (confirmText is not null)
                    confirmText.Text = WithAddress("LOGIN_SIGNED_IN", Auth.Instance.userProfile?.email ?? email);
                // Reached only on success. After a failure the code panel stays open with the
                // reason, and the player can correct the code or ask for another.
                EnablePanel(confirmPanel);
            }
            else
                SetError(FailureKey(Auth.Instance.LastFailure));
        }
        finally
        {
            ShowLoading(false);
            isRequestSending = false;
        }
    }

    /// <summary>The text key that tells the player why a request failed.</summary>
    public static string FailureKey(AuthFailure failure) => failure switch
    {
        AuthFailure.WrongCode => "LOGIN_ERROR_WRONG_CODE",
        AuthFailure.ExpiredCode => "LOGIN_ERROR_EXPIRED_CODE",
        AuthFailure.UsedCode => "LOGIN_ERROR_USED_CODE",
        AuthFailure.TooManyAttempts => "LOGIN_ERROR_TOO_MANY_ATTEMPTS",
        AuthFailure.TooManyCodes => "LOGIN_ERROR_TOO_MANY_CODES",
        AuthFailure.NoCode => "LOGIN_ERROR_NO_CODE",
        AuthFailure.InvalidEmail => "LOGIN_ERROR_INVALID_EMAIL",
        AuthFailure.Network => "LOGIN_ERROR_NETWORK",
        _ => "LOGIN_ERROR_UNKNOWN",
    };

    private void SetContext(string key, string email)
    {
        if (submitContext is not null)
            submitContext.Text = WithAddress(key, email);
    }

    /// <summary>The text of the key with its "[email]" variable filled in. The text reads a stand-in from the scratch
    /// node, swapped for the address afterwards, so nothing typed is ever read as a template.</summary>
    public static string WithAddress(string key, string email)
    {
        const string StandIn = "\u0001";
        // With no scratch node there is nowhere to put the variable, so the text comes back
        // without the address filled in.
        if (Context.Scratch is not { } scratch)
            return GameTexts.Get(key);
        // The address goes in only after Process has run. An address containing "[/s.X]" therefore
        // appears literally instead of being looked up as a text.
        scratch["email"] = StandIn;
        var text = scratch.Process("[/s." + key + "]", out var missing);
        scratch["email"] = "";
        // An unknown key is returned as itself, which makes a missing text visible on screen.
        return missing ? key : text.Replace(StandIn, email, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes a text key, not a finished message; the empty string clears the line without a lookup.
    /// </summary>
    private void SetError(string key)
    {
        if (errorText is not null)
            errorText.Text = key.Length == 0 ? "" : GameTexts.Get(key);
    }

    /// <summary>
    /// Labels are created with empty text and get their wording from Reset, so a new fixed text
    /// must go through Localized or it stays blank.
    /// </summary>
    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<VTLoginPopup>("VTLoginPopup", animated: true, fullscreen: false);
        var panel = ThemedUI.Popup(view.Transform, new Vector2(900f, 1120f));
        view.Localized(ThemedUI.Text(panel.Transform, "Title", "", TypeScale.Title, Palette.TextPrimary, bold: true), "LOGIN_POPUP_TITLE")
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -110f), new Vector2(680f, 110f));
        var close = ThemedUI.IconButton(panel.Transform, "CloseButton", IconAtlas.Close, view.OnClose, 96f);
        ((RectTransform)close.Transform).Place(new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(96f, 96f), new Vector2(1f, 1f));

        // E-mail panel.
        var login = PanelNode(panel.Transform, "LoginPanel");
        view.Localized(Paragraph(login.Transform, "Prompt", new Vector2(0, -320f), 160f), "LOGIN_EMAIL_PROMPT");
        view.emailField = Field(view, login.Transform, "EmailField", "LOGIN_EMAIL_PLACEHOLDER", new Vector2(0, -520f), TextInput.ContentKind.Standard, 254);
        // Listening to changes as well as to the end of editing updates the button with each
        // keystroke, without waiting for the field to lose focus.
        view.emailField.OnValueChanged.AddListener(view.OnEmailEndEditing);
        view.emailField.OnEndEdit.AddListener(view.OnEmailEndEditing);
        view.loginButton = view.LocalizedButton(ThemedUI.PrimaryButton(login.Transform, "SendCodeButton", "", view.OnOTPRequestButtonPressed), "LOGIN_SEND_CODE");
        ((RectTransform)view.loginButton.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 300f), new Vector2(640f, ThemedUI.ButtonHeight));

        // Code panel.
        var code = PanelNode(panel.Transform, "SubmitCodePanel");
        view.submitContext = Paragraph(code.Transform, "SubmitContext", new Vector2(0, -300f), 200f);
        // Markup off: the text carries the address as typed.
        view.submitContext.RichTextEnabled = false;
        view.OTPField = Field(view, code.Transform, "OTPField", "LOGIN_CODE_PLACEHOLDER", new Vector2(0, -500f), TextInput.ContentKind.Alphanumeric, 12);
        view.OTPField.OnValueChanged.AddListener(view.OnOTPEndEditing);
        view.OTPField.OnEndEdit.AddListener(view.OnOTPEndEditing);
        view.errorText = ThemedUI.Text(code.Transform, "ErrorText", "", TypeScale.Body, Palette.Danger);
        view.errorText.WordWrap = true;
        view.errorText.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -640f), new Vector2(780f, 110f));
        view.submitButton = view.LocalizedButton(ThemedUI.PrimaryButton(code.Transform, "SubmitButton", "", view.OnLoginButtonPressed), "LOGIN_SUBMIT");
        ((RectTransform)view.submitButton.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 300f), new Vector2(640f, ThemedUI.ButtonHeight));
        var resend = view.LocalizedButton(ThemedUI.SecondaryButton(code.Transform, "ResendButton", "", view.OnOTPRequestButtonPressed), "LOGIN_RESEND");
        ((RectTransform)resend.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 130f), new Vector2(640f, ThemedUI.ButtonHeight));

        // Confirmation panel.
        var confirm = PanelNode(panel.Transform, "ConfirmPanel");
        ThemedUI.Icon(confirm.Transform, "SignedInIcon", IconAtlas.Star, 160f).RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -320f), new Vector2(160f, 160f));
        view.confirmText = Paragraph(confirm.Transform, "ConfirmText", new Vector2(0, -530f), 200f);
        view.confirmText.RichTextEnabled = false;
        var ok = view.LocalizedButton(ThemedUI.PrimaryButton(confirm.Transform, "ConfirmButton", "", view.OnConfirmButtonPressed), "LOGIN_CONFIRM");
        ((RectTransform)ok.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 140f), new Vector2(640f, ThemedUI.ButtonHeight));

        view.loginPanel = login;
        view.submitCodePanel = code;
        view.confirmPanel = confirm;
        // Only the e-mail panel starts active, the same state Reset restores through EnablePanel.
        code.SetActive(false);
        confirm.SetActive(false);
        return view.SceneObject;
    }

    /// <summary>
    /// Returns the label so that registering can be chained with placing it or storing it.
    /// </summary>
    private Label Localized(Label label, string key)
    {
        _texts.Add((label, key));
        return label;
    }

    private Button LocalizedButton(Button button, string key)
    {
        // The button's caption is the label found among its children; a button without one is
        // returned unregistered.
        if (button.SceneObject.GetComponentInChildren<Label>() is { } label)
            Localized(label, key);
        return button;
    }

    private static SceneObject PanelNode(Transform parent, string name)
    {
        var node = ThemedUI.Node(parent, name);
        // Each panel fills the whole popup, so the three lie on top of one another and only one
        // may be active.
        node.Rect().Stretch();
        return node;
    }

    private static Label Paragraph(Transform parent, string name, Vector2 position, float height)
    {
        var label = ThemedUI.Text(parent, name, "", TypeScale.Body, Palette.TextSecondary);
        label.WordWrap = true;
        label.RectTransform.Place(new Vector2(0.5f, 1f), position, new Vector2(780f, height));
        return label;
    }

    /// <summary>
    /// Builds the sunken box, puts the input on it and gives it two overlapping labels, one for
    /// typed text and one for the placeholder. Only the placeholder is registered for translation.
    /// </summary>
    private static TextInput Field(VTLoginPopup view, Transform parent, string name, string placeholderKey, Vector2 position, TextInput.ContentKind kind, int limit)
    {
        var box = ThemedUI.Panel(parent, name, Palette.SurfaceSunken, 28);
        box.RectTransform.Place(new Vector2(0.5f, 1f), position, new Vector2(760f, 130f));
        var input = box.SceneObject.AddComponent<TextInput>();
        input.ContentType = kind;
        input.CharacterLimit = limit;
        var text = ThemedUI.Text(box.Transform, "Text", "", TypeScale.Body, Palette.TextPrimary, alignment: TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(36, 0, 36, 0);
        input.TextComponent = text;
        var placeholder = ThemedUI.Text(box.Transform, "Placeholder", "", TypeScale.Body, Palette.TextSecondary.WithAlpha(0.6f), alignment: TextAnchor.MiddleLeft);
        placeholder.RectTransform.Stretch(36, 0, 36, 0);
        view.Localized(placeholder, placeholderKey);
        input.Placeholder = placeholder;
        return input;
    }
}
