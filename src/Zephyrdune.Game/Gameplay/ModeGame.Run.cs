using System.Collections;
using System.Numerics;
using GameData.Beatmaps;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Particles;
using Zephyrdune.Game.Gameplay.Effects;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Gameplay;

// The run's course, states and frame as both modes have them; the modes' hooks add what is theirs.
public abstract partial class ModeGame<G, I, C, P>
{
    // ---- course ----------------------------------------------------------------------------------

    /// <summary>
    /// Loads the song, then lays out the course: the mode's nodes, and the finish point behind the last one in a run
    /// with an end. A song that cannot be played ends the run through the game view's error route (see <c>LoadSong</c>).
    /// </summary>
    protected IEnumerator PrepareCourse<TNode>(BeatmapReader<TNode> reader)
    {
        var playable = false;
        yield return LoadSong(reader, ok => playable = ok);
        if (!playable)
            yield break;
        GAME_SPEED = DefaultSpeed / audioSpeed;
        points.Clear();
        timerData.Clear();
        if (gameView is { } gv)
        {
            if (statusEffectRoot is not null)
                statusEffectRoot.Position = gv.GetComboDummyNodePosition();
            gv.SetupStars(CourseMaxStarScore(), buffManager.extraStar);
            gv.songDuration = 0;
            gv.ResetReviveCount();
        }
        LayOutNodes();
        currentPoint = 0;
        numPoints = timerData.Count;
        pendingDismissPoints.Clear();
        nextVisiblePoint = 0;
        loopCount = 0;
        isInLoopTransition = false;
        if (isEndlessMode)
            musicTargetSpeed = RunServices.Current.GetEndlessModeSpeedCount(0);
        else
            AddPoint(new Vector3(0, 0, points[^1].GetZ() + FinishDistance), true);
        maxTimer = timerData[^1];
        foreach (var p in points)
            p.UpdatePosition();
        isSetupDone = true;
    }

    /// <summary>The star score of 100 % for the course being laid out.</summary>
    protected abstract int CourseMaxStarScore();

    /// <summary>One point per beatmap node, each node's time (with the offset) in <see cref="timerData"/>.</summary>
    protected abstract void LayOutNodes();

    /// <summary>A course point under the course's parent, registered with the game.</summary>
    protected P AddPoint(Vector3 basePosition, bool isLast)
    {
        var o = pointPrefab is null ? new SceneObject("Point") : Templates.Instantiate(pointPrefab, musicPlatformParent);
        if (pointPrefab is null && musicPlatformParent is not null)
            o.Transform.SetParent(musicPlatformParent, false);
        var point = o.GetComponent<P>() ?? o.AddComponent<P>();
        points.Add(point);
        AddObject(point);
        point.Init(basePosition, isLast);
        return point;
    }

    public abstract void UpdateVisiblePoints(float time);

    public abstract void UpdatePendingDismissPoints(float time);

    /// <summary>Carries out every pending dismissal at once.</summary>
    public abstract void ClearPendingDismissPoints();

    /// <summary>After a judged arrival at a point: the win on the finish point, else on to the next one.</summary>
    public void SettlePoint(bool isLast)
    {
        if (isLast)
            SetState(STATE.WIN);
        else
            RequestNextPoint();
    }

    /// <summary>Advances to the next point after a settled one; the endless course wraps to its first point with one more loop.</summary>
    public void RequestNextPoint()
    {
        if (isEndlessMode)
        {
            if (numPoints == 0)
                return;
            pendingDismissPoints.Enqueue(points[currentPoint]);
            if (currentPoint + 1 == numPoints)
            {
                loopCount++;
                SetAudioPosition(0);
                lastTimer = maxTimer * (loopCount - 1);
                if (gameView is { } gv)
                {
                    gv.SetLoopCount(loopCount);
                    gv.AddBonusStar(levelStarEndlessRunBonus);
                }
                musicTargetSpeed = RunServices.Current.GetEndlessModeSpeedCount(loopCount);
                SoundSystem.Instance?.PlaySFX(ExSoundIDs.SFX_SPEED_UP);
            }
            currentPoint = (currentPoint + 1) % numPoints;
            character?.SetNextPoint(points[currentPoint], false);
            return;
        }
        if (currentPoint >= numPoints)
            return;
        pendingDismissPoints.Enqueue(points[currentPoint]);
        currentPoint++;
        var next = points[currentPoint];
        character?.SetNextPoint(next, next.IsLastPoint());
        OnNextPoint(next);
    }

