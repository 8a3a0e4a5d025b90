using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Game.Gameplay.Effects;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.Gameplay.Skyvault;

/// <summary>The visible tile: shows and hides with its animation and returns itself to the pool once hidden.</summary>
public sealed class MusicPlatform : GameItem
{
    public const string SHOW = "show";
    public const string HIT = "hit";
    public const string PERFECT_HIT = "perfectHit";
    public const string LAST_HIT = "lastHit";
    public const string HIDDEN_STATE = "Hidden";

    public Animator? animator;
    public bool IsLastPlatform;

    /// <summary>Set while the hide animation runs; the animation's end (or <see cref="OnEndAnimationHide"/>) releases the platform.</summary>
    public bool isHiding;

    /// <summary>Seconds of the show and hide moves the platform makes itself (scaling in from below, shrinking away).</summary>
    public const float MOVE_TIME = 0.25f;

    /// <summary>The platform's mesh object, moved by the show, hide and hit motions.</summary>
    public Transform? visual;
    public float motionTime = MOVE_TIME;
    public float hitTime = 1f;

    /// <summary>Lights the tile up on a landing: white for a GREAT, gold and stronger for a PERFECT and the finish.</summary>
    public HitFlash? flash;

    public const float GREAT_FLASH = 0.6f;
    public const float PERFECT_FLASH = 0.9f;

    public void Show()
    {
        if (isHiding || motionTime >= MOVE_TIME)
            motionTime = 0;
        isHiding = false;
        if (animator is not null && animator.HasParameter(SHOW) && !animator.GetBool(SHOW))
            animator.SetBool(SHOW, true);
    }

    public void Dismiss()
    {
        if (!isHiding)
            motionTime = 0;
        isHiding = true;
        if (animator is not null && animator.HasParameter(SHOW) && animator.GetBool(SHOW))
            animator.SetBool(SHOW, false);
        // Hidden before its show clip began, the platform has no hide clip to end: it is free at once.
        if (animator is { Controller: not null } && animator.GetCurrentStateInfo(0).IsName(HIDDEN_STATE))
            OnEndAnimationHide();
    }

    /// <summary>The end of the hide animation: back to the game's pool (the finish platform belongs to the scene and stays).</summary>
    public void OnEndAnimationHide()
    {
        isHiding = false;
        flash?.Stop();
        if (IsLastPlatform)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (game is { } g)
        {
            g.RemoveObject(this);
            g.OnPlatformHide(SceneObject);
        }
    }

    public void TriggerPerfectFX()
    {
        hitTime = 0;
        flash?.Flash(Palette.Primary, IsLastPlatform ? 1f : PERFECT_FLASH);
        animator?.SetTrigger(IsLastPlatform ? LAST_HIT : PERFECT_HIT);
    }

    public void TriggerGreatFX()
    {
        hitTime = 0;
        if (IsLastPlatform)
            flash?.Flash(Palette.Primary, 1f);
        else
            flash?.Flash(Palette.TextPrimary, GREAT_FLASH);
        animator?.SetTrigger(IsLastPlatform ? LAST_HIT : HIT);
    }

    protected override void OnEnable() => Show();

    protected override void Update() => Step(Clock.DeltaTime);

    /// <summary>One frame of the platform's own motion: rising in, a dip when landed on, shrinking away, then the hide's end.</summary>
    public void Step(float dt)
    {
        // A platform with its own animator moves by its clips, whose hide clip ends with the hide event.
        if (visual is null)
            return;
        hitTime += dt;
        if (motionTime < MOVE_TIME)
        {
            motionTime += dt;
            if (isHiding && motionTime >= MOVE_TIME)
            {
                Pose(0, 0);
                OnEndAnimationHide();
                return;
            }
        }
        var f = Math.Clamp(motionTime / MOVE_TIME, 0, 1);
        var shown = isHiding ? 1 - f * f : 1 - (1 - f) * (1 - f);
        var dip = hitTime < 0.3f ? -0.25f * MathF.Sin(MathF.PI * hitTime / 0.3f) : 0f;
        Pose(shown, dip);
    }

    private void Pose(float shown, float dip)
    {
        if (visual is null)
            return;
        visual.LocalScale = new System.Numerics.Vector3(MathF.Max(0.01f, shown));
        visual.LocalPosition = new System.Numerics.Vector3(0, (shown - 1) * 1.5f + dip, 0);
    }
}
