/*
 * Runs one round of a five-lane music runner, turning song time into distance along z by
 * multiplying it with GAME_SPEED. OnStart makes the object pools and sets colours and fog;
 * LayOutNodes then places a row for each beatmap node. Each frame UpdateGame does the shared work
 * and dispatches on the state, which moves the camera, counts down the wait before a revive offer,
 * or advances the run. Rows are shown in order as they come within range and hidden from the front
 * of a queue once passed. Camera glides, the opening shot and the revive wait share one ticker,
 * which GlideTo sets back to zero.
 */
using System.Collections;
using System.Numerics;
using GameData.Beatmaps;
using GameData.Scoring;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Game.Gameplay.Effects;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Gameplay.Kestrel;

/// <summary>
/// The Kestrel run: one row per beatmap node along the forward axis, the runner carried on by the music's clock and
/// steered across five lanes, with camera glides, a jolt on every hit, the rainbow breath, endless passes and the lost-life path.
/// </summary>
public sealed partial class Game : ModeGame<Game, GameItem, Character, Point>
{
    public const float DEFAULT_SPEED = 30f;
    /// <summary>
    /// Look-ahead in world units: at the default speed of 30, rows appear 60 / 30 = 2 seconds
    /// before they are due.
    /// </summary>
    public const float SHOW_OFFSET_DISTANCE = 60f;
    public const float CAMERA_TIMER = 0.5f;
    public const float WAIT_TIMER = 1.5f;
    /// <summary>
    /// UpdateShaking multiplies the remaining time by 4, which is 1 / 0.25, so the jolt starts near
    /// SHAKING_DISTANCE. Change this value and that factor together.
    /// </summary>
    public const float SHAKING_TIMER = 0.25f;
    public const float SHAKING_DISTANCE = 1f;
    public const float TOUCH_DEPTH = 10f;
    public const float LAST_PLATFORM_FACTOR = 1.2333333f;
    public const string HUD_PATH = "UI/HUD/Kestrun";
    public const float FOG_START = 30f;
    public const float FOG_END = 90f;

    // Scene references.
    public ColorDefination[] colorChangePacks = [];
    /// <summary>
    /// Colour indices in the order the switches step through them; an entry may repeat, and an
    /// empty array turns switching off.
    /// </summary>
    public int[] colorOrder = [0];
    public Func<SceneObject>? rainbowPlatformPrefabs;
    public Func<SceneObject>? obstaclePrefabs;
    public MusicPlatform? lastPlatform;
    public Animator?[] missAnimators = [];
    public Vector3 effectCameraPosition;
    public Vector3 effectCameraRotation;
    public GroundScroller? ground;

    // Run state.
    public float RAINBOW_TIMER = 3f;
    /// <summary>
    /// Seconds of breath left; zero or less means no countdown is running.
    /// </summary>
    public float rainbowTicker;
    public float shakingTicker;
    public bool canShowTutorial = true;
    public int colorID;
    /// <summary>
    /// Position in colorOrder that the next switch will use, one step ahead of the colour now
    /// applied in colorID.
    /// </summary>
    public int colorOrderID;
    public event Action<int>? ColorChangedEvent;

    // Course.
    public float LAST_PLATFORM_DISTANCE = 1f;
    public readonly KestrelBeatmapReader reader = new();

    // Camera glides.
    public Vector3 startCamPosition;
    public Vector3 startCamAngle;
    /// <summary>
    /// Where the camera is heading, or resting once a glide is complete. The jolt is measured from
    /// it, and the rainbow methods compare against it to see whether a glide is needed.
    /// </summary>
    public Vector3 nextCamPosition;
    public Vector3 nextCamAngle;

    // Pools.
    public SceneObjectPool? rainbowPool;
    public SceneObjectPool? obstaclePool;
    // Our engine has no named layers: steering tests the canvas, not layers, so these stay unset.
    public int SpawnerLayer = -1;
    public int CharacterLayer = -1;

    public Game() => GAME_SPEED = DEFAULT_SPEED;

    public float audioOffset => reader.audioOffset;
    public override float audioSpeed => reader.audioSpeed;

    protected override string HudPath => HUD_PATH;

    protected override float DefaultSpeed => DEFAULT_SPEED;

    protected override float TouchDepth => TOUCH_DEPTH;

    protected override float FinishDistance => LAST_PLATFORM_DISTANCE;

