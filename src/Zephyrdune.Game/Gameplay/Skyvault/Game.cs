using System.Collections;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Particles;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Game.Gameplay.Beatmaps;
using Zephyrdune.Game.Gameplay.Buffs;
using Zephyrdune.Game.Gameplay.Effects;
using Zephyrdune.Game.Gameplay.Hud;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.Views;
using GameData.Beatmaps;
using GameData.Scoring;

namespace Zephyrdune.Game.Gameplay.Skyvault;

/// <summary>
/// The Skyvault run: reads the song's beatmap, lays out one tile per node, and hops the character from tile to tile on
/// the music's clock while the player steers. Endless runs replay the course faster on each pass with a volume dip at the seam.
/// </summary>
public sealed partial class Game : ModeGame<Game, GameItem>, ISteeringTarget
{
    public enum STATE
    {
        NONE = -1,
        PREPARE = 0,
        CAMERA_ANIM = 1,
        TAP_TO_PLAY = 2,
        PLAYING = 3,
        WATCH_AD = 4,
        REVIVE = 5,
        REWIND = 6,
        LOSE = 7,
        WIN = 8,
    }

    public const float DEFAULT_SPEED = 8f;
    public const float SHOW_OFFSET_DISTANCE = 20f;
    public const float HIDE_OFFSET_DISTANCE = 10f;
    public const float PREPARE_TIMER = 2f;
    public const float RESULT_TIME = 2f;
    public const float LAST_PLATFORM_DISTANCE = 15f;
    public const float TOUCH_DEPTH = 6.5f;
    public const int INVALID_TOUCH = TouchSteering.INVALID_TOUCH;
    public const string HUD_PATH = "UI/HUD/Vaultrun";

    // Scene references.
    public Transform? musicPlatformParent;
    public Func<SceneObject>? pointPrefab;
    public Func<SceneObject>? platformPrefabs;
    public MusicPlatform? lastPlatform;
    public Character? character;
    public HandTutorialPath? tutorialPath;
    public Vector3 endCameraPosition;
    public Vector3 endCameraRotation;
    public Transform? mainCamera;
    public Transform? fxParent;
    public Func<SceneObject>? greatFX_pref;
    public Func<SceneObject>? perfectFX_pref;
    public ComboUI? comboHandler;
    public Transform? statusEffectRoot;

    // Run state.
    public STATE state = STATE.NONE;
    public float ticker;
    public float GAME_SPEED = DEFAULT_SPEED;
    public readonly SkyvaultBeatmapReader reader = new();
    public readonly List<Point> points = [];
    public readonly List<float> timerData = [];
    public int numPoints;
    public int currentPoint;
    public int nextVisiblePoint;
    public readonly Queue<Point> pendingDismissPoints = new();
    public SceneObjectPool? platformPool;
    public SceneObjectPool? greatFXPool;
    public SceneObjectPool? perfectFXPool;
    public Vector3 defaultCamPos;
    public Vector3 defaultCamAngle;
    public Camera? mCamera;

    public float audioOffset => reader.audioOffset;
    public override float audioSpeed => reader.audioSpeed;

    protected override string HudPath => HUD_PATH;

    protected override bool IsWaitingForTouch => state == STATE.TAP_TO_PLAY;

    protected override void EnterPrepare() => SetState(STATE.PREPARE);

    protected override void EnterRewindState() => SetState(STATE.REWIND);

    protected override void EnterWatchAdState() => SetState(STATE.WATCH_AD);

    protected override void SetCharacterSpeed(float value) => character?.SetAnimationSpeed(value);

    public bool IsPlaying() => state == STATE.PLAYING;

    /// <summary>The distance between two passes of an endless course.</summary>
    public float GetLoopOffset() => maxTimer * GAME_SPEED;

    protected override void OnGameAwake()
    {
        CollectFromHub();
        GAME_SPEED = DEFAULT_SPEED / audioSpeed;
    }

    protected override void Start()
    {
        base.Start();
        mCamera = mainCamera?.SceneObject.GetComponent<Camera>();
        if (platformPrefabs is not null)
            platformPool = new SceneObjectPool(platformPrefabs, 5, Transform);
        if (mainCamera is not null)
        {
            defaultCamPos = mainCamera.LocalPosition;
            defaultCamAngle = mainCamera.LocalEulerAngles;
        }
        if (greatFX_pref is not null)
            greatFXPool = new SceneObjectPool(greatFX_pref, 5, fxParent ?? Transform);
        if (perfectFX_pref is not null)
            perfectFXPool = new SceneObjectPool(perfectFX_pref, 5, fxParent ?? Transform);
        ReadScoreParameters();
    }

    protected override void OnGameDestroy()
    {
        ResetColors();
        isDestroyed = true;
        buffManager.DeInit();
    }

    public override void BeginGame(bool isRefresh)
    {
        base.BeginGame(isRefresh);
        InitColor();
    }

