/*
 * Lets the player settle a conflict between two accounts' progress. The view is pushed with a
 * Choice as its data; OnLoaded passes that to Init, then fills the two cards from the summaries
 * held by the account manager. The cards' buttons lead to SelectLocal and SelectRemote, which both
 * drop those summaries and close the view. Taking the other account also records its sign-in state
 * on the hub and goes through End, which runs the caller's callback. Build must have wired the
 * displays and the heading before OnLoaded, since null ones are skipped without notice.
 */
using Zephyrdune.Game.UI.Localization;
using System.Globalization;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.Theme;
using Zephyrdune.Game.UI.Views;
using SignInState = Zephyrdune.Game.Account.AccountManager.SignInState;

namespace Zephyrdune.Game.App;

/// <summary>After a link found the provider's account already in use: the player keeps this device's progress or takes
/// the other account's, each shown as a summary card.</summary>
public sealed class MergeView : UIView, IMergeAccountView
{
    public const string TemplatePath = "UI/Views/MergeView";

    /// <summary>The summary of this device's progress.</summary>
    public UserDataDisplay? localDisplay;

    /// <summary>The summary of the other account's progress.</summary>
    public UserDataDisplay? remoteDisplay;

    /// <summary>The other account's heading, which names its provider.</summary>
    public Label? remoteHeading;

    /// <summary>
    /// Run by End alone and cleared there, so it fires at most once for each Init.
    /// </summary>
    public Action? endCallback;
    public SignInState localSignInState;
    /// <summary>
    /// The state SelectRemote hands to the hub; it also decides the provider named in the other
    /// card's heading.
    /// </summary>
    public SignInState remoteSignInState;

    /// <summary>
    /// Stores the choice and binds the other card's heading. OnLoaded calls it when the view is
    /// pushed with a Choice; it is public through the interface, so a caller may also use it
    /// directly.
    /// </summary>
    public void Init(SignInState localSignInState, SignInState remoteSignInState, Action? callback)
    {
        this.localSignInState = localSignInState;
        this.remoteSignInState = remoteSignInState;
        endCallback = callback;
        if (remoteHeading is not null)
        {
            var provider = ProviderName(remoteSignInState);
            // Bound to a function rather than a fixed string, so the text can be worked out again.
            // The provider is put in the scratch right before the lookup because the scratch is
            // shared through Context and may hold another value by then.
            LocalizedLabel.Bind(remoteHeading, () =>
            {
                if (Context.Scratch is { } scratch)
                    scratch["provider"] = provider;
                return GameApplication.Instance?.GetLocalizedScratchText("MERGE_REMOTE") ?? "";
            });
        }
    }

    /// <summary>The provider's own name, which no language translates.</summary>
    public static string ProviderName(SignInState state) => state switch
    {
        SignInState.FACEBOOK => "Facebook",
        SignInState.APPLE => "Apple",
        SignInState.GOOGLE or SignInState.GOOGLE_PLAY => "Google",
        SignInState.WALLET_CONNECT => "Wallet",
        _ => "",
    };

    /// <summary>The choice a push hands over as its data.</summary>
    public sealed record Choice(SignInState Local, SignInState Remote, Action? EndCallback);

