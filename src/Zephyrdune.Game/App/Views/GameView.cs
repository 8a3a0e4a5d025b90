using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.App;

/// <summary>The hub's side of the game view that the boot pushes on the foreground layer; the run host derives from it.
/// On its own (without the song list) it opens the home screen, for a tutorial run too.</summary>
public class GameView : UIView
{
    public const string TemplatePath = BootExt.GameViewPath;

    /// <summary>True once the boot has readied the view.</summary>
    public bool isReady;

    /// <summary>Lets the view start: booting is complete.</summary>
    public virtual void SetReady() => isReady = true;

    /// <summary>Starts the selected song's level as the tutorial run; without the run host, the home screen shows.</summary>
    public virtual void BeginTutorialPlay() => PushSongList();

    /// <summary>Opens the song list (here the home screen) on the foreground layer.</summary>
    public virtual void PushSongList() => UIManager.Instance?.PushView(HomeView.TemplatePath, UILayer.FOREGROUND);

    /// <summary>The template: an empty full-screen root that lets the views above it show.</summary>
    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<GameView>("GameView", fullscreen: false);
        view.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        return view.SceneObject;
    }
}
