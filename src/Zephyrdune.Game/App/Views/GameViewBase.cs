using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.App;

/// <summary>The hub's side of the game view that the boot pushes on the foreground layer (the run host,
/// <see cref="Gameplay.GameView"/>, is the one that derives from it).</summary>
public abstract class GameViewBase : UIView
{
    /// <summary>True once the boot has readied the view.</summary>
    public bool isReady;

    /// <summary>Lets the view start: booting is complete.</summary>
    public virtual void SetReady() => isReady = true;

    /// <summary>Starts the selected song's level as the tutorial run.</summary>
    public abstract void BeginTutorialPlay();

    /// <summary>Opens the song list on the foreground layer.</summary>
    public abstract void PushSongList();
}