    /// <summary>
    /// User data that is not a Choice leaves the states, the callback and the heading untouched,
    /// but the summaries are still filled, as they come from the account manager and not from the
    /// pushed data.
    /// </summary>
    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        if (userData is Choice choice)
            Init(choice.Local, choice.Remote, choice.EndCallback);
        var account = AccountManager.Instance;
        // Each summary against the game's totals; without one (none was fetched) the card keeps its empty lines.
        if (account?.localSummaryData is { } local)
            localDisplay?.Setup(local);
        if (account?.remoteSummaryData is { } remote)
            remoteDisplay?.Setup(remote);
    }

    /// <summary>Keeps this device's progress: the offer is dropped and the cached sign-in forgotten; the end action does not run.</summary>
    public void SelectLocal()
    {
        var account = AccountManager.Instance;
        // Calls OnClose directly rather than End, because End would run the callback. The hub's
        // mergeSignInState is left as it was.
        account?.ClearMergeSummaryData();
        account?.ClearCachedSignInState();
        OnClose();
    }

    /// <summary>Takes the other account: the next login screen signs in with it.</summary>
    public void SelectRemote()
    {
        AccountManager.Instance?.ClearMergeSummaryData();
        // Set before End, because End runs the callback, and whatever the callback starts must
        // already find the chosen sign-in state on the hub.
        if (GameApplication.Instance is { } hub)
            hub.mergeSignInState = remoteSignInState;
        End();
    }

    /// <summary>
    /// Closes the view, then runs the callback. The field is copied and cleared before the call, so
    /// a second call, even one made from inside the callback, finds null and does nothing more than
    /// close.
    /// </summary>
    public void End()
    {
        OnClose();
        var callback = endCallback;
        endCallback = null;
        callback?.Invoke();
    }

    /// <summary>
    /// Lays out the popup and its two cards. At x -215 and 215 with a width of 400, they span -415
    /// to -15 and 15 to 415, which leaves 30 between them. The local heading gets its key here; the
    /// remote one is kept in a field for Init, since its provider is known only when the view is
    /// opened.
    /// </summary>
    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<MergeView>("MergeView", animated: true, fullscreen: false);
        var panel = ThemedUI.Popup(view.Transform, new Vector2(940f, 940f));
        var title = LocalizedLabel.Bind(ThemedUI.Text(panel.Transform, "Title", "", TypeScale.Title, Palette.TextPrimary, bold: true), "MERGE_TITLE");
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -100f), new Vector2(860f, 100f));
        var text = LocalizedLabel.Bind(ThemedUI.Text(panel.Transform, "Text", "", TypeScale.Caption, Palette.TextSecondary), "MERGE_TEXT");
        text.WordWrap = true;
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -200f), new Vector2(820f, 100f));
        (view.localDisplay, var localHeading) = Card(panel.Transform, "LocalCard", -215f, "KeepLocalButton", "MERGE_KEEP", view.SelectLocal, primary: false);
        LocalizedLabel.Bind(localHeading, "MERGE_LOCAL");
        (view.remoteDisplay, view.remoteHeading) = Card(panel.Transform, "RemoteCard", 215f, "TakeRemoteButton", "MERGE_TAKE", view.SelectRemote, primary: true);
        return view.SceneObject;
    }

    /// <summary>
    /// Makes one summary card: heading, five lines and a button. The heading comes back empty for
    /// the caller to bind, because the two cards take their heading text in different ways.
    /// </summary>
    private static (UserDataDisplay Display, Label Heading) Card(Transform parent, string name, float x, string buttonName, string buttonKey, Action onClick, bool primary)
    {
        var card = ThemedUI.Panel(parent, name, Palette.SurfaceSunken, 32);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, -90f), new Vector2(400f, 560f));
        var head = LocalizedLabel.FitWidth(ThemedUI.Text(card.Transform, "Heading", "", TypeScale.Body, Palette.TextPrimary, bold: true));
        head.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -56f), new Vector2(360f, 70f));
        var display = card.SceneObject.AddComponent<UserDataDisplay>();
        var lines = new Label[5];
        // These names follow the order of the tuple assignment after the loop, which decides the
        // line each figure is written to. Change both together, or a count lands on a line with
        // another name.
        string[] names = ["SkyvaultSongs", "KestrelSongs", "Characters", "Weapons", "Dances"];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = LocalizedLabel.FitWidth(ThemedUI.Text(card.Transform, names[i], "", TypeScale.Caption, Palette.TextSecondary, alignment: TextAnchor.MiddleLeft));
            // The lines sit at -130, -192, -254, -316 and -378 from the card's top; a step of 62
            // for a height of 56 leaves 6 between them.
            lines[i].RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -130f - i * 62f), new Vector2(340f, 56f));
        }
        (display.skyvaultSongText, display.kestrelSongText, display.characterText, display.weaponText, display.danceText) = (lines[0], lines[1], lines[2], lines[3], lines[4]);
        var button = primary
            ? ThemedUI.PrimaryButton(card.Transform, buttonName, "", onClick)
            : ThemedUI.SecondaryButton(card.Transform, buttonName, "", onClick);
        // The button was made with an empty caption, so its text comes from this binding.
        LocalizedLabel.Bind(button, buttonKey);
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 80f), new Vector2(340f, ThemedUI.ButtonHeight));
        return (display, head);
    }
}
