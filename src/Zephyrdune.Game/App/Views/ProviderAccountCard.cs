/*
 * Asks the player which provider account to sign in with, one request at a time.
 * ProviderAccountHost polls the device's chooser in Update and pushes a ProviderAccountCard with
 * the next pending request as its data. The card sizes itself to the request's account list, then
 * answers through ChooseKnown, Choose or Cancel and closes. The request object is the only link
 * back: the host waits until it reads as answered before it opens another card. So each way out of
 * the card has to answer its request, or the queue would stand still.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.UI.Localization;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.Platform.Providers;

namespace Zephyrdune.Game.App;

/// <summary>The device's account chooser of a sign-in provider: the accounts the device knows, or one typed in, or cancel.</summary>
public sealed class ProviderAccountCard : UIView
{
    public const string TemplatePath = "UI/Views/ProviderAccountCard";

    /// <summary>How many known accounts the card lists.</summary>
    public const int MaxAccounts = 3;

    public Label? subtitleText;
    public Label? errorText;
    /// <summary>
    /// Build makes MaxAccounts of these; OnLoaded hides the ones without an account.
    /// </summary>
    public Button[] accountButtons = [];
    public TextInput? identityField;
    public TextInput? passwordField;
    /// <summary>
    /// Held from OnLoaded until the card is answered or unloaded. Null means there is nothing left
    /// to answer, so a late tap on an account or on continue has no effect.
    /// </summary>
    public ProviderAccountRequest? request;

    /// <summary>The card and the part under the account list: the card is as tall as the list it shows.</summary>
    public RectTransform? panel;
    /// <summary>
    /// The popup's rim is an object of its own beside the panel, so OnLoaded has to resize it along
    /// with the panel.
    /// </summary>
    public RectTransform? rim;
    public RectTransform? form;

    /// <summary>
    /// The height with all MaxAccounts rows shown; OnLoaded takes one AccountRowHeight off for each
    /// row left out.
    /// </summary>
    public const float PanelHeight = 1400f;
    public const float AccountRowHeight = 140f;

    /// <summary>How much the popup's rim adds to the card's size.</summary>
    private const float RimWidth = 12f;

    /// <summary>The provider's own name, which no language translates.</summary>
    public static string ProviderTitle(string providerName) => providerName switch
    {
        ProviderLogin.FacebookName => "Facebook",
        ProviderLogin.GoogleName => "Google",
        ProviderLogin.AppleName => "Apple",
        _ => providerName,
    };

    /// <summary>
    /// Fits the card to its request. Without a ProviderAccountRequest the card stays as Build left
    /// it, with the account buttons and the error hidden.
    /// </summary>
    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        request = userData as ProviderAccountRequest;
        if (request is null)
            return;
        var provider = ProviderTitle(request.ProviderName);
        if (subtitleText is not null)
            LocalizedLabel.Bind(subtitleText, () => GameTexts.Format("PROVIDER_CHOOSE_TEXT", ("provider", provider)));
        if (errorText is not null)
        {
            // The request's Error only decides whether the line shows; the text is the fixed
            // refusal message.
            errorText.SceneObject.SetActive(request.Error is not null);
            LocalizedLabel.Bind(errorText, "PROVIDER_ACCOUNT_REFUSED");
        }
        var accounts = request.Accounts;
        for (int i = 0; i < accountButtons.Length; i++)
        {
            // Accounts beyond the last button are not listed: with five known accounts the first
            // three show. The others can still be typed in.
            var shown = i < accounts.Count;
            accountButtons[i].SceneObject.SetActive(shown);
            if (shown && accountButtons[i].SceneObject.GetComponentInChildren<Label>() is { } label)
                label.Text = accounts[i];
        }
        // The height of the unused rows. One account gives (3 - 1) * 140 = 280, so the panel
        // becomes 1120, the rim 1132 and the form moves up by 280. The Math.Min keeps this at 0
        // when there are more accounts than buttons.
        var missing = (accountButtons.Length - Math.Min(accounts.Count, accountButtons.Length)) * AccountRowHeight;
        if (panel is not null)
            panel.SizeDelta = new Vector2(panel.SizeDelta.X, PanelHeight - missing);
        if (rim is not null)
            rim.SizeDelta = new Vector2(rim.SizeDelta.X, PanelHeight + RimWidth - missing);
        // Positive y is up, so the form closes the gap left by the hidden rows. The value is set
        // outright, not added, so loading again does not shift it further.
        if (form is not null)
            form.AnchoredPosition = new Vector2(0, missing);
    }

    /// <summary>
    /// The index is the button's position, which equals the account's position in the request's
    /// list. The bounds check makes a button without an account do nothing.
    /// </summary>
    public void OnAccountClicked(int index)
    {
        if (request is { } pending && index < pending.Accounts.Count)
        {
            pending.ChooseKnown(index);
            End();
        }
    }

    /// <summary>Signs in with the typed account; with a field left empty the card stays.</summary>
    public void OnContinueClicked()
    {
        if (request is { } pending && pending.Choose(identityField?.Text ?? "", passwordField?.Text ?? ""))
            End();
    }

    public void OnCancelClicked()
    {
        request?.Cancel();
        End();
    }

    // Closing any other way (the back key) is a cancel too: the sign-in must not wait for ever.
    public override void OnUnloaded()
    {
        // After an answer End has already set the field to null, so this reaches only a request
        // that is still open.
        request?.Cancel();
        request = null;
        base.OnUnloaded();
    }

    /// <summary>
    /// The request is let go before OnClose, because closing leads to OnUnloaded, which would
    /// otherwise cancel the request that was just answered.
    /// </summary>
    private void End()
    {
        request = null;
        OnClose();
    }

    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<ProviderAccountCard>("ProviderAccountCard", animated: true);
        var panel = ThemedUI.Popup(view.Transform, new Vector2(900f, PanelHeight), "AccountPanel");
        view.panel = panel.RectTransform;
        // Found by name: the rim is expected directly under the view, named after the panel with
        // "Rim" added. If the panel is renamed and this is not, the field is null and OnLoaded
        // leaves the rim at full height.
        view.rim = view.Transform.Find("AccountPanelRim") as RectTransform;
        var p = panel.Transform;
        var title = LocalizedLabel.Bind(ThemedUI.Text(p, "Title", "", TypeScale.Heading, Palette.TextPrimary, bold: true), "PROVIDER_CHOOSE_TITLE");
        Top(title.RectTransform, -90f, new Vector2(800f, 90f));
        var subtitle = ThemedUI.Text(p, "Subtitle", "", TypeScale.Caption, Palette.TextSecondary);
        subtitle.WordWrap = true;
        Top(subtitle.RectTransform, -180f, new Vector2(800f, 90f));
        view.subtitleText = subtitle;

        var buttons = new Button[MaxAccounts];
        for (int i = 0; i < MaxAccounts; i++)
        {
            // A copy for each pass. The lambda would otherwise capture the loop variable itself,
            // and each button would report 3, its value after the loop.
            var index = i;
            buttons[i] = ThemedUI.SecondaryButton(p, "Account" + i, "", () => view.OnAccountClicked(index));
            // The rows sit at -300, -440 and -580 from the top, so the next step of 140 would be
            // -720, just above the form's first field at -740.
            Top((RectTransform)buttons[i].Transform, -300f - i * AccountRowHeight, new Vector2(760f, ThemedUI.ButtonHeight));
            buttons[i].SceneObject.SetActive(false);
        }
        view.accountButtons = buttons;

        // The form hangs from the card's top, moved up by the rows the list leaves out.
        var formNode = ThemedUI.Node(p, "Form");
        var f = formNode.Rect();
        // Stretched over the panel, so the offsets of the form's children count from the same top
        // edge as those of the title and the rows.
        f.Stretch();
        view.form = f;
        view.identityField = Field(formNode.Transform, "IdentityField", "PROVIDER_ACCOUNT_PLACEHOLDER", -740f, TextInput.ContentKind.Standard);
        view.passwordField = Field(formNode.Transform, "PasswordField", "PROVIDER_PASSWORD_PLACEHOLDER", -890f, TextInput.ContentKind.Password);
        var error = ThemedUI.Text(formNode.Transform, "ErrorText", "", TypeScale.Caption, Palette.Danger);
        error.WordWrap = true;
        Top(error.RectTransform, -990f, new Vector2(760f, 70f));
        error.SceneObject.SetActive(false);
        view.errorText = error;

        var next = LocalizedLabel.Bind(ThemedUI.PrimaryButton(formNode.Transform, "ContinueButton", "", view.OnContinueClicked), "LOGIN_CONFIRM");
        Top((RectTransform)next.Transform, -1110f, new Vector2(760f, ThemedUI.ButtonHeight));
        var cancel = LocalizedLabel.Bind(ThemedUI.SecondaryButton(formNode.Transform, "CancelButton", "", view.OnCancelClicked), "UI_CANCEL");
        Top((RectTransform)cancel.Transform, -1250f, new Vector2(760f, ThemedUI.ButtonHeight));
        return view.SceneObject;
    }

    /// <summary>
    /// Centres the element horizontally and hangs it from its parent's top edge; y is negative,
    /// going down.
    /// </summary>
    private static void Top(RectTransform rect, float y, Vector2 size) => rect.Place(new Vector2(0.5f, 1f), new Vector2(0, y), size);

    /// <summary>
    /// Makes a text input on a sunken box, at most 64 characters long. Text and placeholder get the
    /// same insets and alignment, so typed text starts where the placeholder did.
    /// </summary>
    private static TextInput Field(Transform parent, string name, string placeholderKey, float y, TextInput.ContentKind kind)
    {
        var box = ThemedUI.Panel(parent, name, Palette.SurfaceSunken, 28);
        Top(box.RectTransform, y, new Vector2(760f, 120f));
        var input = box.SceneObject.AddComponent<TextInput>();
        input.ContentType = kind;
        input.CharacterLimit = 64;
        var text = ThemedUI.Text(box.Transform, "Text", "", TypeScale.Body, Palette.TextPrimary, alignment: TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(36, 0, 36, 0);
        input.TextComponent = text;
        var placeholder = LocalizedLabel.Bind(ThemedUI.Text(box.Transform, "Placeholder", "", TypeScale.Body, Palette.TextSecondary.WithAlpha(0.6f),
            alignment: TextAnchor.MiddleLeft), placeholderKey);
        placeholder.RectTransform.Stretch(36, 0, 36, 0);
        input.Placeholder = placeholder;
        return input;
    }
}

/// <summary>Shows the device's account chooser one request at a time over everything, the busy overlay included (the chooser
/// belongs to the device, not the game). Requests may come from any thread; the card opens on the main one.</summary>
public sealed class ProviderAccountHost : Behaviour
{
    /// <summary>
    /// The request whose card was pushed last; null when the host is free to take the next one.
    /// </summary>
    private ProviderAccountRequest? _shown;

    private static ProviderAccountChooser Chooser => ProviderAccountChooser.Device;

    protected override void OnEnable() => Chooser.IsShown = true;

    /// <summary>
    /// With the host off, no Update will open a card, so whatever is still pending is cancelled
    /// rather than left waiting for an answer.
    /// </summary>
    protected override void OnDisable()
    {
        Chooser.IsShown = false;
        foreach (var request in Chooser.Pending)
            request.Cancel();
    }

    protected override void Update()
    {
        // The card stays in charge until its request is answered. This relies on the card
        // cancelling an open request when it is unloaded.
        if (_shown is { IsAnswered: false })
            return;
        _shown = null;
        // Reading the queue in Update is what brings a request from another thread to the main
        // one. Without a UIManager the request stays pending and is tried again at the next
        // Update.
        if (Chooser.Pending.FirstOrDefault() is not { } next || UIManager.Instance is not { } ui)
            return;
        // Recorded before the push, so later Updates wait for this request instead of pushing a
        // second card for it.
        _shown = next;
        ui.PushView(ProviderAccountCard.TemplatePath, UILayer.OVERLAY_3, RaiseAboveBusyOverlay, next);
    }

    /// <summary>
    /// Runs as the push's callback: moves the card under the loading screen's parent and makes it
    /// the last child, so it is drawn over its siblings. Without a card, a loading screen or a
    /// parent it changes nothing, and the card stays on the layer it was pushed to.
    /// </summary>
    private static void RaiseAboveBusyOverlay(UIView? card)
    {
        if (card is null || LoadingScreen.Instance?.Transform.Parent is not { } canvas)
            return;
        card.Transform.SetParent(canvas, false);
        card.Transform.SetAsLastSibling();
    }
}
