namespace Zephyrdune.Game.App;

/// <summary>The game view's debug controls: its debug button and its HUD.</summary>
public interface IGameViewDebugControls
{
    void ShowDebugButton();

    void EnableHUD(bool value);
}
