/*
 * Moves and turns a companion figure toward two targets, nextPosition and nextRotation.
 * BackToIdlePosition sets them once, while following recomputes them from the owner in each Step.
 * Step then walks the display at constant speed and eases its rotation. Without a display nothing
 * moves, and following without an owner keeps the last targets.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;

namespace Zephyrdune.Game.Gameplay.Characters;

/// <summary>A companion figure: stands at its idle place, or mirrors its owner's sideways offset and looks at it.</summary>
public sealed class Pet : Behaviour
{
    public const float MOVE_SPEED = 1.25f;
    public const float ROTATE_RATE = 10f;

    public Transform? display;
    public Animator? animator;
    /// <summary>
    /// Held in the space of the display's parent, whereas nextRotation is a world rotation.
    /// </summary>
    public Vector3 nextPosition;
    public Quaternion nextRotation = Quaternion.Identity;
    public Transform? owner;
    public bool isFollowOwner;

    public void SetOwner(Transform? value) => owner = value;

    public void FollowOwner() => isFollowOwner = true;

    public void BackToIdlePosition(Vector3 position)
    {
        // Cleared first, because Step would otherwise overwrite the idle target with one taken
        // from the owner.
        isFollowOwner = false;
        nextPosition = position;
        if (display is null)
            return;
        if (display.LocalPosition == position)
        {
            SetRun(false);
            nextRotation = LookAlong(position + new Vector3(0, 0, -1));
        }
        else
        {
            nextRotation = LookAlong(display.LocalPosition - position);
        }
    }

    public void Freeze()
    {
        if (animator is { Speed: > 0 })
            animator.Speed = 0;
    }

    public void UnFreeze()
    {
        // Acts only on a stopped animator and resumes at speed 1, whatever speed it had before
        // Freeze.
        if (animator is { Speed: 0 })
            animator.Speed = 1;
    }

    /// <summary>One frame of following and turning; the engine calls it through <see cref="Update"/>.</summary>
    public void Step(float dt)
    {
        if (display is null)
            return;
        if (isFollowOwner && owner is not null)
        {
            // An owner at local X 2 sends the pet to X -2, with Y and Z at 0.
            nextPosition = new Vector3(-owner.LocalPosition.X, 0, 0);
            var toOwner = owner.Position - display.Position;
            // Dropping the height difference keeps the pet upright when its owner is higher or
            // lower.
            toOwner.Y = 0;
            nextRotation = LookAlong(toOwner);
        }
        var position = display.LocalPosition;
        if (position != nextPosition)
        {
            SetRun(true);
            var step = MOVE_SPEED * dt;
            var rest = nextPosition - position;
            // Landing exactly on the target prevents overshoot and lets the inequality test above
            // settle. With dt 0.1 the step is 0.125, so a remaining 0.1 snaps while 0.5 moves on
            // by 0.125.
            if (rest.Length() <= step)
            {
                display.LocalPosition = nextPosition;
                if (!isFollowOwner)
                {
                    nextRotation = LookAlong(nextPosition + new Vector3(0, 0, -1));
                    SetRun(false);
                }
            }
            else
            {
                display.LocalPosition = position + Vector3.Normalize(rest) * step;
            }
        }
        // The blend is capped at 1 so that a frame longer than 0.1 s reaches the target rotation
        // without passing it; at dt 0.02 it covers a fifth of the way.
        if (display.Rotation != nextRotation)
            display.Rotation = Quaternion.Slerp(display.Rotation, nextRotation, Math.Min(1f, ROTATE_RATE * dt));
    }

    protected override void Awake()
    {
        if (display is not null)
        {
            nextPosition = display.LocalPosition;
            nextRotation = display.Rotation;
        }
    }

    protected override void Start() => BackToIdlePosition(Vector3.UnitX);

    protected override void Update() => Step(Clock.DeltaTime);

    private void SetRun(bool value)
    {
        // Checking for the parameter lets animators without "run" be used, and the comparison
        // skips redundant writes.
        if (animator is not null && animator.HasParameter("run") && animator.GetBool("run") != value)
            animator.SetBool("run", value);
    }

    /// <summary>The rotation that looks along a direction with the world's up (identity for a zero direction).</summary>
    public static Quaternion LookAlong(Vector3 direction)
    {
        // Normalizing a zero vector would give NaN components and spoil the rotation.
        if (direction.LengthSquared() < 1e-12f)
            return Quaternion.Identity;
        var f = Vector3.Normalize(direction);
        var yaw = MathF.Atan2(f.X, f.Z);
        // Positive pitch tips +Z downward, hence the minus sign for looking up. The clamp keeps
        // rounding just past 1 from making Asin return NaN.
        var pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