    public override void OnReviveResume(bool isRevive)
    {
        if (isDestroyed)
            return;
        SetState(isRevive ? STATE.REVIVE : STATE.LOSE);
    }

    public void TriggerWin() => SetState(STATE.WIN);

    public void TriggerWatchAds() => SetState(STATE.WATCH_AD);

    public void TriggerRewind(float time)
    {
        rewindTime = time;
        SetState(STATE.REWIND);
    }

    // ---- preparation ------------------------------------------------------------------------------

    /// <summary>
    /// Reads the beatmap and loads the clip, then lays out the course. A song that cannot be played (no bundle, an
    /// unreadable or empty beatmap, a missing clip) ends the run through the game view's error route instead of
    /// leaving the run waiting in preparation.
    /// </summary>
    public IEnumerator PrepareLevel()
    {
        var hub = GameplayHub.Current;
        var playable = false;
        yield return LoadSong(reader, ok => playable = ok);
        if (!playable)
            yield break;
        GAME_SPEED = DEFAULT_SPEED / audioSpeed;
        points.Clear();
        timerData.Clear();

        var n = reader.nodes.Count;
        if (gameView is { } gv)
        {
            if (statusEffectRoot is not null)
                statusEffectRoot.Position = gv.GetComboDummyNodePosition();
            gv.SetupStars(MaxStarScore(n, perfectScore, isEndlessMode, hub?.GetScoreParameters().LevelStarEndlessMaxMultiplier ?? 0), buffManager.extraStar);
            gv.songDuration = 0;
            gv.ResetReviveCount();
        }
        foreach (var node in reader.nodes)
        {
            var t = reader.ParseNodeTime(node.timer) + audioOffset;
            var x = reader.ParseNodePosition(node.position);
            timerData.Add(t);
            AddPoint(new Vector3(x, 0, GAME_SPEED * t), false);
        }
        currentPoint = 0;
        numPoints = n;
        pendingDismissPoints.Clear();
        nextVisiblePoint = 0;
        loopCount = 0;
        isInLoopTransition = false;
        if (isEndlessMode)
            musicTargetSpeed = RunServices.Current.GetEndlessModeSpeedCount(0);
        else
            AddPoint(new Vector3(0, 0, points[^1].basePosition.Z + LAST_PLATFORM_DISTANCE), true);
        maxTimer = timerData[^1];
        foreach (var p in points)
            p.UpdatePosition();
        isSetupDone = true;
    }

    /// <summary>The star score of 100 %: every tile and the finish perfect, or an endless run's multiple of one pass.</summary>
    public static int MaxStarScore(int nodes, int perfectScore, bool endless, float endlessMultiplier) => endless
        ? (int)(endlessMultiplier * (nodes * perfectScore) + ScoreRules.Epsilon)
        : perfectScore * (nodes + 1);

    private void AddPoint(Vector3 basePosition, bool isLast)
    {
        var o = pointPrefab is null ? new SceneObject("Point") : Templates.Instantiate(pointPrefab, musicPlatformParent);
        if (pointPrefab is null && musicPlatformParent is not null)
            o.Transform.SetParent(musicPlatformParent, false);
        var point = o.GetComponent<Point>() ?? o.AddComponent<Point>();
        points.Add(point);
        AddObject(point);
        point.basePosition = basePosition;
        point.loopCount = 0;
        point.isLastPoint = isLast;
        point.UpdatePosition();
    }

    // ---- frame -----------------------------------------------------------------------------------

    public override void UpdateGame(float dt)
    {
        base.UpdateGame(dt);
        UpdateTouch(dt);
        buffManager.Update(dt);
        UpdateColors(dt);
        switch (state)
        {
            case STATE.PREPARE:
                if (ticker < PREPARE_TIMER)
                {
                    ticker += dt;
                    if (isSetupDone)
                        UpdateVisiblePoints((MathF.Min(ticker / PREPARE_TIMER, 1f) - 1f) * SHOW_OFFSET_DISTANCE);
                }
                else if (isSetupDone)
                {
                    UpdateVisiblePoints(0);
                    SetState(STATE.TAP_TO_PLAY);
                }
                break;
            case STATE.TAP_TO_PLAY:
                if (isPauseGamePlay && audioSource is { IsPlaying: true })
                    PauseMusic();
                break;
            case STATE.PLAYING:
                UpdatePlaying(dt);
                break;
            case STATE.REWIND:
                SetState(STATE.PLAYING);
                break;
            case STATE.WIN:
                UpdateWin(dt);
                break;
        }
    }

