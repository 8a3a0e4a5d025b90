/*
 * Moves the runner along the course and judges the rows it meets. SetModel supplies display,
 * without which steering and the per-frame work do nothing. SetNextPoint turns the former target
 * into the open row, previousPoint, and sets lastZ and distanceZ, against which UpdatePosition
 * measures progress. On reaching nextPoint, UpdatePosition calls CheckScore, which judges the row
 * and reports to the game through SettlePoint unless an unsaved obstacle hit stops it. UpdateGame
 * handles turning, attack blending, the rainbow drift and invincibility, and calls UpdatePosition
 * itself on the way to the finish.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Particles;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Game.Gameplay.Characters;
using Zephyrdune.Game.Gameplay.Sound;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Gameplay.Kestrel;

/// <summary>
/// The runner: carried forward by the course clock, steered across five lanes, and judged at every row it reaches
/// (obstacles cost a life, blocks within the blade's reach are cut); a passed row stays open a little for late cuts.
/// </summary>
public sealed class Character : GameItem, IRunCharacter<Point>
{
    public const float ROTATE_RATE = 30f;
    public const float BACKWARD_SPEED = 5f;
    public const float RAINBOW_OFFSET = -2f;
    public const float MOVE_RANGE = 2f;
    public const float INVINCIBLE_TIMER = 1.0333333f;
    public const float JUMP_HEIGHT = 1.5f;
    /// <summary>
    /// How far past a row the runner may be while that row can still be cut; doubled to 3.5 while
    /// the rainbow is active.
    /// </summary>
    public const float LAST_POINT_DISTANCE_CHECK = 1.75f;
    public const float BLENDING_TIMER = 0.5f;
    /// <summary>
    /// Longer than BLENDING_TIMER by 0.15 s: for that time the attack layer keeps its full weight,
    /// then it fades out over the remaining 0.5 s.
    /// </summary>
    public const float ATTACK_TIMER = 0.65f;
    /// <summary>
    /// Ordinary cuts alternate between splash 0 and 1; the two ids below are the slots of splashFX
    /// that follow them.
    /// </summary>
    public const int MAX_SPLASHES_COMBO = 2;
    public const int SPEACIAL_ID = 2;
    public const int ULTIMATE_ID = 3;
    public const int ATTACK_LAYER = 1;

    public const string RUNNING = "running";
    public const string RAINBOW_BREATH = "rainbow-breath";
    public const string ULTIMATE = "ultimate";
    public const string ATTACK = "attack";
    public const string SPECIAL_ATTACK = "special-attack";
    public const string START_BREATH = "start-breath";
    public const string JUMP = "jump";
    public const string IDLE = "idle";
    public const string LOSE = "lose";
    public const string WIN = "win";
    public const string DANCE = "dance";
    public const string SPLASH = "splash";
    public const string SPECIAL_ID = "special-id";

    public ParticleSystem?[] splashFX = [];
    public ParticleSystem?[] longSplashFX = [];
    public Transform? characterParent;
    public Transform? petParent;
    public Transform? display { get; set; }
    public Animator? animator;
    public ModelController? modelController;
    public Quaternion nextRotation = Quaternion.Identity;
    public Quaternion defaultRotation = Quaternion.Identity;
    public float invincibleTicker;
    public float jumpHeight = JUMP_HEIGHT;
    public float attackTicker;
    public int splashId;
    public float[] longSplashAnimFrames = [43f, 36f, 30f, 20f];
    /// <summary>
    /// Must run from longest to shortest, because CheckLongSplash searches from the end and stops
    /// at the first distance that does not fit.
    /// </summary>
    public float[] longSplashDistances = [43f, 36f, 30f, 20f];
    public int MAX_LONG_SPLASHES = 4;
    /// <summary>
    /// The long splash chosen last, which CheckLongSplash will not choose twice running; -1 when
    /// there is none to avoid.
    /// </summary>
    public int lastLongSplashId = -1;
    public int longSplashId;
    /// <summary>
    /// A long splash is planned for the current gap; isTriggerLongSplash tells that its animation
    /// has already been started.
    /// </summary>
    public bool isLongSplash;
    public bool isTriggerLongSplash;
    public bool isRainbowActive;
    public float lastTime { get; set; }
    /// <summary>
    /// Depth of the row the runner left last; distanceZ is the gap from there to nextPoint.
    /// </summary>
    public float lastZ;
    public float distanceZ;
    /// <summary>
    /// The row already passed but still open for late cuts, or null once CloseRow has settled it.
    /// </summary>
    public Point? previousPoint;
    public Point? nextPoint;
    public bool isLastPoint { get; set; }

    public readonly RunFigureMount figure = new();

    public float GameSpeed => game?.GAME_SPEED ?? Game.DEFAULT_SPEED;

    public override void GameStart() => figure.Start(this, characterParent ?? Transform,
        () => CharacterController.Instance?.actionKestrelController, SetModel);

    /// <summary>Takes a built model as the runner, dancing and facing the camera until the run starts.</summary>
    public void SetModel(SceneObject model)
    {
        display = model.Transform;
        animator = model.GetComponentInChildren<Animator>();
        modelController = model.GetComponent<ModelController>();
        display.LocalPosition = Vector3.Zero;
        display.LocalEulerAngles = Vector3.Zero;
        nextRotation = display.Rotation;
        modelController?.DeactiveRainbowEffect();
        if (animator is { } a)
        {
            SetBool(ULTIMATE, false);
            SetBool(RUNNING, false);
            SetBool(RAINBOW_BREATH, false);
            a.SetLayerWeight(ATTACK_LAYER, 0);
            Trigger(DANCE);
            RunCharacter.Wake(a);
        }
        display.LocalPosition = Vector3.Zero;
        display.LocalEulerAngles = Vector3.Zero;
        // Read while the local angles are zero, so it is the running direction that TriggerRun
        // later turns back to.
        defaultRotation = display.Rotation;
        nextRotation = RunCharacter.FacingCamera;
    }

    public override void BeginGame()
    {
        base.BeginGame();
        nextRotation = RunCharacter.FacingCamera;
        MAX_LONG_SPLASHES = longSplashAnimFrames.Length;
        longSplashDistances = (float[])longSplashAnimFrames.Clone();
    }

    // ---- steering and motion ------------------------------------------------------------------

    /// <summary>Sideways steering, one to one, kept within the five lanes; ignored on the way to the finish.</summary>
    public void Move(float x)
    {
        if (display is null || isLastPoint)
            return;
        var p = display.LocalPosition;
        // From X 1.5 a step of 1 ends at 2, the edge of the outer lane.
        display.LocalPosition = p with { X = Math.Clamp(p.X + x, -MOVE_RANGE, MOVE_RANGE) };
    }

    /// <summary>Moves on to a clock value (beatmap units) unless running to the finish.</summary>
    public void Forward(float time) => RunCharacter.Forward(this, time);

    /// <summary>Forward by the clock's advance, judging the open row and the row reached on the way.</summary>
    public void UpdatePosition(float diff)
    {
        var root = Transform.Position;
        root.Z += GameSpeed * diff;
        Transform.Position = root;
        // Distance travelled since the last row, used below for the open row, the long splash and
        // the progress to the next row.
        var a = root.Z - lastZ;
        if (previousPoint is { } open)
        {
            if (a > (isRainbowActive ? LAST_POINT_DISTANCE_CHECK * 2 : LAST_POINT_DISTANCE_CHECK))
                CloseRow(open);
            else if (isRainbowActive)
            {
                // During the rainbow the blocks of the coming row are tested already, before the
                // runner reaches it.
                if (nextPoint is { } next && display is not null && next.CheckExplodeBlocks(display.Position))
                    HitFeedback(UIFeedbackType.ImpactHeavy);
            }
            else if (display is not null && open.CheckHitPlatform(display.Position, splashId, false))
            {
                SoundSystem.Instance?.PlayRandomSFX(ExSoundIDs.SFX_SABER_HIT_1, ExSoundIDs.SFX_SABER_HIT_3);
                if (game is { } g)
                    g.shakingTicker = Game.SHAKING_TIMER;
                HapticFeedback.Generate(UIFeedbackType.ImpactMedium);
                TriggerAttack();
                PlaySplash();
            }
        }
        // The long splash waits until the open row is closed, then starts when the distance left
        // equals its own length or less. With a gap of 50 and splash 0, of length 43, it starts 7
        // units after the last row.
        if (previousPoint is null && isLongSplash && !isTriggerLongSplash && longSplashId >= 0 && longSplashId < longSplashDistances.Length
            && distanceZ - a <= longSplashDistances[longSplashId])
        {
            animator?.SetInteger(SPECIAL_ID, longSplashId);
            Trigger(SPECIAL_ATTACK);
            isTriggerLongSplash = true;
        }
        // A row at the same place as the last (equal node times) is reached at once, never divided by zero.
        var c = distanceZ > 0 ? a / distanceZ : 1f;
        if (c >= 1 && nextPoint is not null)
        {
            // Kept before CheckScore, since settling the row may bring in a new target and change
            // isLastPoint.
            var wasLast = isLastPoint;
            CheckScore();
            c = wasLast ? 1f : c - 1f;
        }
        if (display is null)
            return;
        var local = display.LocalPosition;
        if (isLastPoint)
        {
            // The leap to the finish: p runs from 0 to 1 while rising and from 1 to 2 while
            // falling. With a jump height of 1.5, a quarter and three quarters of the way both
            // give 1.125 and the middle gives 1.5. X is drawn towards the centre at the same time
            // and is 0 on arrival.
            var p = distanceZ > 0 ? a / (distanceZ * 0.5f) : 2f;
            var height = c <= 0.5f ? EaseOutQuad(0, jumpHeight, Math.Clamp(p, 0, 1)) : EaseInQuad(jumpHeight, 0, Math.Clamp(p - 1, 0, 1));
            display.LocalPosition = new Vector3(local.X + (0 - local.X) * Math.Clamp(c, 0, 1), height, local.Z);
        }
        else
        {
            display.LocalPosition = local with { Y = 0 };
        }
    }

    /// <summary>
    /// Ends the time for late cuts. Only a row with platforms counts: an unhit one is reported as a
    /// combo miss, and the star score gets the perfect score or 0 depending on hasHitPlatform.
    /// </summary>
    private void CloseRow(Point open)
    {
        if (open.HasPlatforms)
        {
            if (!open.isHit)
                game?.OnMissCombo();
            game?.gameView?.RecordStarScore(open.hasHitPlatform ? game.GetPerfectScore() : 0);
        }
        previousPoint = null;
    }

    /// <summary>
    /// Rises fast and slows down: 0 to 1.5 at t 0.5 gives 1.125.
    /// </summary>
    public static float EaseOutQuad(float from, float to, float t) => from + (to - from) * (1 - (1 - t) * (1 - t));

    /// <summary>
    /// Starts slowly and speeds up: 1.5 to 0 at t 0.5 gives 1.125, mirroring the rise.
    /// </summary>
    public static float EaseInQuad(float from, float to, float t) => from + (to - from) * t * t;

    // ---- rows -------------------------------------------------------------------------------

    /// <summary>The current row becomes the open one; the runner targets the next, planning a long splash for a long gap.</summary>
    public void SetNextPoint(Point point, bool isLast)
    {
        // The old target is read here and on the next line before nextPoint is replaced. On the
        // first call there is none, so the gap is measured from depth 0 and no row is open.
        lastZ = nextPoint?.GetZ() ?? 0f;
        previousPoint = nextPoint;
        nextPoint = point;
        isLastPoint = isLast;
        distanceZ = point.GetZ() - lastZ;
        if (isLast)
        {
            animator?.ResetTrigger(SPECIAL_ATTACK);
            Trigger(JUMP);
            isLongSplash = false;
        }
        else if (point.HasPlatforms && !isRainbowActive)
        {
            isLongSplash = CheckLongSplash(distanceZ);
        }
    }

    /// <summary>The longest long splash shorter than the gap, never the one just played; false when none fits.</summary>
    public bool CheckLongSplash(float distance)
    {
        var n = Math.Min(MAX_LONG_SPLASHES, longSplashDistances.Length);
        var index = -1;
        // Goes from the shortest splash to the longest that is still below the gap. With 43, 36,
        // 30 and 20, a gap of 32 passes 20 and 30, stops at 36 and gives index 2.
        for (var i = n - 1; i >= 0 && distance > longSplashDistances[i]; i--)
            index = i;
        if (index < 0)
            return false;
        // A repeat falls back to the next shorter splash: index 2 becomes 3. After index 3 nothing
        // is left, so the method returns false and clears the memory, which allows index 3 again
        // next time.
        if (index == lastLongSplashId)
            index++;
        if (index < n)
        {
            lastLongSplashId = longSplashId = index;
            return true;
        }
        lastLongSplashId = -1;
        return false;
    }

    /// <summary>Judges the row reached: colour switch, then the breath's explosions, or obstacles and then cuts.</summary>
    public void CheckScore()
    {
        if (game is not { } g || nextPoint is not { } row)
            return;
        var position = display?.Position ?? Transform.Position;
        if (row.IsColorSwitch)
            g.TriggerColorChange();
        // The rainbow skips the obstacle check altogether, so no life can be lost while it lasts.
        if (isRainbowActive)
        {
            if (row.CheckExplodeBlocks(position))
                HitFeedback(UIFeedbackType.ImpactHeavy);
            g.SettlePoint(isLastPoint);
            return;
        }
        ParticleSystem? effect = null;
        var invincible = invincibleTicker > 0;
        if (row.CheckHitObstacle(position, invincible))
        {
            HapticFeedback.Generate(UIFeedbackType.ImpactHeavy);
            SoundSystem.Instance?.PlaySFX(ExSoundIDs.SFX_HIT_OBSTACLE);
            g.shakingTicker = Game.SHAKING_TIMER;
            if (!invincible)
            {
                g.OnMissPlatform(out var save);
                // A hit that is not saved ends the judging: the row is neither cut nor settled, so
                // it stays the target that Rewind works from.
                if (!save)
                    return;
                row.ForceHitPlatform();
            }
            effect = FX(splashFX, ULTIMATE_ID);
        }
        // The last argument is true for a planned long splash or while invincible. A successful
        // cut below may replace the effect chosen for the obstacle.
        if (row.CheckHitPlatform(position, splashId, isLongSplash || invincible))
        {
            SoundSystem.Instance?.PlayRandomSFX(ExSoundIDs.SFX_SABER_HIT_1, ExSoundIDs.SFX_SABER_HIT_3);
            g.shakingTicker = Game.SHAKING_TIMER;
            // The finish plays its own effect at once and leaves any obstacle effect to be played
            // at the end.
            if (isLastPoint)
            {
                HapticFeedback.Generate(UIFeedbackType.ImpactHeavy);
                Play(FX(splashFX, SPEACIAL_ID));
            }
            else if (invincible)
            {
                HapticFeedback.Generate(UIFeedbackType.ImpactHeavy);
                effect = FX(splashFX, ULTIMATE_ID);
            }
            else if (isTriggerLongSplash && longSplashId >= 0)
            {
                HapticFeedback.Generate(UIFeedbackType.ImpactHeavy);
                effect = FX(longSplashFX, longSplashId);
                isTriggerLongSplash = false;
            }
            else
            {
                HapticFeedback.Generate(UIFeedbackType.ImpactMedium);
                TriggerAttack();
                effect = FX(splashFX, splashId % MAX_SPLASHES_COMBO);
                splashId = (splashId + 1) % MAX_SPLASHES_COMBO;
            }
        }
        g.SettlePoint(isLastPoint);
        Play(effect);
    }

    private void HitFeedback(UIFeedbackType kind)
    {
        HapticFeedback.Generate(kind);
        SoundSystem.Instance?.PlayRandomSFX(ExSoundIDs.SFX_SABER_HIT_1, ExSoundIDs.SFX_SABER_HIT_3);
    }

    /// <summary>Puts the runner <paramref name="rewindTime"/> beatmap units before its current row, running at it again.</summary>
    public void Rewind(float rewindTime)
    {
        // Without a target row there is nothing to measure the rewind from.
        if (nextPoint is not { } row)
            return;
        (lastZ, lastTime, distanceZ) = RunCharacter.RewindTo(Transform, row.GetZ(), GameSpeed, rewindTime);
        if (display is not null)
            display.LocalPosition = display.LocalPosition with { Y = 0 };
        // A splash planned for the old approach no longer matches the new distance, so the plan is
        // dropped.
        isLongSplash = isTriggerLongSplash = false;
        TriggerRun();
    }

    // ---- animation and effects ----------------------------------------------------------------

    public void TriggerAttack()
    {
        attackTicker = ATTACK_TIMER;
        // The animation takes splashId before the callers advance it, so the swing and its effect
        // belong to the same step of the combo.
        animator?.SetInteger(SPLASH, splashId);
        Trigger(ATTACK);
        if (animator is { } a && a.GetLayerWeight(ATTACK_LAYER) < 1)
            a.SetLayerWeight(ATTACK_LAYER, 1);
    }

    private void PlaySplash()
    {
        Play(FX(splashFX, splashId % MAX_SPLASHES_COMBO));
        splashId = (splashId + 1) % MAX_SPLASHES_COMBO;
    }

    /// <summary>
    /// Gives null for an index outside the array, which Play ignores, so a model with fewer effects
    /// still runs.
    /// </summary>
    private static ParticleSystem? FX(ParticleSystem?[] effects, int index) => index >= 0 && index < effects.Length ? effects[index] : null;

    /// <summary>Plays an effect at the runner's sideways position, keeping its own height and depth.</summary>
    private void Play(ParticleSystem? effect)
    {
        if (effect is null || display is null)
            return;
        var p = effect.Transform.Position;
        effect.Transform.Position = p with { X = display.Position.X };
        // An effect still playing is stopped first so that quick cuts each show it from the start.
        if (effect.IsPlaying)
            effect.Stop(true);
        effect.Play(true);
    }

    public void TriggerRun()
    {
        RunCharacter.Wake(animator);
        // Attack triggers left pending would otherwise fire once the runner is running again.
        animator?.ResetTrigger(ATTACK);
        animator?.ResetTrigger(SPECIAL_ATTACK);
        SetBool(RUNNING, true);
        nextRotation = defaultRotation;
    }

    public void Freeze()
    {
        if (animator is { Speed: > 0 } a)
            a.Speed = 0;
    }

    public void TriggerLose()
    {
        SetBool(RUNNING, false);
        Trigger(LOSE);
    }

    public void TriggerWin()
    {
        RunCharacter.Wake(animator);
        SetBool(RUNNING, false);
        Trigger(WIN);
        nextRotation = RunCharacter.FacingCamera;
    }

    public void TriggerRevive() => Trigger(IDLE);

    public void TriggerInvincible()
    {
        // Counted down by UpdateGame only while the game is PLAYING, so a pause does not use it
        // up.
        invincibleTicker = INVINCIBLE_TIMER;
        SetBool(ULTIMATE, true);
    }

    public void ActivateRainbowBreath()
    {
        if (isRainbowActive)
            return;
        isRainbowActive = true;
        modelController?.TriggerRainbowEffect();
        SetBool(RAINBOW_BREATH, true);
        Trigger(START_BREATH);
        // The weight stays at 1 for the whole breath, because UpdateGame does not run the attack
        // fade while the rainbow is active.
        animator?.SetLayerWeight(ATTACK_LAYER, 1);
    }

    public void DeactiveRainbowBreath()
    {
        if (!isRainbowActive)
            return;
        isRainbowActive = false;
        SetBool(RAINBOW_BREATH, false);
        // Starts the fade at its beginning, so the attack layer sinks from 1 to 0 in half a second
        // instead of dropping at once.
        attackTicker = BLENDING_TIMER;
        modelController?.DeactiveRainbowEffect();
    }

    public void SetAnimationSpeed(float value) => RunCharacter.SetSpeed(animator, value);

    public Material? RequestMaterial() => RunCharacter.MaterialOf(display);

    private void SetBool(string name, bool value)
    {
        // Models need not have every parameter: a missing one is skipped, and an unchanged value
        // is not written again.
        if (animator is { } a && a.HasParameter(name) && a.GetBool(name) != value)
            a.SetBool(name, value);
    }

    private void Trigger(string name)
    {
        if (animator is { } a && a.HasParameter(name))
            a.SetTrigger(name);
    }

    public override void UpdateGame(float dt)
    {
        if (display is null || game is not { } g)
            return;
        RunCharacter.Turn(display, nextRotation, dt * ROTATE_RATE);
        var local = display.LocalPosition;
        if (isRainbowActive)
        {
            // Slides the model back to 2 units behind the root at 5 units a second, about 0.4 s.
            // The limit is applied to the target, so from -1.95 a step of 0.1 moves it only 0.05.
            if (local.Z > RAINBOW_OFFSET)
                Drift(MathF.Max(RAINBOW_OFFSET, local.Z - BACKWARD_SPEED * dt) - local.Z);
        }
        else
        {
            if (attackTicker > 0)
            {
                attackTicker -= dt;
                // Twice the time left maps the last 0.5 s to a weight from 1 to 0; at 0.25 s it is
                // 0.5.
                if (attackTicker < BLENDING_TIMER)
                    animator?.SetLayerWeight(ATTACK_LAYER, MathF.Max(0, 2 * attackTicker));
            }
            if (local.Z < 0)
                Drift(MathF.Min(0, local.Z + BACKWARD_SPEED * dt) - local.Z);
        }
        if (g.state != Game.STATE.PLAYING)
            return;
        // Forward does not move the runner on the way to the finish, so the frame time carries it
        // there instead.
        if (isLastPoint)
            UpdatePosition(dt);
        invincibleTicker -= dt;
        // The flag is cleared here once the time is up; the ticker itself goes on below zero,
        // which still counts as not invincible.
        if (invincibleTicker <= 0 && animator is { } an && an.HasParameter(ULTIMATE) && an.GetBool(ULTIMATE))
            an.SetBool(ULTIMATE, false);
    }

    /// <summary>
    /// Moves the model and the pet by the same step, so the pet keeps its distance from the runner.
    /// </summary>
    private void Drift(float dz)
    {
        if (display is null)
            return;
        display.LocalPosition += new Vector3(0, 0, dz);
        if (petParent is not null)
            petParent.LocalPosition += new Vector3(0, 0, dz);
    }
}
