namespace Zephyrdune.Game.App;

/// <summary>The stamina popup: learns what to run when it ends.</summary>
public interface IGainStaminaPopup
{
    void SetEndAction(Action? endAction);
}
