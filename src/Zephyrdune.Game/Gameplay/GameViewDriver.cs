using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay;

/// <summary>
/// Runs the game view's frame step and routines from an object of its own: the view manager switches off views under a
/// full-screen view (the song list, the result screen), and the view must still start and watch runs from there.
/// </summary>
public sealed class GameViewDriver : Behaviour
{
    public GameView? view;

    protected override void Update()
    {
        if (view.IsAlive())
        {
            view.FrameStep();
        }
    }
}