    /// <summary>The mode's own part of heading for the next point of a run with an end.</summary>
    protected virtual void OnNextPoint(P next)
    {
    }

    // ---- states ----------------------------------------------------------------------------------

    /// <summary>Enters a state; entering the current one again does nothing. An entry that names a further state enters it in the same call.</summary>
    public void SetState(STATE next)
    {
        if (next == state)
            return;
        var previous = state;
        state = next;
        switch (next)
        {
            case STATE.PREPARE:
                OnEnterPrepare();
                SoundSystem.Instance?.PlayRandomSFX(ExSoundIDs.SFX_AUDIENCE_CHEER_1, ExSoundIDs.SFX_AUDIENCE_CHEER_3);
                if (prepareRoutine is null || prepareRoutine.IsDone)
                    prepareRoutine = StartRoutine(PrepareLevel());
                ticker = 0;
                break;
            case STATE.TAP_TO_PLAY:
                touchId = INVALID_TOUCH;
                hud?.SetTapHint(true);
                if (ShowsTutorial)
                    tutorialPath?.TriggerTutorial();
                PauseMusic();
                break;
            case STATE.PLAYING:
                tutorialPath?.Dismiss();
                hud?.SetTapHint(false);
                TriggerMusic();
                if (isPauseGamePlay)
                    isPauseGamePlay = false;
                else if (previous != STATE.REWIND && currentPoint < points.Count)
                    character?.SetNextPoint(points[currentPoint], false);
                OnEnterPlaying();
                break;
            case STATE.WATCH_AD:
                ResetCombo();
                SoundSystem.Instance?.PlaySFX(ExSoundIDs.SFX_AUDIENCE_BOO);
                PauseMusic();
                character?.TriggerLose();
                ticker = 0;
                OnEnterWatchAd();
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
            default:
                OnEnterModeState(next);
                break;
        }
    }

    /// <summary>The mode's preparation routine, started on entering PREPARE.</summary>
    public abstract IEnumerator PrepareLevel();

    /// <summary>The mode's own part of entering PREPARE, before the routine starts.</summary>
    protected virtual void OnEnterPrepare()
    {
    }

    /// <summary>The pointing hand may show while the run waits for its first touch.</summary>
    protected virtual bool ShowsTutorial => true;

    /// <summary>The mode's own part of entering PLAYING.</summary>
    protected virtual void OnEnterPlaying()
    {
    }

    /// <summary>After a lost life: the offer at once, unless the mode waits before it.</summary>
    protected virtual void OnEnterWatchAd() => OfferRevive();

    /// <summary>A state only the mode knows.</summary>
    protected virtual void OnEnterModeState(STATE next)
    {
    }

    /// <summary>The revive offer when a video can be shown; without one (or without a HUD to show it) the run is lost.</summary>
    protected void OfferRevive()
    {
        if (hud is not null && RunServices.Current.IsRewardedVideoReady())
            hud.ActiveReviveScreen();
        else
            SetState(STATE.LOSE);
    }

    /// <summary>
    /// Back at the point that cost the life, in the centre, the music at that point's time; invincible once running. The
    /// character's clock is the point's own (its time in the table plus the passes run), the same place the character
    /// now stands on, so it neither waits nor jumps by what the music source reports after the seek.
    /// </summary>
    protected void EnterRevive()
    {
        if (currentPoint >= 0 && currentPoint < timerData.Count && character is { } c)
        {
            var p = points[currentPoint].Transform.Position;
            c.TriggerRevive();
            c.Transform.Position = new Vector3(0, 0, p.Z);
            if (c.display is { } display)
                display.LocalPosition = new Vector3(p.X, 0, 0);
            SetAudioPosition(timerData[currentPoint] / audioSpeed);
            c.lastTime = timerData[currentPoint] + maxTimer * loopCount;
            lastTimer = c.lastTime;
        }
        gameView?.IncReviveCount();
        character?.TriggerInvincible();
    }

    /// <summary>Back by the rewind time, but never before the start of the song; the character sets its own clock from where it is put.</summary>
    protected void EnterRewind()
    {
        if (currentPoint < 0 || currentPoint >= timerData.Count)
            return;
        if (character is { } c)
            OnRewind(c);
        var b = timerData[currentPoint] / audioSpeed;
        var m = MathF.Min(rewindTime, b);
        character?.Rewind(m * audioSpeed);
        SetAudioPosition(b - m);
        lastTimer = GetAudioTime();
        ClearPendingDismissPoints();
    }

