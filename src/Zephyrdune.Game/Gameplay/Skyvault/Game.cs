using System.Collections;
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;
using GameData.Beatmaps;
using GameData.Scoring;

namespace Zephyrdune.Game.Gameplay.Skyvault;

/// <summary>
/// The Skyvault run: reads the song's beatmap, lays out one tile per node, and hops the character from tile to tile on
/// the music's clock while the player steers. Endless runs replay the course faster on each pass with a volume dip at the seam.
/// </summary>
public sealed partial class Game : ModeGame<Game, GameItem, Character, Point>
{
    public const float DEFAULT_SPEED = 8f;
    public const float SHOW_OFFSET_DISTANCE = 20f;
    public const float LAST_PLATFORM_DISTANCE = 15f;
    public const float TOUCH_DEPTH = 6.5f;
    public const string HUD_PATH = "UI/HUD/Vaultrun";

    // Scene references.
    public MusicPlatform? lastPlatform;
    public Func<SceneObject>? greatFX_pref;

    // Run state.
    public readonly SkyvaultBeatmapReader reader = new();
    public SceneObjectPool? greatFXPool;

    public Game() => GAME_SPEED = DEFAULT_SPEED;

    public float audioOffset => reader.audioOffset;
    public override float audioSpeed => reader.audioSpeed;

    protected override string HudPath => HUD_PATH;

    protected override float DefaultSpeed => DEFAULT_SPEED;

    protected override float TouchDepth => TOUCH_DEPTH;

    protected override float FinishDistance => LAST_PLATFORM_DISTANCE;

    public bool IsPlaying() => state == STATE.PLAYING;

    protected override void OnStart()
    {
        if (greatFX_pref is not null)
            greatFXPool = new SceneObjectPool(greatFX_pref, 5, fxParent ?? Transform);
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

    // ---- preparation ------------------------------------------------------------------------------

    /// <summary>
    /// Reads the beatmap and loads the clip, then lays out the course. A song that cannot be played (no bundle, an
    /// unreadable or empty beatmap, a missing clip) ends the run through the game view's error route instead of
    /// leaving the run waiting in preparation.
    /// </summary>
    public override IEnumerator PrepareLevel() => PrepareCourse(reader);

    protected override int CourseMaxStarScore() =>
        MaxStarScore(reader.nodes.Count, perfectScore, isEndlessMode, GameplayHub.Current?.GetScoreParameters().LevelStarEndlessMaxMultiplier ?? 0);

    /// <summary>One tile per node, at its sideways position and its time along the course.</summary>
    protected override void LayOutNodes()
    {
        foreach (var node in reader.nodes)
        {
            var t = reader.ParseNodeTime(node.timer) + audioOffset;
            var x = reader.ParseNodePosition(node.position);
            timerData.Add(t);
            AddPoint(new Vector3(x, 0, GAME_SPEED * t), false);
        }
    }

    /// <summary>The star score of 100 %: every tile and the finish perfect, or an endless run's multiple of one pass.</summary>
    public static int MaxStarScore(int nodes, int perfectScore, bool endless, float endlessMultiplier) => endless
        ? (int)(endlessMultiplier * (nodes * perfectScore) + ScoreRules.Epsilon)
        : perfectScore * (nodes + 1);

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
                AdvanceOnClock(dt);
                break;
            case STATE.REWIND:
                SetState(STATE.PLAYING);
                break;
            case STATE.WIN:
                UpdateWin(dt);
                break;
        }
    }

    // ---- states ----------------------------------------------------------------------------------

    protected override void OnRewind(Character c) => c.TriggerRevive();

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

    protected override void OnComboReset() => character?.StopEffect();

    public void GenerateGreatFX() => PlayFX(greatFXPool, _onGreatFXEnd ??= OnGreatFXEnd);

    public void OnGreatFXEnd(SceneObject fx) => greatFXPool?.Deactive(fx);

    // Made once, so a landing's effect does not allocate a callback.
    private Action<SceneObject>? _onGreatFXEnd;
}
