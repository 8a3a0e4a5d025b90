using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.App;

// Opening the generic popups.
public sealed partial class GameApplication
{
    public const string InfoPopupName = "InfoPopup";

    /// <summary>Total play count from which the rating prompt shows (remote configuration).</summary>
    public int RatingMinLevel = 5;

    /// <summary>Debug access code (remote configuration).</summary>
    public string debugCode = "";

    /// <summary>The players' chat group invite link (deployment setting; the remote configuration may replace it).</summary>
    public string discordLink = "";

    /// <summary>Pushes the popup "UI/Views/" + name on the OVERLAY layer.</summary>
    public void ShowPopup(string popupName, Action<UIView?>? callback = null, object? userData = null) =>
        UIManager.Instance?.PushView("UI/Views/" + popupName, UILayer.OVERLAY, callback, userData);

    /// <summary>Opens the named message box and fills it (texts are templates; callbacks may be null).</summary>
    /// <remarks>The texts also travel as the push's data, so the box is filled before its show animation.</remarks>
    public void ShowInfoPopup(string popupName, string title, string content, string? okStr, Action? okCallback, string? cancelStr, Action? cancelCallback)
    {
        var contents = new InfoView.Contents(title, content, okStr, okCallback, cancelStr, cancelCallback);
        ShowPopup(popupName, view => (view as InfoView)?.Init(contents), contents);
    }

    public void ShowInfoPopup(string title, string content, string? okStr, Action? okCallback, string? cancelStr, Action? cancelCallback) =>
        ShowInfoPopup(InfoPopupName, title, content, okStr, okCallback, cancelStr, cancelCallback);

    public void ShowInfoPopup(string title, string content, string? okStr = null, Action? okCallback = null) =>
        ShowInfoPopup(title, content, okStr, okCallback, null, null);

    /// <summary>The message box with one retry button and no cancel.</summary>
    public void ShowRetryInfoPopup(string title, string content, Action? callback) =>
        ShowInfoPopup(title, content, "[/s.UI_RETRY]", callback, null, null);

    /// <summary>Hides the banner when it is marked shown.</summary>
    public void HideBanner()
    {
        if (!isShowBanner)
            return;
        isShowBanner = false;
        adMediation?.HideBanner();
    }
}