    /// <summary>The mode's own part of a rewind, before the character goes back.</summary>
    protected virtual void OnRewind(C c)
    {
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused || state != STATE.PLAYING)
            return;
        isPauseGamePlay = true;
        PauseMusic();
        SetState(STATE.TAP_TO_PLAY);
        OnFocusPause();
    }

    /// <summary>The mode's own part of a pause by a loss of focus.</summary>
    protected virtual void OnFocusPause()
    {
    }

    // ---- frame -----------------------------------------------------------------------------------

    /// <summary>
    /// One PLAYING frame on the music's clock: the progress bar, the endless music, the character carried on, and the
    /// course shown and hidden around it. The character's clock is taken before it moves, so that a rewind or a revive
    /// its move leads to keeps the clock it sets.
    /// </summary>
    protected void AdvanceOnClock(float dt)
    {
        if (audioSource is not { IsPlaying: true })
            return;
        var t = GetAudioTime();
        if (t > lastTimer)
        {
            lastTimer = t;
            if (gameView is { } gv && maxTimer > 0)
            {
                gv.songDuration = t / audioSpeed;
                gv.FillBar(isEndlessMode ? (t % maxTimer) / maxTimer : t / maxTimer);
            }
            if (isEndlessMode)
                UpdateEndlessMusic(t, dt);
        }
        if (character is { } c && RunCharacter.Forward(c, t) is var diff and > 0)
            OnCharacterAdvanced(diff);
        UpdateVisiblePoints(t);
        UpdatePendingDismissPoints(t);
    }

    /// <summary>The mode's own part of the character's move along the course.</summary>
    protected virtual void OnCharacterAdvanced(float diff)
    {
    }

    /// <summary>The win's camera move: from the default pose to the end pose, easing out, then the framework's win.</summary>
    protected void UpdateWin(float dt)
    {
        if (ticker >= RESULT_TIME)
            return;
        ticker += dt;
        if (ticker >= RESULT_TIME)
        {
            if (mainCamera is not null)
            {
                mainCamera.LocalPosition = endCameraPosition;
                mainCamera.LocalEulerAngles = endCameraRotation;
            }
            SetWin();
            return;
        }
        if (mainCamera is null)
            return;
        var u = ticker / RESULT_TIME;
        var q = 1 - (1 - u) * (1 - u);
        mainCamera.LocalPosition = Vector3.Lerp(defaultCamPos, endCameraPosition, q);
        mainCamera.LocalEulerAngles = Vector3.Lerp(defaultCamAngle, endCameraRotation, q);
    }

    // ---- steering --------------------------------------------------------------------------------

    /// <summary>One-finger steering: the first touch that does not start on a control starts the run and steers the
    /// character sideways by the finger's own world movement.</summary>
    public void UpdateTouch()
    {
        if (state is STATE.LOSE or STATE.WIN || !isSetupDone)
            return;
        steering.Update(mCamera, TouchDepth, audioSource is { IsPlaying: true }, this);
    }

    void ISteeringTarget.OnSteeringFinger()
    {
        if (state == STATE.TAP_TO_PLAY)
            SetState(STATE.PLAYING);
    }

    void ISteeringTarget.Steer(float dx) => character?.Move(dx);

    // ---- effects ---------------------------------------------------------------------------------

    public void GeneratePerfectFX() => PlayFX(perfectFXPool, _onPerfectFXEnd ??= OnPerfectFXEnd);

    public void OnPerfectFXEnd(SceneObject fx) => perfectFXPool?.Deactive(fx);

    // Made once, so a hit's effect does not allocate a callback.
    private Action<SceneObject>? _onPerfectFXEnd;

    /// <summary>Plays a pooled judgement effect at the character's model; it goes back to its pool when it has stopped.</summary>
    protected void PlayFX(SceneObjectPool? pool, Action<SceneObject> onEnd)
    {
        if (pool?.Get() is not { } fx || fx.GetComponent<ParticleSystemLifeCheck>() is not { } check)
            return;
        if (character?.display is { } d)
            fx.Transform.Position = d.Position;
        check.ItemStoppedCallback = onEnd;
        fx.SetActive(true);
        check.Play();
    }
}
