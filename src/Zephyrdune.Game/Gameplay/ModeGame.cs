using System.Collections;
using System.Numerics;
using GameData.Beatmaps;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Game.Gameplay.Beatmaps;
using Zephyrdune.Game.Gameplay.Buffs;
using Zephyrdune.Game.Gameplay.Hud;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Gameplay;

/// <summary>
/// What both modes' runs share: the song's music and its clock, loading the beatmap and clip, laying out the course, the
/// run's states from the lost life to the win, the endless speed-up and seam, the run HUD, the buffs, the combo, the
/// steering finger and the win's camera move. A mode adds its own hooks: the course's nodes, judging, entering play and
/// its camera.
/// </summary>
public abstract partial class ModeGame<G, I, C, P> : Game<G, I>, ISteeringTarget
    where G : Game<G, I>
    where I : GameItem<G, I>
    where C : I, IRunCharacter<P>
    where P : I, ICoursePoint, new()
{
    /// <summary>The run's states, the same in both modes; slot 1 is each mode's own: Skyvault's camera move (never
    /// entered) and Kestrel's item offer (passed straight on).</summary>
    public enum STATE
    {
        NONE = -1,
        PREPARE = 0,
        CAMERA_ANIM = 1,
        OFFER_ITEM = 1,
        TAP_TO_PLAY = 2,
        PLAYING = 3,
        WATCH_AD = 4,
        REVIVE = 5,
        REWIND = 6,
        LOSE = 7,
        WIN = 8,
    }

    public const float PITCH_CHANGE_SPEED = 0.2f;
    public const float HIDE_OFFSET_DISTANCE = 10f;
    public const float PREPARE_TIMER = 2f;
    public const float RESULT_TIME = 2f;
    public const int INVALID_TOUCH = TouchSteering.INVALID_TOUCH;

    // Scene references.
    public Transform? musicPlatformParent;
    public Func<SceneObject>? pointPrefab;
    public Func<SceneObject>? platformPrefabs;
    public C? character;
    public HandTutorialPath? tutorialPath;
    public Vector3 endCameraPosition;
    public Vector3 endCameraRotation;
    public Transform? mainCamera;
    public Transform? fxParent;
    public Func<SceneObject>? perfectFX_pref;
    public ComboUI? comboHandler;
    public Transform? statusEffectRoot;

    public TextAsset? beatmapData;
    public AudioClip? musicClip;
    public AudioSource? audioSource;

    // Run state.
    public STATE state = STATE.NONE;
    public float ticker;
    public float GAME_SPEED;
    public readonly List<P> points = [];
    public readonly List<float> timerData = [];
    public int numPoints;
    public int currentPoint;
    public int nextVisiblePoint;
    public readonly Queue<P> pendingDismissPoints = new();
    public bool isSetupDone;
    public bool isEndlessMode;
    public int loopCount;
    public float maxTimer;
    public float lastTimer;
    public float musicSpeed = 1f;
    public float musicTargetSpeed = 1f;
    public bool isInLoopTransition;
    public float levelStarEndlessRunBonus;
    public float rewindTime;
    public bool isPauseGamePlay;
    public int comboCount;
    public int perfectScore;
    public int greatScore;
    public GeneralHUD? hud;
    public readonly GameBuffManager buffManager = new();
    public bool isDestroyed;
    public readonly TouchSteering steering = new();

    // Camera and pools.
    public Camera? mCamera;
    public Vector3 defaultCamPos;
    public Vector3 defaultCamAngle;
    public SceneObjectPool? platformPool;
    public SceneObjectPool? perfectFXPool;

    /// <summary>The routine of the current preparation, kept so a second one never runs beside it.</summary>
    public Routine? prepareRoutine;

    public int touchId
    {
        get => steering.touchId;
        set => steering.touchId = value;
    }

    public abstract float audioSpeed { get; }

    /// <summary>The run HUD's view path.</summary>
    protected abstract string HudPath { get; }

    /// <summary>World units per beatmap unit at an audio speed of 1.</summary>
    protected abstract float DefaultSpeed { get; }

    /// <summary>How far from the camera a touch is taken into the world.</summary>
    protected abstract float TouchDepth { get; }

    /// <summary>How far behind the last node the finish point lies in a run with an end.</summary>
    protected abstract float FinishDistance { get; }

    /// <summary>The distance between two passes of an endless course.</summary>
    public float GetLoopOffset() => maxTimer * GAME_SPEED;

    public int GetPerfectScore() => perfectScore;

    public int GetGreatScore() => greatScore;

    /// <summary>The course clock in beatmap units: the music's position (as heard) times its speed, plus the passes already run.</summary>
    public float GetAudioTime() => CourseClock(audioSource is null ? 0f : (float)audioSource.MusicClock.Time, audioSpeed, maxTimer, loopCount);

    /// <summary>The clock formula: audio seconds x beatmap units per second + one pass length per completed loop.</summary>
    public static float CourseClock(float audioSeconds, float audioSpeed, float maxTimer, int loopCount) => audioSeconds * audioSpeed + maxTimer * loopCount;

    /// <summary>The hub's part of the creation step: the run's buffs and whether it is endless.</summary>
    protected void CollectFromHub()
    {
        if (GameplayHub.Current is not { } hub)
            return;
        buffManager.CollectRunBuffs(hub);
        isEndlessMode = hub.isEndlessRun;
    }

    /// <summary>The score parameters and the endless bonus, read when the game starts; then the buffs are set up.</summary>
    protected void ReadScoreParameters()
    {
        if (GameplayHub.Current is { } hub)
        {
            var parameters = hub.GetScoreParameters();
            perfectScore = parameters.PerfectScore;
            greatScore = parameters.GreatScore;
            levelStarEndlessRunBonus = parameters.LevelStarEndlessRunBonus;
        }
        buffManager.Init();
    }

    protected override void OnGameAwake()
    {
        CollectFromHub();
        GAME_SPEED = DefaultSpeed / audioSpeed;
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
        if (perfectFX_pref is not null)
            perfectFXPool = new SceneObjectPool(perfectFX_pref, 5, fxParent ?? Transform);
        OnStart();
        ReadScoreParameters();
    }

    /// <summary>The mode's own part of the start: its other pools and its scene settings.</summary>
    protected virtual void OnStart()
    {
    }

    public override void BeginGame(bool isRefresh)
    {
        base.BeginGame(isRefresh);
        SetState(STATE.PREPARE);
        if (UIManager.Instance is { } ui)
        {
            if (isRefresh)
                ui.GetTopView(UILayer.FOREGROUND, OnHUDLoaded);
            else
                ui.PushView(HudPath, UILayer.FOREGROUND, OnHUDLoaded);
        }
    }

    public override void EndGame(bool isRefresh)
    {
        base.EndGame(isRefresh);
        var shown = hud;
        hud = null;
        if (!isRefresh && shown.IsAlive())
            UIManager.Instance?.PopView(shown!);
    }

    public override bool HasWon() => runState == RunState.WIN || (isEndlessMode && loopCount > 0);

    public override void ToggleInternalHUD(bool isVisible) => hud?.SetVisibility(isVisible);

    public void OnHUDLoaded(UIView? view)
    {
        hud = view as GeneralHUD;
        if (hud is null)
            return;
        if (gameView is { } gv)
        {
            if (gv.IsTutorialPlay())
                hud.SetNoAds(true);
            hud.SetVisibility(gv.isHUDVisible);
            var p = gv.GetStatusEffectDummyNodePosition();
            hud.SetStatusPosition(p.X, p.Y, p.Z);
        }
        hud.resumeFromDeadEvent = OnReviveResume;
        hud.SetTapHint(IsWaitingForTouch);
    }

    /// <summary>The run waits for the first touch.</summary>
    protected bool IsWaitingForTouch => state == STATE.TAP_TO_PLAY;

    /// <summary>The revive offer's answer: revive, or lose; ignored once the game is gone.</summary>
    public void OnReviveResume(bool isRevive)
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

    // ---- music -----------------------------------------------------------------------------------

    public void TriggerMusic()
    {
        if (audioSource is { Clip: not null, IsPlaying: false } source)
            source.Play();
    }

    public void PauseMusic()
    {
        if (audioSource is { IsPlaying: true } source)
            source.Pause();
    }

    public void SetMusicVolume(float value)
    {
        if (audioSource is not null)
            audioSource.Volume = value;
    }

    public void SetMusicSpeed(float value)
    {
        if (audioSource is not null)
            audioSource.Pitch = value;
        SoundSystem.Instance?.SetMusicPitch(1f / value);
        SetCharacterSpeed(value);
    }

    /// <summary>The figure's animations follow the music's speed.</summary>
    protected void SetCharacterSpeed(float value) => character?.SetAnimationSpeed(value);

    public void ResetMusicProperties()
    {
        SetMusicVolume(1f);
        SetMusicSpeed(1f);
        isInLoopTransition = false;
    }

    protected void SetAudioPosition(float seconds)
    {
        if (audioSource is not null)
            audioSource.Time = Math.Max(0, seconds);
    }

    /// <summary>The endless speed-up towards the pass's target and the volume dip around the seam.</summary>
    public void UpdateEndlessMusic(float t, float dt)
    {
        if (MathF.Abs(musicTargetSpeed - musicSpeed) > 0.00001f)
        {
            musicSpeed = MoveTowards(musicSpeed, musicTargetSpeed, PITCH_CHANGE_SPEED * dt);
            SetMusicSpeed(musicSpeed);
        }
        var volume = SeamVolume(t - maxTimer * loopCount, maxTimer, audioSpeed, loopCount);
        if (volume is { } v)
        {
            isInLoopTransition = true;
            SetMusicVolume(v);
        }
        else if (isInLoopTransition)
        {
            isInLoopTransition = false;
            SetMusicVolume(1f);
        }
    }

    /// <summary>
    /// The music volume at a clock a within the current pass, or null outside the seam: fading out over the last second
    /// of audio before the seam, and (from the third pass on) back in over the first second after it.
    /// </summary>
    public static float? SeamVolume(float a, float maxTimer, float audioSpeed, int loopCount)
    {
        if (a > maxTimer - audioSpeed)
            return SmoothStep(Math.Clamp(maxTimer - a, 0, 1));
        if (loopCount > 1 && a < audioSpeed)
            return SmoothStep(Math.Clamp(a - audioSpeed + 1, 0, 1));
        return null;
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    private static float SmoothStep(float c) => c * c * (3 - 2 * c);

    // ---- preparation -----------------------------------------------------------------------------

    /// <summary>
    /// Reads the beatmap (the preset one, else the song bundle's) and loads the clip into the music source; reports
    /// through <paramref name="done"/> whether the song can be played. A song that cannot (no bundle, an unreadable or
    /// empty beatmap, a missing clip) ends the run through the game view's error route instead of leaving it waiting.
    /// </summary>
    protected IEnumerator LoadSong<TNode>(BeatmapReader<TNode> reader, Action<bool> done)
    {
        var hub = GameplayHub.Current;
        var song = hub?.GetSelectedSongName() ?? "";
        AudioClip? clip = musicClip;
        BeatmapFormatException? failure = null;
        if (beatmapData is { } text)
        {
            try
            {
                reader.ReadBeatmap(text.Text);
                reader.CheckPlayable();
            }
            catch (BeatmapFormatException e)
            {
                failure = e;
            }
            if (failure is null && clip is null)
                failure = new BeatmapFormatException($"\"{song}\" has no audio clip \"{reader.audioFilename}\"");
        }
        else
        {
            yield return SongBeatmapLoader.Load(reader, song, hub?.GetBeatmapName() ?? "", loaded => clip ??= loaded, error => failure = error);
        }
        if (failure is not null || clip is null)
        {
            Fail(song, failure ?? new BeatmapFormatException($"\"{song}\" has no audio clip"));
            done(false);
            yield break;
        }
        audioSource ??= MusicHelper.Instance?.audioSource;
        if (audioSource is { } source)
        {
            source.Stop();
            source.Clip = clip;
            source.Loop = true;
            if (!clip.LoadAudioData())
                Logger.Important("The audio data of " + clip.Name + " cannot be loaded", "[Vantoro]");
        }
        musicSpeed = musicTargetSpeed = 1f;
        ResetMusicProperties();
        done(true);
    }

    private void Fail(string song, Exception error)
    {
        if (gameView is { } gv)
            gv.FailRun(song, error);
        else
            Log.Error(error.Message);
        SetLose();
    }

    // ---- frame -----------------------------------------------------------------------------------

    // The framework's item passes take a capturing callback, a fresh allocation every frame; these loops do the same without one.
    public override void FixedUpdateGame(float dt)
    {
        var items = gameItems;
        for (var i = 0; items is not null && i < items.Count; i++)
        {
            if (items[i].IsAlive() && !items[i].IsDeleted())
                items[i].FixedUpdateGame(dt);
        }
    }

    public override void LateUpdateGame(float dt)
    {
        var items = gameItems;
        for (var i = 0; items is not null && i < items.Count; i++)
        {
            if (items[i].IsAlive() && !items[i].IsDeleted())
                items[i].LateUpdateGame(dt);
        }
    }

    // ---- lives and combo -------------------------------------------------------------------------

    /// <summary>A lost life: a shield saves it, else a rewind charge rewinds, else the revive offer.</summary>
    public void OnMissPlatform(out bool save)
    {
        buffManager.OnMissPlatform(out save);
        if (save)
            return;
        if (buffManager.PopRewind(out var time))
        {
            rewindTime = time;
            SetState(STATE.REWIND);
            return;
        }
        SetState(STATE.WATCH_AD);
    }

    public void OnMissCombo()
    {
        if (comboCount <= 0)
            return;
        buffManager.OnMissCombo(out var save);
        if (!save)
            ResetCombo();
    }

    public void ResetCombo()
    {
        if (comboCount <= 0)
            return;
        comboCount = 0;
        comboHandler?.Hide();
        hud?.HideCombo();
        OnComboReset();
    }

    /// <summary>The mode's own part of a broken combo.</summary>
    protected virtual void OnComboReset()
    {
    }
}
