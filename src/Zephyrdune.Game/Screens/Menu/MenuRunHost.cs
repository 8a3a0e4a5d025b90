using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Screens.Menu;

/// <summary>Opens the song list for the boot's game view and starts a chosen song on the run host. The boot's game view
/// does not host runs, so the run host opens above it for the first run and owns the way between runs and menus from then on.</summary>
public static class MenuRunHost
{
    public const string RunHostPath = "UI/Views/RunHost";

    /// <summary>Registers the run host and its star icons unless a screen of its own is there already.</summary>
    public static void Register()
    {
        if (!Templates.Exists(RunHostPath))
            Templates.Register(RunHostPath, GameViewTemplate.Create);
        if (!Templates.Exists(GameViewTemplate.STAR_ICON))
            Templates.Register(GameViewTemplate.STAR_ICON, () => GameViewTemplate.StarIcon(extra: false));
        if (!Templates.Exists(GameViewTemplate.EXTRA_STAR_ICON))
            Templates.Register(GameViewTemplate.EXTRA_STAR_ICON, () => GameViewTemplate.StarIcon(extra: true));
    }

    /// <summary>Pushes the song list; its selected song starts on the run host.</summary>
    public static void PushSongList() => UIManager.Instance?.PushView(SongsView.TemplatePath, UILayer.FOREGROUND, view =>
    {
        if (view is ISongSelectionView songs)
            songs.SelectedSongEvent = StartRun;
    });

    // The list goes first, so the run host is the top of its layer and brings the list back itself after the run.
    private static void StartRun()
    {
        if (UIManager.Instance is not { } views)
            return;
        if (views.GetActiveView(UILayer.FOREGROUND) is SongsView)
            views.PopView(UILayer.FOREGROUND);
        views.PushView(RunHostPath, UILayer.FOREGROUND, view =>
        {
            if (view is GameView run)
            {
                run.SetReady();
                run.GoToAction();
            }
        });
    }
}
