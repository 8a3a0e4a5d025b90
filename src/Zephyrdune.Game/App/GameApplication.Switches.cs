namespace Zephyrdune.Game.App;

// Scene switches of the hub that the game configuration sets.
public sealed partial class GameApplication
{
    /// <summary>Colour packages may set the scene's fog colour.</summary>
    public bool EnableFog;

    /// <summary>Kestrel rows show their rainbow blocks; off, a rainbow row plays as a plain block.</summary>
    public bool EnablePWU;
}