    protected override bool ShowsTutorial => canShowTutorial;

    public bool IsPlaying => state == STATE.PLAYING;

    public MusicPlatform? GetLastPlatform() => lastPlatform;

    protected override void OnStart()
    {
        // The templates must be assigned before this runs: without one its pool stays null, and
        // Take then answers null for that kind of object.
        if (obstaclePrefabs is not null)
            obstaclePool = new SceneObjectPool(obstaclePrefabs, 5, Transform);
        if (rainbowPlatformPrefabs is not null)
            rainbowPool = new SceneObjectPool(rainbowPlatformPrefabs, 1, Transform);
        startCamPosition = nextCamPosition = defaultCamPos;
        startCamAngle = nextCamAngle = defaultCamAngle;
        // Applies the first entry of colorOrder, so the packs start from a defined colour before
        // any row asks for a switch.
        TriggerColorChange();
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
        // The duck level and the fog are set outside this object and would outlast it, so both are
        // put back here.
        SoundSystem.Instance?.SetSFXDuckLevel(1);
        RenderSettings.Fog = false;
    }

    // ---- preparation -----------------------------------------------------------------------------

    /// <summary>Loads the song, then lays out one row per node and the finish row.</summary>
    public override IEnumerator PrepareLevel() => PrepareCourse(reader);

    protected override int CourseMaxStarScore()
    {
        // Without a hub the limit is still computed, from parameters that carry just this mode's
        // perfectScore. The reader's nodes must be loaded by then.
        var parameters = GameplayHub.Current?.GetScoreParameters() ?? new ScoreParameters { PerfectScore = perfectScore };
        return RunScoreLimits.KestrelMaxStarScore(reader.nodes, parameters, isEndlessMode);
    }

    /// <summary>One row per node with its blocks, obstacles, rainbow blocks and colour switch; the finish row lies further behind at a higher speed.</summary>
    protected override void LayOutNodes()
    {
        // Scales with speed so the finish stays about 1.23 seconds of running away: 30 * 1.2333333
        // gives 37 units. FinishDistance hands this value on, so it is set before the rows are
        // laid.
        LAST_PLATFORM_DISTANCE = GAME_SPEED * LAST_PLATFORM_FACTOR;
        foreach (var node in reader.nodes)
        {
            // The same shifted time goes into timerData and into the row's z, which keeps clock
            // and course in step. At speed 30, a node parsed as 1.9 with an offset of 0.1 gives t
            // = 2 and z = 60.
            var t = reader.ParseNodeTime(node.timer) + audioOffset;
            timerData.Add(t);
            var point = AddPoint(new Vector3(0, 0, GAME_SPEED * t), false);
            point.SetStatusInfo(node.obstacleStatus, node.positionStatus, node.rainbowStatus);
            point.IsColorSwitch = node.colorSwitch != 0;
        }
    }

    // ---- objects ---------------------------------------------------------------------------------

    public MusicPlatform? GetMusicPlatform() => Take(platformPool, _onPlatformHide ??= OnPlatformHide);

    /// <summary>A rainbow block, or a plain block while the hub has the rainbow blocks switched off.</summary>
    public MusicPlatform? GetRainbowPlatform() =>
        GameplayHub.Current?.EnablePWU == true ? Take(rainbowPool, _onRainbowHide ??= OnRainbowPlatformHide) : GetMusicPlatform();

    /// <summary>
    /// Gives null when there is no obstacle pool or it yields no item, as the other two getters do
    /// for theirs, so callers have to check.
    /// </summary>
    public MusicPlatform? GetObstacleItem() => Take(obstaclePool, _onObstacleHide ??= ReturnObstacle);

    public void OnPlatformHide(MusicPlatform item) => Return(platformPool, item);

    public void OnRainbowPlatformHide(MusicPlatform item) => Return(rainbowPool, item);

    public void ReturnObstacle(MusicPlatform item) => Return(obstaclePool, item);

    // Made once, so showing a row does not allocate a callback.
    private Action<MusicPlatform>? _onPlatformHide;
    private Action<MusicPlatform>? _onRainbowHide;
    private Action<MusicPlatform>? _onObstacleHide;

