using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Particles;
using Zephyrdune.Engine.Physics;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Game.Gameplay.Characters;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Gameplay.Skyvault;

/// <summary>
/// The player's figure: carried forward by the course clock, steered sideways, and judged at every landing by its
/// sideways distance from the tile's centre. Each hop's clip is scrubbed to the hop's progress so it lands on the tile.
/// </summary>
public sealed class Character : GameItem, IRunCharacter<Point>
{
    public const float PERFECT_DISTANCE = 0.35f;
    public const float GREAT_DISTANCE = 0.85f;
    public const float MOVE_RANGE = 2f;
    public const float INVINCIBLE_TIMER = 2f;
    public const float ROTATE_RATE = 30f;
    public const float DROP_VEL = 4f;
    public const float JUMP_HEIGHT = 1f;
    public const float SMALL_JUMP_HEIGHT = 0.65f;
    public const float SPRINT_JUMP_HEIGHT = 0.45f;
    public const float SPRINT_DISTANCE = 2f;
    public const float SMALL_DISTANCE = 4.5f;
    public const float SMALL_LONG_DISTANCE = 7f;
    public const float NORMAL_DISTANCE = 9f;
    public const float LONG_DISTANCE = 16f;
    public const string FINISH_JUMP = "FrontFlip";

    public static readonly string[] SPRINT_RUN_ANIM = ["SpRun_L", "SpRun_R"];
    public static readonly string[] SMALL_RUN_ANIM = ["Run_L", "Run_R"];
    public static readonly string[] SMALL_JUMP_ANIM = ["jump_L", "jump_R"];
    public static readonly string[] SMALL_LONG_JUMP_ANIM = ["LJump_L", "LJump_R"];
    public static readonly string[] NORMAL_JUMP_ANIM =
        ["FrontFlip", "jumpSpin", "Spin", "Angel", "Ballerina_Frontflip", "Chill", "Happy", "Hero_Push", "Kungfu", "Leg_Stretch", "Meditation", "MrDune"];
    public static readonly string[] LONG_JUMP_ANIM =
        ["CannonBall", "TwistFlip", "Paparazzi", "Princess", "Selfie", "Spiderdune", "Star", "Superdune", "Upside_down_windmill", "Whatever"];

    // Shared by every character for the life of the process, so the clips keep cycling from run to run.
    public static int smallJumpID = -1;
    public static int normalJumpID = -1;
    public static int longJumpID = -1;

    public ParticleSystem? effectX10;
    public Transform? display { get; set; }
    public Animator? animator;
    public Rigidbody? body;
    public Quaternion nextRotation = Quaternion.Identity;
    public float invincibleTicker;
    public float jumpHeight = JUMP_HEIGHT;
    public string jumpAnimName = "";
    public Point? nextPoint;
    public bool isLastPoint { get; set; }
    public float lastZ;
    public float distanceZ;
    public float lastTime { get; set; }

    public readonly RunFigureMount figure = new();

    public float GameSpeed => game?.GAME_SPEED ?? Game.DEFAULT_SPEED;

    public override void GameStart() => figure.Start(this, Transform,
        () => CharacterController.Instance?.actionSkyvaultController ?? CharacterFigures.SkyvaultController(), SetModel);

    /// <summary>Takes a built model as the display: its animator, a kinematic body, the combo effect on its spine.</summary>
    public void SetModel(SceneObject? model)
    {
        if (model is null)
            return;
        display = model.Transform;
        animator = model.GetComponent<Animator>();
        body = model.GetComponent<Rigidbody>();
        if (body is null)
        {
            body = model.AddComponent<Rigidbody>();
            SetPhysics(false);
        }
        display.LocalPosition = Vector3.Zero;
        display.LocalEulerAngles = Vector3.Zero;
        nextRotation = display.Rotation;
        if (effectX10 is not null && model.GetComponent<ModelController>() is { } controller)
            controller.AttachedToSpine(effectX10.Transform);
    }

    /// <summary>Starts a hop from the current target to <paramref name="point"/>.</summary>
    public void SetNextPoint(Point point, bool isLast)
    {
        lastZ = nextPoint?.GetZ() ?? 0f;
        isLastPoint = isLast;
        nextPoint = point;
        distanceZ = point.GetZ() - lastZ;
        SetAnimationSpeed(0);
        CalculateJumpAnimation();
        animator?.Play(jumpAnimName, 0, 0);
    }

    /// <summary>Picks the hop's clip and height from its length: sprints, short runs and jumps alternate sides; normal and long jumps cycle.</summary>
    public void CalculateJumpAnimation()
    {
        jumpHeight = JUMP_HEIGHT;
        (jumpAnimName, jumpHeight) = ChooseClip(distanceZ, isLastPoint);
    }

    /// <summary>The clip and height of a hop of length <paramref name="d"/>; advances the shared rotating indices.</summary>
    public static (string Clip, float Height) ChooseClip(float d, bool isFinal)
    {
        if (isFinal)
            return (FINISH_JUMP, JUMP_HEIGHT);
        if (d <= NORMAL_DISTANCE)
        {
            smallJumpID = (smallJumpID + 1) % 2;
            if (d <= SPRINT_DISTANCE)
                return (SPRINT_RUN_ANIM[smallJumpID], SPRINT_JUMP_HEIGHT);
            if (d <= SMALL_DISTANCE)
                return (SMALL_RUN_ANIM[smallJumpID], SMALL_JUMP_HEIGHT);
            return (d < SMALL_LONG_DISTANCE ? SMALL_JUMP_ANIM[smallJumpID] : SMALL_LONG_JUMP_ANIM[smallJumpID], JUMP_HEIGHT);
        }
        if (d <= LONG_DISTANCE)
        {
            normalJumpID = (normalJumpID + 1) % NORMAL_JUMP_ANIM.Length;
            return (NORMAL_JUMP_ANIM[normalJumpID], JUMP_HEIGHT);
        }
        longJumpID = (longJumpID + 1) % LONG_JUMP_ANIM.Length;
        return (LONG_JUMP_ANIM[longJumpID], JUMP_HEIGHT);
    }

