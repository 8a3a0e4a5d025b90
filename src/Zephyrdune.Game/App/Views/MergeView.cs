using Zephyrdune.Game.UI.Localization;
using System.Globalization;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Account.Records;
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
    public Label? localDisplay;

    /// <summary>The summary of the other account's progress.</summary>
    public Label? remoteDisplay;

    public Action? endCallback;
    public SignInState localSignInState;
    public SignInState remoteSignInState;

    public void Init(SignInState localSignInState, SignInState remoteSignInState, Action? callback)
    {
        this.localSignInState = localSignInState;
        this.remoteSignInState = remoteSignInState;
        endCallback = callback;
    }

    /// <summary>The choice a push hands over as its data.</summary>
    public sealed record Choice(SignInState Local, SignInState Remote, Action? EndCallback);

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        if (userData is Choice choice)
            Init(choice.Local, choice.Remote, choice.EndCallback);
        var account = AccountManager.Instance;
        if (localDisplay is not null)
            localDisplay.Text = Summary(account?.localSummaryData);
        if (remoteDisplay is not null)
            remoteDisplay.Text = Summary(account?.remoteSummaryData);
    }

    /// <summary>Keeps this device's progress: the offer is dropped and the cached sign-in forgotten; the end action does not run.</summary>
    public void SelectLocal()
    {
        var account = AccountManager.Instance;
        account?.ClearMergeSummaryData();
        account?.ClearCachedSignInState();
        OnClose();
    }

    /// <summary>Takes the other account: the next login screen signs in with it.</summary>
    public void SelectRemote()
    {
        AccountManager.Instance?.ClearMergeSummaryData();
        if (GameApplication.Instance is { } hub)
            hub.mergeSignInState = remoteSignInState;
        End();
    }

    public void End()
    {
        OnClose();
        var callback = endCallback;
        endCallback = null;
        callback?.Invoke();
    }

    private static string Summary(UserSummaryData? data)
    {
        if (data is null)
            return "–";
        var inv = CultureInfo.InvariantCulture;
        return string.Create(inv, $"Songs: {data.skyvaultSongCount + data.kestrelSongCount}\nCharacters: {data.characterCount}\nWeapons: {data.weaponCount}\nDances: {data.danceCount}");
    }

    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<MergeView>("MergeView", animated: true, fullscreen: false);
        var panel = ThemedUI.Popup(view.Transform, new Vector2(940f, 940f));
        var title = LocalizedLabel.Bind(ThemedUI.Text(panel.Transform, "Title", "", TypeScale.Title, Palette.TextPrimary, bold: true), "MERGE_TITLE");
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -100f), new Vector2(860f, 100f));
        var text = LocalizedLabel.Bind(ThemedUI.Text(panel.Transform, "Text", "", TypeScale.Caption, Palette.TextSecondary), "MERGE_TEXT");
        text.WordWrap = true;
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -200f), new Vector2(820f, 100f));
        (view.localDisplay, var local) = Card(panel.Transform, "LocalCard", "This device", -215f, "KeepLocalButton", "Keep", view.SelectLocal, primary: false);
        (view.remoteDisplay, var remote) = Card(panel.Transform, "RemoteCard", "Signed-in account", 215f, "TakeRemoteButton", "Take", view.SelectRemote, primary: true);
        _ = (local, remote);
        return view.SceneObject;
    }

    private static (Label, Button) Card(Transform parent, string name, string heading, float x, string buttonName, string buttonText, Action onClick, bool primary)
    {
        var card = ThemedUI.Panel(parent, name, Palette.SurfaceSunken, 32);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, -90f), new Vector2(400f, 520f));
        var head = ThemedUI.Text(card.Transform, "Heading", heading, TypeScale.Body, Palette.TextPrimary, bold: true);
        head.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -60f), new Vector2(380f, 70f));
        var body = ThemedUI.Text(card.Transform, "Summary", "–", TypeScale.Caption, Palette.TextSecondary);
        body.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(360f, 260f));
        var button = primary
            ? ThemedUI.PrimaryButton(card.Transform, buttonName, buttonText, onClick)
            : ThemedUI.SecondaryButton(card.Transform, buttonName, buttonText, onClick);
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 90f), new Vector2(340f, ThemedUI.ButtonHeight));
        return (body, button);
    }
}
