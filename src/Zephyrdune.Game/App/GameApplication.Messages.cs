using Zephyrdune.Game.Account;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.App;

// The per-frame queues that show things between screens: server messages, reward displays, version screens, errors.
public sealed partial class GameApplication
{
    public const string UpdateViewPath = "UI/Views/UpdateView";
    public const string UpdateDatabaseViewPath = "UI/Views/UpdateDatabaseView";
    public const string MaintainanceViewPath = "UI/Views/MaintainanceView";

    /// <summary>The sign-in state chosen in an account merge; UNKNOWN when none waits.</summary>
    public AccountManager.SignInState mergeSignInState = AccountManager.SignInState.UNKNOWN;

    public void ClearMergeSignInState() => mergeSignInState = AccountManager.SignInState.UNKNOWN;

    /// <summary>Opens the update, database-update or maintenance view, in that order of precedence, once the interface is
    /// quiet and the player is on the home screen; an open one stands above FOREGROUND_3, so it is not pushed twice.</summary>
    public void CheckVersion()
    {
        if (!IsInterfaceQuiet() || UIManager.Instance is not { } views || views.HasLayerAbove(UILayer.FOREGROUND_3) || !IsSongListPresent())
            return;
        if (needUpdateVersion)
            views.PushView(UpdateViewPath, UILayer.OVERLAY);
        else if (needUpdateDatabase)
            views.PushView(UpdateDatabaseViewPath, UILayer.OVERLAY);
        else if (maintainance)
            views.PushView(MaintainanceViewPath, UILayer.OVERLAY);
    }

    /// <summary>Shows one queued error per frame while the interface is quiet and nothing lies above FOREGROUND_4.</summary>
    public void ProcessErrorMessageQueue()
    {
        if (errorMessageQueue.IsEmpty || !IsInterfaceQuiet() || UIManager.Instance is not { } views || (views.HasLayerAbove(UILayer.FOREGROUND_4) && !IsOnlyTutorialMaskUp(views)))
            return;
        if (errorMessageQueue.TryDequeue(out var message))
            ShowErrorPopup(message);
    }

    // A tutorial's mask stands aside for a popup, so what the server said still reaches a player led by a tutorial.
    private static bool IsOnlyTutorialMaskUp(UIManager views) =>
        views.IsLayerEmpty(UILayer.OVERLAY) && views.IsLayerEmpty(UILayer.OVERLAY_3) && views.GetLayerViewCount(UILayer.OVERLAY_2) == 1
        && views.GetActiveView(UILayer.OVERLAY_2) is UI.Scripts.TutorialMaskPanel;

    public void ShowErrorPopup(string content) => ShowInfoPopup("[/s.UI_ERROR]", GetPlayerErrorText(content), "[/s.UI_OK]", null, null, null);

    private static bool IsSongListPresent() => ScreenPresence.SongsViewOpen;
}
