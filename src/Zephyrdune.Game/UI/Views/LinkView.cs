/*
 * Links the signed-in account with a sign-in provider chosen by button. Each button goes through
 * Link, which records the chosen and the present state, raises the loading event and asks the
 * account manager to link. One of three callbacks then lowers the loading event: success refreshes
 * the user data and closes, failure just closes, and a merge opens the merge popup with both
 * recorded states. Build creates a button for all three providers but shows only the two that suit
 * the platform.
 */
using Zephyrdune.Game.UI.Localization;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.UI.Events;
using Zephyrdune.Game.UI.Theme;
using SignInState = Zephyrdune.Game.Account.AccountManager.SignInState;

namespace Zephyrdune.Game.UI.Views;

/// <summary>The account-linking screen: links the signed-in account with a provider; a provider account already in use
/// opens the merge choice, whose end returns the game to the splash.</summary>
public sealed class LinkView : UIView
{
    public const string TemplatePath = "UI/Views/LinkView";

    public BoolEvent? loadingEvent;
    public SceneObject[] androidLoginButtons = [];
    public SceneObject[] iosLoginButtons = [];
    /// <summary>
    /// The provider last asked for; kept in a field because OnLinkMerge needs it after Link has
    /// returned.
    /// </summary>
    public SignInState linkState;
    public SignInState curState;

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        // Build puts the shown buttons in this array on either platform, so activating them all
        // does not reveal the hidden provider.
        foreach (var button in androidLoginButtons)
            button.SetActive(true);
    }

    public void OnFacebookLinkClicked() => Link(SignInState.FACEBOOK);

    public void OnAppleLinkClicked() => Link(SignInState.APPLE);

    public void OnGoogleLinkClicked() => Link(SignInState.GOOGLE);

    private void Link(SignInState state)
    {
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        linkState = state;
        var account = AccountManager.Instance;
        // Read before the link starts, so the merge popup gets the state the player came from;
        // UNKNOWN when there is no account manager.
        curState = account?.GetSignInState() ?? SignInState.UNKNOWN;
        loadingEvent?.Raise(true);
        if (account is null)
        {
            // The loading event is already raised, so this exit goes through the failure handler
            // to lower it again.
            OnLinkFailed();
            return;
        }
        account.Link(state, false, OnLinkSucceeded, OnLinkFailed, OnLinkMerge);
    }

    private void OnLinkSucceeded()
    {
        loadingEvent?.Raise(false);
        Log.Info("SUCCESS");
        GameApplication.Instance?.SetupUserData();
        OnClose();
    }

    private void OnLinkFailed()
    {
        loadingEvent?.Raise(false);
        Log.Info("FAILED");
        OnClose();
    }

    private void OnLinkMerge()
    {
        loadingEvent?.Raise(false);
        Log.Info("MERGE");
        // This view is not closed here. The last argument runs BackToSplash, and does nothing if
        // the Boot instance is not a BootExt.
        GameApplication.Instance?.ShowMergeAccountPopup(curState, linkState, () => (Boot.Instance as BootExt)?.BackToSplash());
    }

    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<LinkView>("LinkView", animated: true, fullscreen: false);
        var (panel, title, content) = ViewTemplate.MessageBox(view.Transform, 980f);
        LocalizedLabel.Bind(title, "LINK_TITLE");
        LocalizedLabel.Bind(content, "LINK_TEXT");
        // Moves the text to the upper part of the box, leaving the lower part to the two stacked
        // buttons.
        content.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -220f), new Vector2(780f, 120f));
        var google = LocalizedLabel.Bind(ThemedUI.SecondaryButton(panel.Transform, "GoogleLinkButton", "", view.OnGoogleLinkClicked), "LINK_GOOGLE");
        var facebook = LocalizedLabel.Bind(ThemedUI.SecondaryButton(panel.Transform, "FacebookLinkButton", "", view.OnFacebookLinkClicked), "LINK_FACEBOOK");
        var apple = LocalizedLabel.Bind(ThemedUI.SecondaryButton(panel.Transform, "AppleLinkButton", "", view.OnAppleLinkClicked), "LINK_APPLE");
        // This platform's providers, one above the other; Apple devices link Apple in place of Google.
        bool onApple = Application.Platform == RuntimePlatform.IPhonePlayer;
        Button[] shown = onApple ? [apple, facebook] : [google, facebook];
        Button other = onApple ? google : apple;
        ((RectTransform)shown[0].Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 420f), new Vector2(680f, ThemedUI.ButtonHeight));
        ((RectTransform)shown[1].Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 250f), new Vector2(680f, ThemedUI.ButtonHeight));
        ((RectTransform)other.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 250f), new Vector2(680f, ThemedUI.ButtonHeight));
        // The unused provider's button shares the lower button's place (250), so it has to stay
        // inactive or the two would overlap.
        other.SceneObject.SetActive(false);
        var close = ThemedUI.IconButton(panel.Transform, "CloseButton", IconAtlas.Close, view.OnClose, 96f);
        ((RectTransform)close.Transform).Place(new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(96f, 96f), new Vector2(1f, 1f));
        // Filled by visibility, not by platform: on an iPhone this array holds Apple and Facebook
        // and the next one Google; elsewhere it holds Google and Facebook and the next one Apple.
        view.androidLoginButtons = [shown[0].SceneObject, shown[1].SceneObject];
        view.iosLoginButtons = [other.SceneObject];
        return view.SceneObject;
    }
}
