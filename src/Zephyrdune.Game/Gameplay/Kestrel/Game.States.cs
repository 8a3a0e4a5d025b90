using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay.Sound;

namespace Zephyrdune.Game.Gameplay.Kestrel;

// The run's states and the steering finger.
public sealed partial class Game
{
    /// <summary>Enters a state; entering the current one again does nothing.</summary>
    public void SetState(STATE next)
    {
        if (next == state)
            return;
        var previous = state;
        state = next;
        switch (next)
        {
            case STATE.PREPARE:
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
                SoundSystem.Instance?.PlayRandomSFX(ExSoundIDs.SFX_AUDIENCE_CHEER_1, ExSoundIDs.SFX_AUDIENCE_CHEER_3);
                if (prepareRoutine is null || prepareRoutine.IsDone)
                    prepareRoutine = StartRoutine(PrepareLevel());
                break;
            case STATE.OFFER_ITEM:
                SetState(STATE.TAP_TO_PLAY);
                break;
            case STATE.TAP_TO_PLAY:
                touchId = INVALID_TOUCH;
                hud?.SetTapHint(true);
                if (canShowTutorial)
                    tutorialPath?.TriggerTutorial();
                PauseMusic();
                break;
            case STATE.PLAYING:
                hud?.TriggerRunning();
                hud?.SetTapHint(false);
                tutorialPath?.Dismiss();
                TriggerMusic();
                if (isPauseGamePlay)
                    isPauseGamePlay = false;
                else if (previous != STATE.REWIND && currentPoint < points.Count)
                    character?.SetNextPoint(points[currentPoint], false);
                character?.TriggerRun();
                break;
            case STATE.WATCH_AD:
                ResetCombo();
                SoundSystem.Instance?.PlaySFX(ExSoundIDs.SFX_AUDIENCE_BOO);
                PauseMusic();
                character?.TriggerLose();
                ticker = 0;
                break;
            case STATE.REVIVE:
                EnterRevive();
                SetState(STATE.TAP_TO_PLAY);
                break;
            case STATE.REWIND:
                EnterRewind();
                break;
            case STATE.LOSE:
                ResetMusicProperties();
                SetLose();
                break;
            case STATE.WIN:
                ResetMusicProperties();
                SoundSystem.Instance?.PlayRandomSFX(ExSoundIDs.SFX_AUDIENCE_CHEER_1, ExSoundIDs.SFX_AUDIENCE_CHEER_3);
                character?.TriggerWin();
                ticker = 0;
                if (character?.display is { } d)
                    endCameraPosition.X = d.LocalPosition.X;
                break;
        }
    }

    /// <summary>Back at the row that cost the life, in the centre lane, the music at that row's time; invincible once running.</summary>
    private void EnterRevive()
    {
        if (currentPoint >= 0 && currentPoint < timerData.Count && character is { } c)
        {
            var p = points[currentPoint].Transform.Position;
            c.TriggerRevive();
            c.Transform.Position = new Vector3(0, 0, p.Z);
            if (c.display is not null)
                c.display.LocalPosition = new Vector3(p.X, 0, 0);
            SetAudioPosition(timerData[currentPoint] / audioSpeed);
            // The clock now stands at the row again; so must the runner's last move, or it would jump by the time
            // spent before the loss (or wait for it).
            c.lastTime = timerData[currentPoint] + maxTimer * loopCount;
            lastTimer = c.lastTime;
        }
        gameView?.IncReviveCount();
        character?.TriggerInvincible();
    }

    /// <summary>Back by the rewind time, but never before the start of the song.</summary>
    private void EnterRewind()
    {
        if (currentPoint < 0 || currentPoint >= timerData.Count)
            return;
        var b = timerData[currentPoint] / audioSpeed;
        var m = MathF.Min(rewindTime, b);
        character?.Rewind(m * audioSpeed);
        SetAudioPosition(b - m);
        lastTimer = GetAudioTime();
        if (character is { } c)
            c.lastTime = lastTimer;
        while (pendingDismissPoints.Count > 0)
            DismissFront();
    }

    private void UpdateTouch()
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
