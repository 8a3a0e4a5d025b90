using System.Collections;
using System.Numerics;
using GameData.Beatmaps;
using GameData.Scoring;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Particles;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Game.Gameplay.Beatmaps;
using Zephyrdune.Game.Gameplay.Buffs;
using Zephyrdune.Game.Gameplay.Effects;
using Zephyrdune.Game.Gameplay.Hud;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Gameplay.Kestrel;

/// <summary>
/// The Kestrel run: one row per beatmap node along the forward axis, the runner carried on by the music's clock and
/// steered across five lanes, with camera glides, a jolt on every hit, the rainbow breath, endless passes and the lost-life path.
/// </summary>
public sealed partial class Game : ModeGame<Game, GameItem>, ISteeringTarget
{
    public enum STATE
    {
        NONE = -1,
        PREPARE = 0,
        OFFER_ITEM = 1,
        TAP_TO_PLAY = 2,
        PLAYING = 3,
        WATCH_AD = 4,
        REVIVE = 5,
        REWIND = 6,
        LOSE = 7,
        WIN = 8,
    }

    public const float DEFAULT_SPEED = 30f;
    public const float SHOW_OFFSET_DISTANCE = 60f;
    public const float HIDE_OFFSET_DISTANCE = 10f;
    public const float PREPARE_TIMER = 2f;
    public const float CAMERA_TIMER = 0.5f;
    public const float RESULT_TIME = 2f;
    public const float WAIT_TIMER = 1.5f;
    public const float SHAKING_TIMER = 0.25f;
    public const float SHAKING_DISTANCE = 1f;
    public const float TOUCH_DEPTH = 10f;
    public const int INVALID_TOUCH = TouchSteering.INVALID_TOUCH;
    public const float LAST_PLATFORM_FACTOR = 1.2333333f;
    public const string HUD_PATH = "UI/HUD/Kestrun";
    public const float FOG_START = 30f;
    public const float FOG_END = 90f;

    // Scene references.
    public ColorDefination[] colorChangePacks = [];
    public int[] colorOrder = [0];
    public Transform? musicPlatformParent;
    public Func<SceneObject>? platformPrefabs;
    public Func<SceneObject>? rainbowPlatformPrefabs;
    public Func<SceneObject>? obstaclePrefabs;
    public Func<SceneObject>? pointPrefab;
    public MusicPlatform? lastPlatform;
    public Character? character;
    public HandTutorialPath? tutorialPath;
    public Animator?[] missAnimators = [];
    public Vector3 endCameraPosition;
    public Vector3 endCameraRotation;
    public Vector3 effectCameraPosition;
    public Vector3 effectCameraRotation;
    public Transform? mainCamera;
    public Transform? fxParent;
    public Func<SceneObject>? perfectFX_pref;
    public ComboUI? comboHandler;
    public Transform? statusEffectRoot;
    public GroundScroller? ground;

    // Run state.
    public STATE state = STATE.NONE;
    public float ticker;
    public float RAINBOW_TIMER = 3f;
    public float rainbowTicker;
    public float shakingTicker;
    public bool canShowTutorial = true;
    public int colorID;
    public int colorOrderID;
    public event Action<int>? ColorChangedEvent;

    // Course and clock.
    public float GAME_SPEED = DEFAULT_SPEED;
    public float LAST_PLATFORM_DISTANCE = 1f;
    public readonly KestrelBeatmapReader reader = new();
    public readonly List<Point> points = [];
    public readonly List<float> timerData = [];
    public int numPoints;
    public int currentPoint;
    public int nextVisiblePoint;
    public readonly Queue<Point> pendingDismissPoints = new();

    // Camera.
    public Camera? mCamera;
    public Vector3 defaultCamPos;
    public Vector3 defaultCamAngle;
    public Vector3 startCamPosition;
    public Vector3 startCamAngle;
    public Vector3 nextCamPosition;
    public Vector3 nextCamAngle;

