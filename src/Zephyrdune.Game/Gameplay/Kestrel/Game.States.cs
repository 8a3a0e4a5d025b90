
namespace Zephyrdune.Game.Gameplay.Kestrel;

// The mode's own parts of the run's states.
public sealed partial class Game
{
    /// <summary>The opening shot: the camera from its default pose towards the end pose while the course is laid out.</summary>
    protected override void OnEnterPrepare()
    {
        lastTimer = 0;
        if (mainCamera is not null)
        {
            mainCamera.LocalPosition = defaultCamPos;
            mainCamera.LocalEulerAngles = defaultCamAngle;
        }
        startCamPosition = defaultCamPos;
        startCamAngle = defaultCamAngle;
        GlideTo(endCameraPosition, endCameraRotation);
        currentPoint = 0;
    }

    protected override void OnEnterModeState(STATE next)
    {
        if (next == STATE.OFFER_ITEM)
            SetState(STATE.TAP_TO_PLAY);
    }

    protected override void OnEnterPlaying()
    {
        hud?.TriggerRunning();
        character?.TriggerRun();
    }

    /// <summary>The offer comes after the wait (see the WATCH_AD frame).</summary>
    protected override void OnEnterWatchAd()
    {
    }

    protected override void OnCharacterAdvanced(float diff) => ground?.Forward(diff);
}
