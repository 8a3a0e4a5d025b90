using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.UI.Localization;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.UI.Views;

/// <summary>The message box: a title, a text and an OK button, with an optional cancel button.</summary>
public sealed class InfoView : UIView
{
    /// <summary>Template path of the message box.</summary>
    public const string TemplatePath = "UI/Views/InfoPopup";

    /// <summary>Template path of the message box that asks before a destructive action: its OK is the danger button and
    /// its cancel, the safe way out, the primary one.</summary>
    public const string DestructiveTemplatePath = "UI/Views/DestructivePopup";

    public SceneObject? okButtonObject;
    public SceneObject? cancelButtonObject;
    public Label? titleText;
    public Label? contentText;
    public Label? okText;
    public Label? cancelText;
    public Action? okCallback;
    public Action? cancelCallback;

    /// <summary>What fills the box.</summary>
    public sealed record Contents(string Title, string Content, string? OkStr, Action? OkCallback, string? CancelStr, Action? CancelCallback);

    public override void OnLoaded(object? userData)
    {
        base.OnLoaded(userData);
        if (userData is Contents contents)
            Init(contents);
    }

    public void Init(Contents c) => Init(c.Title, c.Content, c.OkStr, c.OkCallback, c.CancelStr, c.CancelCallback);

    /// <summary>Fills the box; the texts are templates of the Context language. The OK button shows for a callback or a
    /// text; the cancel button only with a callback.</summary>
    public void Init(string title, string content, string? okStr, Action? okCallback, string? cancelStr, Action? cancelCallback)
    {
        // Bound, so a language change while the box is open changes its texts too.
        if (titleText is not null)
            LocalizedLabel.Bind(titleText, () => GameTexts.Process(title));
        if (contentText is not null)
            LocalizedLabel.Bind(contentText, () => GameTexts.Process(content));
        this.okCallback = okCallback;
        okButtonObject?.SetActive(okCallback is not null || !string.IsNullOrEmpty(okStr));
        if (!string.IsNullOrEmpty(okStr) && okText is not null)
            LocalizedLabel.Bind(okText, () => GameTexts.Process(okStr));
        this.cancelCallback = cancelCallback;
        if (cancelCallback is not null)
        {
            cancelButtonObject?.SetActive(true);
            if (!string.IsNullOrEmpty(cancelStr) && cancelText is not null)
                LocalizedLabel.Bind(cancelText, () => GameTexts.Process(cancelStr));
        }
        else
            cancelButtonObject?.SetActive(false);
        Layout();
    }

    public void OnOk()
    {
        SoundSystem.Instance?.PlaySFX(ExSoundIDs.UI_ACCEPT);
        OnClose();
        okCallback?.Invoke();
    }

    public void OnCancel()
    {
        OnClose();
        cancelCallback?.Invoke();
    }

    // One button sits in the middle; two share the row.
    private void Layout()
    {
        bool two = okButtonObject is { ActiveSelf: true } && cancelButtonObject is { ActiveSelf: true };
        float width = two ? 360f : 560f;
        if (okButtonObject is not null)
            ((RectTransform)okButtonObject.Transform).Place(new Vector2(0.5f, 0f), new Vector2(two ? 200f : 0f, 130f), new Vector2(width, ThemedUI.ButtonHeight));
        if (cancelButtonObject is not null)
            ((RectTransform)cancelButtonObject.Transform).Place(new Vector2(0.5f, 0f), new Vector2(two ? -200f : 0f, 130f), new Vector2(width, ThemedUI.ButtonHeight));
    }

    /// <summary>The template: a themed message box with a primary OK and a secondary cancel button.</summary>
    public static SceneObject Build() => Build("InfoPopup", destructive: false);

    /// <summary>The template of <see cref="DestructiveTemplatePath"/>: a danger OK and a primary cancel.</summary>
    public static SceneObject BuildDestructive() => Build("DestructivePopup", destructive: true);

    private static SceneObject Build(string name, bool destructive)
    {
        var view = ViewTemplate.Create<InfoView>(name, animated: true, fullscreen: false);
        var (panel, title, content) = ViewTemplate.MessageBox(view.Transform, 760f);
        view.titleText = title;
        view.contentText = content;
        var ok = LocalizedLabel.Bind(destructive
            ? ThemedUI.DangerButton(panel.Transform, "OkButton", "", view.OnOk)
            : ThemedUI.PrimaryButton(panel.Transform, "OkButton", "", view.OnOk), "UI_OK");
        var cancel = LocalizedLabel.Bind(destructive
            ? ThemedUI.PrimaryButton(panel.Transform, "CancelButton", "", view.OnCancel)
            : ThemedUI.SecondaryButton(panel.Transform, "CancelButton", "", view.OnCancel), "UI_CANCEL");
        view.okButtonObject = ok.SceneObject;
        view.cancelButtonObject = cancel.SceneObject;
        view.okText = ok.SceneObject.GetComponentInChildren<Label>();
        view.cancelText = cancel.SceneObject.GetComponentInChildren<Label>();
        view.Layout();
        return view.SceneObject;
    }
}
