using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.App;

/// <summary>The game view that the boot pushes on the foreground layer. Until the run host takes this place it opens the
/// home screen in place of the song list, and a tutorial run opens the home screen too.</summary>
public class GameView : UIView
{
    public const string TemplatePath = BootExt.GameViewPath;

    /// <summary>True once the boot has readied the view.</summary>
    public bool isReady;

    /// <summary>Lets the view start: booting is complete.</summary>
    public virtual void SetReady() => isReady = true;

    /// <summary>Starts the selected song's level as the tutorial run; without the run host, the home screen shows.</summary>
    public virtual void BeginTutorialPlay() => PushSongList();

    /// <summary>Opens the song list on the foreground layer; a chosen song starts on the run host.</summary>
    public virtual void PushSongList() => Screens.Menu.MenuRunHost.PushSongList();

    /// <summary>The template: an empty full-screen root that lets the views above it show.</summary>
    public static SceneObject Build()
    {
        var view = ViewTemplate.Create<GameView>("GameView", fullscreen: false);
        view.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        return view.SceneObject;
    }
}