    private MusicPlatform? Take(SceneObjectPool? pool, Action<MusicPlatform> onHide)
    {
        if (pool?.Get<MusicPlatform>() is not { } item)
            return null;
        // Assigned rather than added, so a reused item carries one callback. It is chosen when the
        // item is taken: a plain block standing in for a rainbow block returns to the plain pool,
        // even if the hub's switch changes meanwhile.
        item.DismissEvent = onHide;
        AddObject(item);
        return item;
    }

    /// <summary>
    /// Undoes Take: the item leaves the game's object list before its scene object goes back to the
    /// pool for reuse.
    /// </summary>
    private void Return(SceneObjectPool? pool, MusicPlatform item)
    {
        RemoveObject(item);
        pool?.Deactive(item.SceneObject);
    }

    public void TriggerMissIcon(int index)
    {
        // An index outside the lanes, or a lane whose marker has no animator, is ignored.
        if (index >= 0 && index < missAnimators.Length && missAnimators[index] is { } animator)
            animator.SetTrigger("show");
    }

    // ---- frame -----------------------------------------------------------------------------------

    public override void UpdateGame(float dt)
    {
        base.UpdateGame(dt);
        UpdateTouch();
        buffManager.Update(dt);
        // The state is read once here, so a state set inside a case gets its own case on the next
        // frame.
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
                // The inner test is true just on the frame that crosses WAIT_TIMER, so the offer
                // is made once per wait; afterwards the outer test keeps it from repeating.
                if (ticker < WAIT_TIMER)
                {
                    ticker += dt;
                    if (ticker >= WAIT_TIMER)
                        OfferRevive();
                }
                break;
            case STATE.REWIND:
                // Rewinding takes a single pass through this switch before play resumes.
                SetState(STATE.PLAYING);
                break;
            case STATE.WIN:
                UpdateWin(dt);
                break;
        }
    }

    /// <summary>
    /// Leaves PREPARE when both the opening glide and the course setup are done. If the glide ends
    /// first, the outer else branch is reached each frame and waits for isSetupDone with the camera
    /// at rest.
    /// </summary>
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
            // Eases out: at half time the camera has covered 1 - 0.5 * 0.5 = 0.75 of the way.
            PoseCamera(1 - (1 - a) * (1 - a));
        }
        else if (isSetupDone)
        {
            UpdateVisiblePoints(0);
            SetState(STATE.OFFER_ITEM);
            // OFFER_ITEM passes straight on to TAP_TO_PLAY, whose case poses no camera, so this
            // glide back to the default pose is played by UpdatePlaying once the run starts.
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
            // Eases in, the reverse of the opening shot: at half time a quarter of the way is
            // covered.
            PoseCamera(a * a);
        }
        else
        {
            // Glide and jolt both write the camera position, so a jolt triggered during a glide
            // keeps its full time and plays after it.
            UpdateShaking(dt);
        }
        AdvanceOnClock(dt);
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

    // ---- camera ----------------------------------------------------------------------------------

    /// <summary>A new glide target; the glide starts from the pose where the last completed glide ended.</summary>
    public void GlideTo(Vector3 position, Vector3 angles)
    {
        nextCamPosition = position;
        nextCamAngle = angles;
        // Restarts whatever the current state times with ticker, including the wait in WATCH_AD.
        ticker = 0;
    }

    /// <summary>
    /// Makes the reached target the start of the next glide. Callers run it before their last
    /// PoseCamera, which then blends two equal poses and lands exactly on the target even if the
    /// frame overshot.
    /// </summary>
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
        // Clamped at zero so that the last step writes nextCamPosition itself and leaves no offset
        // behind. With 0.125 s left the camera stands 0.125 * 4 * 1 = 0.5 units back.
        shakingTicker = MathF.Max(0, shakingTicker - dt);
        if (mainCamera is not null)
            mainCamera.LocalPosition = nextCamPosition - mainCamera.Forward * (shakingTicker * 4 * SHAKING_DISTANCE);
    }

    public void TriggerShaking() => shakingTicker = SHAKING_TIMER;

    // ---- rows ------------------------------------------------------------------------------------

    public override void UpdateVisiblePoints(float time)
    {
        // At speed 30 and time 2 this is 30 * 2 + 60 = 120. Both loops stop at the first row
        // beyond it, so rows must be stored in order of rising z.
        var limit = GAME_SPEED * time + SHOW_OFFSET_DISTANCE;
        if (isEndlessMode)
        {
            // The rows form a ring here: after the last index comes 0 again. The visibility test
            // stops the loop at a row still on show from the previous pass, and numPoints > 0
            // guards the indexing and the modulo.
            while (numPoints > 0 && !points[nextVisiblePoint].IsVisible() && points[nextVisiblePoint].GetZ() < limit)
            {
                points[nextVisiblePoint].SetVisible(true);
                nextVisiblePoint = (nextVisiblePoint + 1) % numPoints;
            }
            return;
        }
        // The bound includes index numPoints, one entry past the counted rows, which the endless
        // ring never reaches; the test against points.Count keeps the index valid if that entry is
        // absent.
        while (nextVisiblePoint <= numPoints && nextVisiblePoint < points.Count && points[nextVisiblePoint].GetZ() < limit)
        {
            points[nextVisiblePoint].SetVisible(true);
            nextVisiblePoint++;
        }
    }

    public override void UpdatePendingDismissPoints(float time)
    {
        var limit = GAME_SPEED * time - HIDE_OFFSET_DISTANCE;
        // Looks at the oldest row alone and stops when it is still too near, which relies on rows
        // being queued in the order they are passed.
        while (pendingDismissPoints.Count > 0 && pendingDismissPoints.Peek().GetZ() < limit)
            DismissFront();
    }

    public override void ClearPendingDismissPoints()
    {
        while (pendingDismissPoints.Count > 0)
            DismissFront();
    }

    /// <summary>
    /// Callers check that the queue is not empty, since Dequeue throws otherwise. In endless mode
    /// the row is hidden before its loop count goes up, which frees it for the next pass.
    /// </summary>
    private void DismissFront()
    {
        var p = pendingDismissPoints.Dequeue();
        p.SetVisible(false);
        if (isEndlessMode)
            p.IncreaseLoopCount();
    }

    /// <summary>Heading for the finish row ends the breath.</summary>
    protected override void OnNextPoint(Point next)
    {
        if (next.isLastPoint)
            DeactiveRainbowEffect();
    }

    // ---- lives -----------------------------------------------------------------------------------

    protected override void OnFocusPause() => character?.Freeze();

    // ---- judging effects -------------------------------------------------------------------------

    public void TriggerPerfect(int hitCount)
    {
        if (gameView is { } gv)
        {
            for (var i = 0; i < hitCount; i++)
            {
                // Each hit is scored with the combo before it is counted. Two hits at combo 99
                // score with 99 and 100; the first brings the count to 100 and plays the cheer,
                // and ShowCombo then runs once with 101.
                gv.AddComboScore(perfectScore, greatScore, comboCount, buffManager, hitCount > 1);
                comboCount++;
                if (comboCount % 100 == 0)
                    SoundSystem.Instance?.PlayRandomSFX(ExSoundIDs.SFX_LEVEL_CHEER_1, ExSoundIDs.SFX_LEVEL_CHEER_2);
            }
        }
        else
        {
            // With no game view the combo still grows, but nothing is scored and no cheer is
            // played.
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

    /// <summary>A rainbow block was cut or exploded: the breath starts (or lasts 3 s from now), the camera glides to its pose.</summary>
    public void TriggerRainbowEffect()
    {
        // Outside endless mode no breath starts once the numbered rows are behind, because
        // OnNextPoint has its chance to end one when the finish row becomes the target.
        if (!isEndlessMode && currentPoint >= numPoints)
            return;
        character?.ActivateRainbowBreath();
        rainbowTicker = RAINBOW_TIMER;
        // A second block during the breath renews the time without restarting a glide already
        // bound for this pose.
        if (nextCamPosition != effectCameraPosition)
            GlideTo(effectCameraPosition, effectCameraRotation);
    }

    public void DeactiveRainbowEffect()
    {
        character?.DeactiveRainbowBreath();
        // This can run twice for one breath, at the finish row and again when rainbowTicker runs
        // out; the test keeps the second call from restarting the glide.
        if (nextCamPosition != defaultCamPos)
            GlideTo(defaultCamPos, defaultCamAngle);
    }

    public void TriggerColorChange()
    {
        if (colorOrder.Length == 0)
            return;
        // Brings the position back in range if colorOrder was replaced by a shorter array. With
        // [0, 1, 2] successive calls apply 0, 1, 2, then 0 again.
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
        // The flag stays set for later reads through ShowsTutorial; the path itself is started at
        // once only while the game waits for the tap.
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
