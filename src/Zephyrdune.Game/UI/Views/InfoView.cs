using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.UI.Views;

/// <summary>The message box: a title, a text and an OK button, with an optional cancel button.</summary>
public sealed class InfoView : UIView
{
    /// <summary>Template path of the message box.</summary>
    public const string TemplatePath = "UI/Views/InfoPopup";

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
        if (titleText is not null)
            titleText.Text = GameTexts.Process(title);
        if (contentText is not null)
            contentText.Text = GameTexts.Process(content);
        this.okCallback = okCallback;
        okButtonObject?.SetActive(okCallback is not null || !string.IsNullOrEmpty(okStr));
        if (!string.IsNullOrEmpty(okStr) && okText is not null)
            okText.Text = GameTexts.Process(okStr);
        this.cancelCallback = cancelCallback;
        if (cancelCallback is not null)
        {
            cancelButtonObject?.SetActive(true);
            if (!string.IsNullOrEmpty(cancelStr) && cancelText is not null)
                cancelText.Text = GameTexts.Process(cancelStr);
        }
        else
            cancelButtonObject?.SetActive(false);
        Layout();
    }

    public void OnOk()
    {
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
    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<InfoView>("InfoPopup", animated: true, fullscreen: false);
        var (panel, title, content) = ViewTemplate.MessageBox(view.Transform, 760f);
        view.titleText = title;
        view.contentText = content;
        var ok = ThemedUI.PrimaryButton(panel.Transform, "OkButton", "OK", view.OnOk);
        var cancel = ThemedUI.SecondaryButton(panel.Transform, "CancelButton", "Cancel", view.OnCancel);
        view.okButtonObject = ok.SceneObject;
        view.cancelButtonObject = cancel.SceneObject;
        view.okText = ok.SceneObject.GetComponentInChildren<Label>();
        view.cancelText = cancel.SceneObject.GetComponentInChildren<Label>();
        view.Layout();
        return view.SceneObject;
    }
}