    private void UpdatePlaying(float dt)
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
        if (character is { } c && !c.isLastPoint && t > c.lastTime)
        {
            c.UpdatePosition(t - c.lastTime);
            c.lastTime = t;
        }
        UpdateVisiblePoints(t);
        UpdatePendingDismissPoints(t);
    }

    private void UpdateWin(float dt)
    {
        if (ticker >= RESULT_TIME)
            return;
        ticker += dt;
        if (mainCamera is null)
        {
            if (ticker >= RESULT_TIME)
                SetWin();
            return;
        }
        if (ticker >= RESULT_TIME)
        {
            mainCamera.LocalPosition = endCameraPosition;
            mainCamera.LocalEulerAngles = endCameraRotation;
            SetWin();
            return;
        }
        var u = ticker / RESULT_TIME;
        var q = 1 - (1 - u) * (1 - u);
        mainCamera.LocalPosition = Vector3.Lerp(defaultCamPos, endCameraPosition, q);
        mainCamera.LocalEulerAngles = Vector3.Lerp(defaultCamAngle, endCameraRotation, q);
    }

    // ---- states ----------------------------------------------------------------------------------

    public void SetState(STATE next)
    {
        if (next == state)
            return;
        var previous = state;
        state = next;
        switch (next)
        {
            case STATE.PREPARE:
                SoundSystem.Instance?.PlayRandomSFX(ExSoundIDs.SFX_AUDIENCE_CHEER_1, ExSoundIDs.SFX_AUDIENCE_CHEER_3);
                if (prepareRoutine is null || prepareRoutine.IsDone)
                    prepareRoutine = StartRoutine(PrepareLevel());
                ticker = 0;
                break;
            case STATE.TAP_TO_PLAY:
                touchId = INVALID_TOUCH;
                hud?.SetTapHint(true);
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
                break;
            case STATE.WATCH_AD:
                ResetCombo();
                SoundSystem.Instance?.PlaySFX(ExSoundIDs.SFX_AUDIENCE_BOO);
                PauseMusic();
                character?.TriggerLose();
                ticker = 0;
                if (hud is not null && RunServices.Current.IsRewardedVideoReady())
                    hud.ActiveReviveScreen();
                else
                    SetState(STATE.LOSE);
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
            // The clock now stands at the missed tile again; the character's last move must too, or it would wait
            // (or jump) by the time spent past the tile before the miss.
            c.lastTime = GetAudioTime();
            lastTimer = c.lastTime;
        }
        gameView?.IncReviveCount();
        if (character is not null)
            character.invincibleTicker = Character.INVINCIBLE_TIMER;
    }

    private void EnterRewind()
    {
        if (currentPoint < 0 || currentPoint >= timerData.Count || character is not { } c)
            return;
        c.TriggerRevive();
        var b = timerData[currentPoint] / audioSpeed;
        var m = MathF.Min(rewindTime, b);
        c.Rewind(m * audioSpeed);
        SetAudioPosition(b - m);
        lastTimer = GetAudioTime();
        ClearPendingDismissPoints();
    }

    /// <summary>Advances to the next tile after a judged landing; the endless course wraps to its first tile with one more loop.</summary>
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
        character?.SetNextPoint(points[currentPoint], points[currentPoint].isLastPoint);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused || state != STATE.PLAYING)
            return;
        isPauseGamePlay = true;
        PauseMusic();
        SetState(STATE.TAP_TO_PLAY);
    }

    // ---- judgement -------------------------------------------------------------------------------

    public void TriggerPerfect()
    {
        if (gameView is { } gv)
        {
            gv.AddComboScore(perfectScore, greatScore, comboCount, buffManager, false);
            comboCount++;
            if (comboCount % 100 == 0)
                SoundSystem.Instance?.PlayRandomSFX(ExSoundIDs.SFX_LEVEL_CHEER_1, ExSoundIDs.SFX_LEVEL_CHEER_2);
            gv.RecordStarScore(perfectScore);
        }
        else
        {
            comboCount++;
        }
        hud?.TriggerPerfect();
        if (comboCount > 1)
        {
            comboHandler?.ShowCombo(comboCount);
            hud?.ShowCombo(comboCount);
            if (comboCount == 10)
                character?.TriggerEffect();
        }
        GeneratePerfectFX();
    }

    public void TriggerGreat()
    {
        if (gameView is { } gv)
        {
            gv.AddScore(greatScore, comboCount, buffManager);
            gv.RecordStarScore(greatScore);
        }
        hud?.TriggerGreat();
        GenerateGreatFX();
    }

    public override void ResetCombo()
    {
        if (comboCount <= 0)
            return;
        comboCount = 0;
        comboHandler?.Hide();
        hud?.HideCombo();
        character?.StopEffect();
    }

    public void GeneratePerfectFX() => PlayFX(perfectFXPool, _onPerfectFXEnd ??= OnPerfectFXEnd);

    public void GenerateGreatFX() => PlayFX(greatFXPool, _onGreatFXEnd ??= OnGreatFXEnd);

    public void OnPerfectFXEnd(SceneObject fx) => perfectFXPool?.Deactive(fx);

    public void OnGreatFXEnd(SceneObject fx) => greatFXPool?.Deactive(fx);

    // Made once, so a landing's effect does not allocate a callback.
    private Action<SceneObject>? _onPerfectFXEnd;
    private Action<SceneObject>? _onGreatFXEnd;

    private void PlayFX(SceneObjectPool? pool, Action<SceneObject> onEnd)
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
