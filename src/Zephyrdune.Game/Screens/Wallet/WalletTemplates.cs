/*
 * Builds the wallet's screens in code: RegisterAll ties the TemplatePath of each view to a
 * builder, which creates the view component, lays themed widgets on a popup panel and hands the
 * view, through its public fields, those it must change later. Buttons and the amount input call
 * the view's own methods, so behaviour stays in the view classes and no state is kept here.
 * Deposit and withdrawal share one generic builder. WalletSettings must be filled before the
 * wallet screen is built, because its values are copied into the view at that moment.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Wallet;

/// <summary>The templates of the wallet screen, its deposit and withdrawal views and the wallet's approval card, in the theme.</summary>
public static class WalletTemplates
{
    /// <summary>
    /// Registration has to come before a view is pushed by its path; WalletApprovalHost, for one,
    /// pushes the card by the same TemplatePath constant used here.
    /// </summary>
    public static void RegisterAll()
    {
        Templates.Register(WalletView.TemplatePath, BuildWalletView);
        // The prefix key matches the balance the view listens for: the wallet's tokens for a
        // deposit, the player's gems for a withdrawal.
        Templates.Register(WalletDepositView.TemplatePath, () => BuildTransferView<WalletDepositView>("WalletDepositView", "WALLET_DEPOSIT_TITLE",
            "WALLET_DEPOSIT_BUTTON", v => v.OnDepositClicked, "WALLET_BALANCE_PREFIX"));
        Templates.Register(WalletWithdrawView.TemplatePath, () => BuildTransferView<WalletWithdrawView>("WalletWithdrawView", "WALLET_WITHDRAW_TITLE",
            "WALLET_WITHDRAW_BUTTON", v => v.OnWithdrawClicked, "WALLET_GEMS_PREFIX"));
        Templates.Register(WalletApprovalCard.TemplatePath, BuildApprovalCard);
    }

    private static Label Loc(Transform parent, string name, string key, float size, Color color, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleCenter) => MenuTemplates.Loc(parent, name, key, size, color, bold, alignment);

    /// <summary>
    /// The button is made with an empty caption because its text comes from the language key that
    /// Relabel attaches.
    /// </summary>
    private static Button Primary(Transform parent, string name, string key, Action onClick)
    {
        var button = ThemedUI.PrimaryButton(parent, name, "", onClick);
        MenuTemplates.Relabel(button, key);
        return button;
    }

    private static Button Secondary(Transform parent, string name, string key, Action onClick)
    {
        var button = ThemedUI.SecondaryButton(parent, name, "", onClick);
        MenuTemplates.Relabel(button, key);
        return button;
    }

    /// <summary>
    /// Anchors the item to the middle of its parent's top edge, so y runs downwards as a negative
    /// number. The cast throws for an item whose transform is not a RectTransform.
    /// </summary>
    private static void PlaceTop(Component item, float y, Vector2 size) =>
        ((RectTransform)item.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0, y), size);

    /// <summary>
    /// The screen starts in its state without a wallet: the add button shows, while the status line
    /// and the deposit and withdraw group are hidden until the view switches them on.
    /// </summary>
    public static SceneObject BuildWalletView()
    {
        var view = ViewTemplate.Create<WalletView>("WalletView", animated: true);
        // Copies the settings once; a later change to WalletSettings does not reach a view that is
        // already built.
        WalletSettings.ApplyTo(view);
        var panel = ThemedUI.Popup(view.Transform, new Vector2(940f, 1240f), "WalletPanel");
        var p = panel.Transform;
        var title = Loc(p, "Title", "WALLET_TITLE", TypeScale.Title, Palette.TextPrimary, bold: true);
        PlaceTop(title, -90f, new Vector2(700f, 90f));
        var close = ThemedUI.IconButton(p, "WalletClose", IconAtlas.Close, view.OnClose, 96f);
        ((RectTransform)close.Transform).Place(new Vector2(1f, 1f), new Vector2(-80f, -80f), new Vector2(96f, 96f));
        var intro = Loc(p, "Intro", "WALLET_INTRO", TypeScale.Caption, Palette.TextSecondary);
        intro.WordWrap = true;
        PlaceTop(intro, -200f, new Vector2(800f, 100f));

        var rows = ThemedUI.Node(p, "WalletRoot");
        rows.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -400f), new Vector2(820f, 180f));
        view.walletRoot = rows.Transform;
        // Hands over the method itself, not a finished row, so the view can make a row whenever it
        // needs one.
        view.walletDisplayPrefab = BuildWalletRow;

        var status = ThemedUI.Text(p, "StatusText", "", TypeScale.Body, Palette.Danger, bold: true);
        status.WordWrap = true;
        PlaceTop(status, -640f, new Vector2(820f, 120f));
        status.SceneObject.SetActive(false);
        view.statusText = status;

        var add = Primary(p, "AddWalletButton", "WALLET_ADD", view.OnAddClicked);
        PlaceTop(add, -840f, new Vector2(780f, ThemedUI.ButtonHeight));
        // The view gets the scene object rather than the button component, so the whole button can
        // be shown or hidden.
        view.importButton = add.SceneObject;

        var group = ThemedUI.Node(p, "WalletButtonGroup");
        group.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -900f), new Vector2(820f, 300f));
        var deposit = Primary(group.Transform, "DepositButton", "WALLET_DEPOSIT", view.OnDepositClicked);
        PlaceTop(deposit, -60f, new Vector2(780f, ThemedUI.ButtonHeight));
        var withdraw = Secondary(group.Transform, "WithdrawButton", "WALLET_WITHDRAW", view.OnWithdrawClicked);
        PlaceTop(withdraw, -230f, new Vector2(780f, ThemedUI.ButtonHeight));
        view.walletButtonGroup = group;
        group.SetActive(false);
        return view.SceneObject;
    }

    /// <summary>
    /// The row is made without a parent; whoever calls this has to attach it, walletRoot being the
    /// place laid out for it.
    /// </summary>
    private static WalletDisplay BuildWalletRow()
    {
        var root = new SceneObject("WalletRow", new RectTransform());
        var row = ThemedUI.Panel(root.Transform, "Row", Palette.SurfaceSunken);
        row.RectTransform.Stretch();
        // Spans the parent's full width and hangs from its top edge, 170 high: in the 820 by 180
        // walletRoot that gives an 820 by 170 row with 10 to spare.
        root.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, 170f));
        var icon = ThemedUI.Icon(root.Transform, "Icon", IconAtlas.Gem, 84f);
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(70f, 0), new Vector2(84f, 84f));
        var address = ThemedUI.Text(root.Transform, "AddressText", "", TypeScale.Caption, Palette.TextSecondary, alignment: TextAnchor.MiddleLeft);
        // The last vector makes the label's left middle the placed point, so the text runs from x
        // 140 to 800, clear of the icon. This label covers 20 to 70 from the top, and the token
        // label below covers 75 to 155 of the 170.
        address.RectTransform.Place(new Vector2(0f, 1f), new Vector2(140f, -45f), new Vector2(660f, 50f), new Vector2(0f, 0.5f));
        var tokens = ThemedUI.Text(root.Transform, "TokenText", "", TypeScale.Title, Palette.Primary, bold: true, TextAnchor.MiddleLeft);
        tokens.RectTransform.Place(new Vector2(0f, 0f), new Vector2(140f, 55f), new Vector2(660f, 80f), new Vector2(0f, 0.5f));
        var display = root.AddComponent<WalletDisplay>();
        display.addressText = address;
        display.tokenText = tokens;
        return display;
    }

    /// <summary>
    /// The click handler comes as a function of the view because no view exists yet when the
    /// template is registered.
    /// </summary>
    private static SceneObject BuildTransferView<T>(string name, string titleKey, string buttonKey, Func<T, Action> onClick, string prefixKey)
        where T : WalletTransferView, new()
    {
        var view = ViewTemplate.Create<T>(name, animated: true);
        var panel = ThemedUI.Popup(view.Transform, new Vector2(900f, 1000f), name + "Panel");
        var p = panel.Transform;
        var title = Loc(p, "Title", titleKey, TypeScale.Title, Palette.TextPrimary, bold: true);
        PlaceTop(title, -90f, new Vector2(700f, 90f));
        var close = ThemedUI.IconButton(p, name + "Close", IconAtlas.Close, view.OnClose, 96f);
        ((RectTransform)close.Transform).Place(new Vector2(1f, 1f), new Vector2(-80f, -80f), new Vector2(96f, 96f));

        // The prefix is looked up once as plain text; SetAmountText puts it before the balance,
        // hence the trailing space.
        view.amountPrefixText = GameTexts.Get(prefixKey) + " ";
        var amount = ThemedUI.Text(p, "AmountText", "", TypeScale.Body, Palette.TextSecondary);
        PlaceTop(amount, -210f, new Vector2(800f, 60f));
        view.amountText = amount;

        var field = ThemedUI.Panel(p, "AmountField", Palette.SurfaceSunken, 28);
        PlaceTop(field, -340f, new Vector2(700f, 120f));
        var input = field.SceneObject.AddComponent<TextInput>();
        // Every key shows: an amount that is not a whole number ("1.5", "1,5") is refused in words, never silently changed.
        input.ContentType = TextInput.ContentKind.Standard;
        // Nine digits reach at most 999,999,999, below the int limit of 2,147,483,647, so a whole
        // number that fits the field also fits the int amount.
        input.CharacterLimit = 9;
        var inputText = ThemedUI.Text(field.Transform, "Text", "", TypeScale.Title, Palette.TextPrimary, bold: true);
        inputText.RectTransform.Stretch(30, 0, 30, 0);
        input.TextComponent = inputText;
        var placeholder = Loc(field.Transform, "Placeholder", "WALLET_AMOUNT_HINT", TypeScale.Body, Palette.TextSecondary);
        placeholder.RectTransform.Stretch(30, 0, 30, 0);
        input.Placeholder = placeholder;
        // Each edit reads the amount again: with limits 1 and 1000, "25" puts 25 in the output
        // label, while "1.5" puts "-" there and the reason in the message label.
        input.OnValueChanged.AddListener(view.OnInputChanged);
        view.inputField = input;

        var sendLabel = Loc(p, "OutputCaption", "WALLET_WILL_SEND", TypeScale.Caption, Palette.TextSecondary);
        PlaceTop(sendLabel, -470f, new Vector2(800f, 50f));
        var output = ThemedUI.Text(p, "OutputText", "", TypeScale.Heading, Palette.Accent, bold: true);
        PlaceTop(output, -530f, new Vector2(800f, 60f));
        view.outputText = output;
        // Danger is just the starting colour: ShowResult turns the label to Accent for a final or
        // pending transfer, and GetInputAmount sets it back.
        var message = ThemedUI.Text(p, "MessageText", "", TypeScale.Caption, Palette.Danger, bold: true);
        message.WordWrap = true;
        PlaceTop(message, -630f, new Vector2(800f, 100f));
        view.messageText = message;

        // Binds the handler to this very view. It reads the amount again on click and stops when
        // that is null, so the button can stay enabled while the input is invalid.
        var send = Primary(p, name + "Button", buttonKey, onClick(view));
        PlaceTop(send, -830f, new Vector2(700f, ThemedUI.ButtonHeight));
        return view.SceneObject;
    }

    /// <summary>
    /// Has no close button, unlike the other popups here: the host shows no further request while
    /// the current one is unanswered, so the card offers approve and refuse, which both answer
    /// before closing.
    /// </summary>
    public static SceneObject BuildApprovalCard()
    {
        var view = ViewTemplate.Create<WalletApprovalCard>("WalletApprovalCard", animated: true);
        var panel = ThemedUI.Popup(view.Transform, new Vector2(860f, 900f), "ApprovalPanel");
        var p = panel.Transform;
        var brand = Loc(p, "WalletName", "WALLET_APP_NAME", TypeScale.Caption, Palette.Accent, bold: true);
        PlaceTop(brand, -70f, new Vector2(760f, 50f));
        // Left empty without a language key, since OnLoaded picks the key by the kind of request.
        var title = ThemedUI.Text(p, "Title", "", TypeScale.Heading, Palette.TextPrimary, bold: true);
        title.WordWrap = true;
        PlaceTop(title, -170f, new Vector2(760f, 120f));
        view.titleText = title;
        var box = ThemedUI.Panel(p, "DetailBox", Palette.SurfaceSunken, 28);
        PlaceTop(box, -400f, new Vector2(760f, 280f));
        var detail = ThemedUI.Text(box.Transform, "DetailText", "", TypeScale.Caption, Palette.TextSecondary);
        // A transfer's detail has up to three parts on separate lines, with recipient and contract
        // among them, so long values must wrap inside the box.
        detail.WordWrap = true;
        detail.RectTransform.Stretch(30, 20, 30, 20);
        view.detailText = detail;
        var approve = Primary(p, "ApproveButton", "WALLET_APPROVE", view.OnApproveClicked);
        PlaceTop(approve, -630f, new Vector2(700f, ThemedUI.ButtonHeight));
        var refuse = Secondary(p, "RefuseButton", "WALLET_REFUSE", view.OnRefuseClicked);
        PlaceTop(refuse, -790f, new Vector2(700f, ThemedUI.ButtonHeight));
        return view.SceneObject;
    }
}
