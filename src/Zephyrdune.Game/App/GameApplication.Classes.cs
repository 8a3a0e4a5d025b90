namespace Zephyrdune.Game.App;

// The class registry of the tutorial scripts.
public sealed partial class GameApplication
{
    /// <summary>Fills the class registry; the script engine's classes are not registered yet.</summary>
    public void InitClasses()
    {
    }
}
