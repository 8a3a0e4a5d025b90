namespace Zephyrdune.Game.Gameplay.Skyvault;

// The steering finger's frame step; the steering itself is the shared run's.
public sealed partial class Game
{
    public void UpdateTouch(float dt) => UpdateTouch();
}