    // Pools.
    public SceneObjectPool? platformPool;
    public SceneObjectPool? rainbowPool;
    public SceneObjectPool? obstaclePool;
    public SceneObjectPool? perfectFXPool;
    // Our engine has no named layers: steering tests the canvas, not layers, so these stay unset.
    public int SpawnerLayer = -1;
    public int CharacterLayer = -1;

    public float audioOffset => reader.audioOffset;
    public override float audioSpeed => reader.audioSpeed;

    protected override string HudPath => HUD_PATH;

    protected override bool IsWaitingForTouch => state == STATE.TAP_TO_PLAY;

    protected override void EnterPrepare() => SetState(STATE.PREPARE);

    protected override void EnterRewindState() => SetState(STATE.REWIND);

    protected override void EnterWatchAdState() => SetState(STATE.WATCH_AD);

    protected override void SetCharacterSpeed(float value) => character?.SetAnimationSpeed(value);

    public bool IsPlaying => state == STATE.PLAYING;

    public float GetLoopOffset() => maxTimer * GAME_SPEED;

    public MusicPlatform? GetLastPlatform() => lastPlatform;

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
        if (obstaclePrefabs is not null)
            obstaclePool = new SceneObjectPool(obstaclePrefabs, 5, Transform);
        if (rainbowPlatformPrefabs is not null)
            rainbowPool = new SceneObjectPool(rainbowPlatformPrefabs, 1, Transform);
        if (perfectFX_pref is not null)
            perfectFXPool = new SceneObjectPool(perfectFX_pref, 5, fxParent ?? Transform);
        if (mainCamera is not null)
        {
            defaultCamPos = mainCamera.LocalPosition;
            defaultCamAngle = mainCamera.LocalEulerAngles;
        }
        startCamPosition = nextCamPosition = defaultCamPos;
        startCamAngle = nextCamAngle = defaultCamAngle;
        TriggerColorChange();
        ReadScoreParameters();
        // Far rows fade into the sky's colour while the hub allows fog.
        RenderSettings.Fog = GameplayHub.Current?.EnableFog == true;
        RenderSettings.FogStartDistance = FOG_START;
        RenderSettings.FogEndDistance = FOG_END;
        // The run's own sounds carry it; the effects are ducked away for its length (inert in our mixer).
        SoundSystem.Instance?.SetSFXDuckLevel(0);
    }

    protected override void OnGameDestroy()
    {
        isDestroyed = true;
        buffManager.DeInit();
        SoundSystem.Instance?.SetSFXDuckLevel(1);
        RenderSettings.Fog = false;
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

    // ---- preparation -----------------------------------------------------------------------------

    /// <summary>Loads the song, then lays out one row per node and the finish row.</summary>
    public IEnumerator PrepareLevel()
    {
        var hub = GameplayHub.Current;
        var playable = false;
        yield return LoadSong(reader, ok => playable = ok);
        if (!playable)
            yield break;
        GAME_SPEED = DEFAULT_SPEED / audioSpeed;
        LAST_PLATFORM_DISTANCE = GAME_SPEED * LAST_PLATFORM_FACTOR;
        points.Clear();
        timerData.Clear();
        var n = reader.nodes.Count;
        if (gameView is { } gv)
        {
            if (statusEffectRoot is not null)
                statusEffectRoot.Position = gv.GetComboDummyNodePosition();
            var parameters = hub?.GetScoreParameters() ?? new ScoreParameters { PerfectScore = perfectScore };
            gv.SetupStars(RunScoreLimits.KestrelMaxStarScore(reader.nodes, parameters, isEndlessMode), buffManager.extraStar);
            gv.songDuration = 0;
            gv.ResetReviveCount();
        }
        foreach (var node in reader.nodes)
        {
            var t = reader.ParseNodeTime(node.timer) + audioOffset;
            timerData.Add(t);
            var point = AddPoint(new Vector3(0, 0, GAME_SPEED * t), false);
            point.SetStatusInfo(node.obstacleStatus, node.positionStatus, node.rainbowStatus);
            point.IsColorSwitch = node.colorSwitch != 0;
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

    private Point AddPoint(Vector3 basePosition, bool isLast)
    {
        var o = pointPrefab is null ? new SceneObject("Point") : Templates.Instantiate(pointPrefab, musicPlatformParent);
        if (pointPrefab is null && musicPlatformParent is not null)
            o.Transform.SetParent(musicPlatformParent, false);
        var point = o.GetComponent<Point>() ?? o.AddComponent<Point>();
        points.Add(point);
        AddObject(point);
        point.Init(basePosition, isLast);
        return point;
    }

    // ---- objects ---------------------------------------------------------------------------------

    public MusicPlatform? GetMusicPlatform() => Take(platformPool, _onPlatformHide ??= OnPlatformHide);

    /// <summary>A rainbow block, or a plain block while the hub has the rainbow blocks switched off.</summary>
    public MusicPlatform? GetRainbowPlatform() =>
        GameplayHub.Current?.EnablePWU == true ? Take(rainbowPool, _onRainbowHide ??= OnRainbowPlatformHide) : GetMusicPlatform();

    public MusicPlatform? GetObstacleItem() => Take(obstaclePool, _onObstacleHide ??= ReturnObstacle);

    public void OnPlatformHide(MusicPlatform item) => Return(platformPool, item);

    public void OnRainbowPlatformHide(MusicPlatform item) => Return(rainbowPool, item);

    public void ReturnObstacle(MusicPlatform item) => Return(obstaclePool, item);

    // Made once, so showing a row does not allocate a callback.
    private Action<MusicPlatform>? _onPlatformHide;
    private Action<MusicPlatform>? _onRainbowHide;
    private Action<MusicPlatform>? _onObstacleHide;
    private Action<SceneObject>? _onPerfectFXEnd;

    private MusicPlatform? Take(SceneObjectPool? pool, Action<MusicPlatform> onHide)
    {
        if (pool?.Get<MusicPlatform>() is not { } item)
            return null;
        item.DismissEvent = onHide;
        AddObject(item);
        return item;
    }

    private void Return(SceneObjectPool? pool, MusicPlatform item)
    {
        RemoveObject(item);
        pool?.Deactive(item.SceneObject);
    }

    public void TriggerMissIcon(int index)
    {
        if (index >= 0 && index < missAnimators.Length && missAnimators[index] is { } animator)
            animator.SetTrigger("show");
    }

    // ---- frame -----------------------------------------------------------------------------------

    public override void UpdateGame(float dt)
    {
        base.UpdateGame(dt);
        UpdateTouch();
        buffManager.Update(dt);
        switch (state)
        {
            case STATE.PREPARE:
                UpdatePrepare(dt);
                break;
            case STATE.TAP_TO_PLAY:
                if (isPauseGamePlay && audioSource is { IsPlaying: true })
                    PauseMusic();
                break;
            case STATE.PLAYING:
                UpdatePlaying(dt);
                break;
            case STATE.WATCH_AD:
                UpdateShaking(dt);
                if (ticker < WAIT_TIMER)
                {
                    ticker += dt;
                    if (ticker >= WAIT_TIMER)
                        OfferRevive();
                }
                break;
            case STATE.REWIND:
                SetState(STATE.PLAYING);
                break;
            case STATE.WIN:
                UpdateWin(dt);
                break;
        }
    }

    /// <summary>After the wait, the offer when a video can be shown; without one the run is lost.</summary>
    private void OfferRevive()
    {
        if (!RunServices.Current.IsRewardedVideoReady())
            SetState(STATE.LOSE);
        else if (hud is not null)
            hud.ActiveReviveScreen();
        else
            SetState(STATE.LOSE);
    }

    private void UpdatePrepare(float dt)
    {
        if (ticker < PREPARE_TIMER)
        {
            ticker += dt;
            var a = ticker / PREPARE_TIMER;
            if (a >= 1)
            {
                CompleteGlide();
                a = 1;
            }
            if (isSetupDone)
                UpdateVisiblePoints((a - 1) * SHOW_OFFSET_DISTANCE);
            PoseCamera(1 - (1 - a) * (1 - a));
        }
        else if (isSetupDone)
        {
            UpdateVisiblePoints(0);
            SetState(STATE.OFFER_ITEM);
            GlideTo(defaultCamPos, defaultCamAngle);
        }
    }

    private void UpdatePlaying(float dt)
    {
        if (ticker < CAMERA_TIMER)
        {
            ticker += dt;
            var a = ticker / CAMERA_TIMER;
            if (a >= 1)
            {
                CompleteGlide();
                a = 1;
            }
            PoseCamera(a * a);
        }
        else
        {
            UpdateShaking(dt);
        }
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
            var diff = t - c.lastTime;
            c.lastTime = t;
            c.UpdatePosition(diff);
            ground?.Forward(diff);
        }
        UpdateVisiblePoints(t);
        UpdatePendingDismissPoints(t);
        UpdateRainbow(dt);
    }

    /// <summary>
    /// The breath's countdown. It runs whether or not the HUD is there: tied to the HUD, a run without one (or with its
    /// HUD gone) would keep the breath, and its invulnerability, to the end.
    /// </summary>
    public void UpdateRainbow(float dt)
    {
        if (!(rainbowTicker > 0))
            return;
        rainbowTicker -= dt;
        if (rainbowTicker < 0)
        {
            rainbowTicker = 0;
            DeactiveRainbowEffect();
        }
    }

    private void UpdateWin(float dt)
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

    // ---- camera ----------------------------------------------------------------------------------

    /// <summary>A new glide target; the glide starts from the pose where the last completed glide ended.</summary>
    public void GlideTo(Vector3 position, Vector3 angles)
    {
        nextCamPosition = position;
        nextCamAngle = angles;
        ticker = 0;
    }

    private void CompleteGlide()
    {
        startCamPosition = nextCamPosition;
        startCamAngle = nextCamAngle;
    }

    private void PoseCamera(float f)
    {
        if (mainCamera is null)
            return;
        mainCamera.LocalPosition = Vector3.Lerp(startCamPosition, nextCamPosition, f);
        mainCamera.LocalEulerAngles = Vector3.Lerp(startCamAngle, nextCamAngle, f);
    }

    /// <summary>The jolt: the camera springs back along its view and returns linearly.</summary>
    public void UpdateShaking(float dt)
    {
        if (!(shakingTicker > 0))
            return;
        shakingTicker = MathF.Max(0, shakingTicker - dt);
        if (mainCamera is not null)
            mainCamera.LocalPosition = nextCamPosition - mainCamera.Forward * (shakingTicker * 4 * SHAKING_DISTANCE);
    }

    public void TriggerShaking() => shakingTicker = SHAKING_TIMER;

    // ---- rows ------------------------------------------------------------------------------------

    public void UpdateVisiblePoints(float time)
    {
        var limit = GAME_SPEED * time + SHOW_OFFSET_DISTANCE;
        if (isEndlessMode)
        {
            while (numPoints > 0 && !points[nextVisiblePoint].IsVisible() && points[nextVisiblePoint].GetZ() < limit)
            {
                points[nextVisiblePoint].SetVisible(true);
                nextVisiblePoint = (nextVisiblePoint + 1) % numPoints;
            }
            return;
        }
        while (nextVisiblePoint <= numPoints && nextVisiblePoint < points.Count && points[nextVisiblePoint].GetZ() < limit)
        {
            points[nextVisiblePoint].SetVisible(true);
            nextVisiblePoint++;
        }
    }

    public void UpdatePendingDismissPoints(float time)
    {
        var limit = GAME_SPEED * time - HIDE_OFFSET_DISTANCE;
        while (pendingDismissPoints.Count > 0 && pendingDismissPoints.Peek().GetZ() < limit)
            DismissFront();
    }

    private void DismissFront()
    {
        var p = pendingDismissPoints.Dequeue();
        p.SetVisible(false);
        if (isEndlessMode)
            p.IncreaseLoopCount();
    }

    /// <summary>The runner has settled its row: on to the next, wrapping to a new pass in an endless run.</summary>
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
        character?.SetNextPoint(next, next.isLastPoint);
        if (next.isLastPoint)
            DeactiveRainbowEffect();
    }

    // ---- lives -----------------------------------------------------------------------------------

    public override void ResetCombo()
    {
        if (comboCount <= 0)
            return;
        comboCount = 0;
        comboHandler?.Hide();
        hud?.HideCombo();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused || state != STATE.PLAYING)
            return;
        isPauseGamePlay = true;
        PauseMusic();
        SetState(STATE.TAP_TO_PLAY);
        character?.Freeze();
    }

    // ---- judging effects -------------------------------------------------------------------------

    public void TriggerPerfect(int hitCount)
    {
        if (gameView is { } gv)
        {
            for (var i = 0; i < hitCount; i++)
            {
                gv.AddComboScore(perfectScore, greatScore, comboCount, buffManager, hitCount > 1);
                comboCount++;
                if (comboCount % 100 == 0)
                    SoundSystem.Instance?.PlayRandomSFX(ExSoundIDs.SFX_LEVEL_CHEER_1, ExSoundIDs.SFX_LEVEL_CHEER_2);
            }
        }
        else
        {
            comboCount += hitCount;
        }
        hud?.TriggerPerfect();
        if (comboCount > 1)
        {
            comboHandler?.ShowCombo(comboCount);
            hud?.ShowCombo(comboCount);
        }
        GeneratePerfectFX();
    }

    public void GeneratePerfectFX()
    {
        if (perfectFXPool?.Get() is not { } fx || fx.GetComponent<ParticleSystemLifeCheck>() is not { } check)
            return;
        if (character?.display is { } d)
            fx.Transform.Position = d.Position;
        check.ItemStoppedCallback = _onPerfectFXEnd ??= OnPerfectFXEnd;
        fx.SetActive(true);
        check.Play();
    }

    public void OnPerfectFXEnd(SceneObject fx) => perfectFXPool?.Deactive(fx);

    /// <summary>A rainbow block was cut or exploded: the breath starts (or lasts 3 s from now), the camera glides to its pose.</summary>
    public void TriggerRainbowEffect()
    {
        if (!isEndlessMode && currentPoint >= numPoints)
            return;
        character?.ActivateRainbowBreath();
        rainbowTicker = RAINBOW_TIMER;
        if (nextCamPosition != effectCameraPosition)
            GlideTo(effectCameraPosition, effectCameraRotation);
    }

    public void DeactiveRainbowEffect()
    {
        character?.DeactiveRainbowBreath();
        if (nextCamPosition != defaultCamPos)
            GlideTo(defaultCamPos, defaultCamAngle);
    }

    public void TriggerColorChange()
    {
        if (colorOrder.Length == 0)
            return;
        colorOrderID %= colorOrder.Length;
        colorID = colorOrder[colorOrderID];
        colorOrderID = (colorOrderID + 1) % colorOrder.Length;
        foreach (var pack in colorChangePacks)
            pack.TriggerColorChange(colorID);
        ColorChangedEvent?.Invoke(colorID);
    }

    public void ResetColors()
    {
    }

    public void ForceTriggerTutorial()
    {
        canShowTutorial = true;
        if (state == STATE.TAP_TO_PLAY)
            tutorialPath?.TriggerTutorial();
    }

    public void ForceDismissTutorial()
    {
        canShowTutorial = false;
        tutorialPath?.Dismiss();
    }
}