    /// <summary>Moves forward unless on the final hop (which moves itself).</summary>
    public void Forward(float time) => RunCharacter.Forward(this, time);

    /// <summary>The hop step: forward by the clock's advance, the clip scrubbed to the progress, the landing judged at its end.</summary>
    public void UpdatePosition(float diff)
    {
        if (display is null)
            return;
        var root = Transform.Position;
        root.Z += diff * GameSpeed;
        Transform.Position = root;
        var s = root.Z - lastZ;
        var length = distanceZ;
        // A hop of no length (a revive onto the tile it stands on) has landed at its first step.
        var n = length > 0 ? s / length : 1f;
        animator?.Play(jumpAnimName, 0, Math.Clamp(n, 0f, 1f));
        var progress = n;
        if (n >= 1)
        {
            var wasFinal = isLastPoint;
            CheckScore();
            progress = wasFinal ? 1f : n - 1f;
        }
        var u = length > 0 ? s / (length / 2f) : 2f;
        var height = progress <= 0.5f && n < 1
            ? jumpHeight * u * (2 - u)
            : jumpHeight * (1 - MathF.Pow(MathF.Min(MathF.Max(u - 1, 0), 1), 2));
        var x = display.Position.X;
        if (isLastPoint)
            x += (0 - x) * Math.Clamp(progress, 0, 1);
        display.Position = new Vector3(x, MathF.Max(0, height), display.Position.Z);
    }

    /// <summary>Sideways steering; the model's whole offset from the root stays within <see cref="MOVE_RANGE"/>.</summary>
    public void Move(float x)
    {
        if (display is null || isLastPoint)
            return;
        display.LocalPosition = ClampOffset(display.LocalPosition + new Vector3(x, 0, 0));
    }

    public static Vector3 ClampOffset(Vector3 offset) => offset.Length() > MOVE_RANGE ? Vector3.Normalize(offset) * MOVE_RANGE : offset;

    /// <summary>Judges the landing on the target tile by the sideways distance; off the tile goes to the game's miss path.</summary>
    public void CheckScore()
    {
        if (game is null || display is null)
            return;
        var d = MathF.Abs(display.Position.X - (nextPoint?.GetX() ?? 0f));
        if (d <= GREAT_DISTANCE || invincibleTicker > 0)
        {
            OnHit(d, false);
            return;
        }
        game.OnMissPlatform(out var save);
        if (save)
            OnHit(d, true);
    }

    public void OnHit(float distance, bool keepCombo)
    {
        if (game is not { } g)
            return;
        if (nextPoint is { } p)
        {
            if (distance <= PERFECT_DISTANCE)
            {
                p.TriggerPerfectFX();
                g.TriggerPerfect();
            }
            else
            {
                if (!keepCombo)
                    g.OnMissCombo();
                p.TriggerGreatFX();
                g.TriggerGreat();
            }
        }
        HapticFeedback.Generate(UIFeedbackType.ImpactLight);
        g.SettlePoint(isLastPoint);
    }

    /// <summary>Puts the character <paramref name="rewind"/> beatmap units of travel before its target tile, hopping towards it again.</summary>
    public void Rewind(float rewind)
    {
        if (nextPoint is null)
            return;
        (lastZ, lastTime, distanceZ) = RunCharacter.RewindTo(Transform, nextPoint.GetZ(), GameSpeed, rewind);
        if (display is not null)
            display.Position = new Vector3(display.Position.X, 0, display.Position.Z);
        SetAnimationSpeed(0);
        CalculateJumpAnimation();
        animator?.Play(jumpAnimName, 0, 0);
    }

    public void TriggerRevive()
    {
        animator?.SetTrigger(CharacterFigures.IDLE);
        SetPhysics(false);
    }

    public void TriggerLose()
    {
        RunCharacter.Wake(animator);
        SetPhysics(true);
        if (body is not null)
            body.Velocity = new Vector3(0, -DROP_VEL, 0);
    }

    public void TriggerWin()
    {
        RunCharacter.Wake(animator);
        animator?.SetTrigger(CharacterFigures.WIN);
        nextRotation = RunCharacter.FacingCamera;
    }

    public void TriggerInvincible() => invincibleTicker = INVINCIBLE_TIMER;

    public void SetAnimationSpeed(float value) => RunCharacter.SetSpeed(animator, value);

    public void TriggerEffect()
    {
        if (effectX10 is { IsPlaying: false } fx)
            fx.Play(true);
    }

    public void StopEffect()
    {
        if (effectX10 is { IsPlaying: true } fx)
            fx.Stop(true);
    }

    public Material? RequestMaterial() => RunCharacter.MaterialOf(display);

    public override void UpdateGame(float dt)
    {
        if (display is null)
            return;
        RunCharacter.Turn(display, nextRotation, ROTATE_RATE * dt);
        if (game?.state != Game.STATE.PLAYING)
            return;
        if (isLastPoint)
            UpdatePosition(dt);
        if (invincibleTicker > 0)
            invincibleTicker -= dt;
    }

    protected override void OnDestroy()
    {
        if (effectX10 is not null)
            Destroy(effectX10.SceneObject);
        base.OnDestroy();
    }

    private void SetPhysics(bool on)
    {
        if (body is null)
            return;
        body.IsKinematic = !on;
        if (!on)
            body.Velocity = Vector3.Zero;
    }
}
