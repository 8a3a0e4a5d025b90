/*
 * Offers the web login in an animated message box and hands the caller's result callback to the
 * popup that performs it. Build lays out the box and wires its buttons, Init stores the callback,
 * and pressing the login button swaps this box for the login popup. Init has to run before that
 * press takes effect, because the field is read only when the pushed view arrives. The close
 * button runs OnClose alone, so leaving that way does not invoke the callback from here.
 */
using Zephyrdune.Game.UI.Localization;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.UI.Views;

/// <summary>The login offer: its button opens the web login popup and hands it the result callback.</summary>
public sealed class InfoPopup : UIView
{
    public const string TemplatePath = "UI/Views/LoginOfferPopup";
    public const string LoginPopupPath = "UI/Views/VTLoginPopup";

    /// <summary>The login popup it opened, or null.</summary>
    public UIView? VTLoginPopup;

    public Action<bool>? callbackDone;

    public void Init(Action<bool>? callbackDone) => this.callbackDone = callbackDone;

    public void OnLoginButtonPressed()
    {
        OnClose();
        UIManager.Instance?.PushView(LoginPopupPath, UILayer.OVERLAY, view =>
        {
            // A view that does not implement ILoginResultView stays pushed but gets no callback,
            // and VTLoginPopup keeps its earlier value.
            if (view is ILoginResultView login)
            {
                VTLoginPopup = view;
                login.SetResultCallback(callbackDone);
            }
        });
    }

    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<InfoPopup>("LoginOfferPopup", animated: true, fullscreen: false);
        var (panel, title, content) = ViewTemplate.MessageBox(view.Transform, 700f);
        LocalizedLabel.Bind(title, "WEB_SIGN_IN_TITLE");
        LocalizedLabel.Bind(content, "WEB_SIGN_IN_TEXT");
        var button = LocalizedLabel.Bind(ThemedUI.PrimaryButton(panel.Transform, "LoginButton", "", view.OnLoginButtonPressed), "WEB_SIGN_IN_BUTTON");
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0, 130f), new Vector2(560f, ThemedUI.ButtonHeight));
        var close = ThemedUI.IconButton(panel.Transform, "CloseButton", IconAtlas.Close, view.OnClose, 96f);
        ((RectTransform)close.Transform).Place(new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(96f, 96f), new Vector2(1f, 1f));
        return view.SceneObject;
    }
}

/// <summary>A login popup that reports its result (the web sign-in's popup).</summary>
public interface ILoginResultView
{
    void SetResultCallback(Action<bool>? callbackDone);
}
