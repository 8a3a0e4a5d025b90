namespace Zephyrdune.Game.Gameplay.Skyvault;

// One-finger steering: the first touch that does not start on a control starts the run and steers the character
// sideways by the finger's own world movement.
public sealed partial class Game
{
    public void UpdateTouch(float dt)
    {
        if (state is STATE.LOSE or STATE.WIN || !isSetupDone)
            return;
        steering.Update(mCamera, TOUCH_DEPTH, audioSource is { IsPlaying: true }, this);
    }

    void ISteeringTarget.OnSteeringFinger()
    {
        if (state == STATE.TAP_TO_PLAY)
            SetState(STATE.PLAYING);
    }

    void ISteeringTarget.Steer(float dx) => character?.Move(dx);
}
