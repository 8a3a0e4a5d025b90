using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Game.Gameplay.Effects;
using Zephyrdune.Game.UI.Theme;

namespace Zephyrdune.Game.Gameplay.Kestrel;

/// <summary>One block, rainbow block, obstacle or the finish arch: its animation states and its way back to the pool once hidden.</summary>
public sealed class MusicPlatform : GameItem
{
    public const string SHOW = "show";
    public const string HIT = "hit";
    public const string EXPLODE = "explode";
    public const string LAST_HIT = "lastHit";
    public const string SPLASH_ID = "splashID";
    public const string HIDDEN_STATE = "Hidden";

    public Animator? animator;
    public bool IsLastPlatform;
    public bool IsRainbowPlatform;

    /// <summary>Lights the object up as it is cut (gold: every cut is a PERFECT) or blown up by the rainbow breath (white).</summary>
    public HitFlash? flash;

    public const float CUT_FLASH = 0.9f;
    public const float EXPLODE_FLASH = 0.75f;

    /// <summary>True until the object is cut or exploded; set again whenever it is activated.</summary>
    public bool isMiss = true;

    /// <summary>Called when the hide animation has ended; the game's pool takes the object back.</summary>
    public Action<MusicPlatform>? DismissEvent;

    public bool IsMissed => isMiss;

    protected override void OnEnable()
    {
        if (animator is not null && animator.HasParameter(SHOW) && !animator.GetBool(SHOW))
            animator.SetBool(SHOW, true);
        isMiss = true;
    }

    public void Explode()
    {
        animator?.SetTrigger(EXPLODE);
        flash?.Flash(Palette.TextPrimary, EXPLODE_FLASH);
        isMiss = false;
    }

    public void TriggerHit(int splashID)
    {
        if (IsLastPlatform)
        {
            TriggerLastHit();
            return;
        }
        animator?.SetInteger(SPLASH_ID, splashID);
        animator?.SetTrigger(HIT);
        flash?.Flash(Palette.Primary, CUT_FLASH);
        isMiss = false;
    }

    public void TriggerLastHit()
    {
        animator?.SetTrigger(LAST_HIT);
        flash?.Flash(Palette.Primary, 1f);
    }

    public void Dismiss()
    {
        animator?.ResetTrigger(EXPLODE);
        if (animator is not null && animator.HasParameter(SHOW) && animator.GetBool(SHOW))
            animator.SetBool(SHOW, false);
        // Hidden before its show clip began, or with no clips at all, the object has no hide clip to end: it is free at once.
        if (animator is not { Controller: not null } || animator.GetCurrentStateInfo(0).IsName(HIDDEN_STATE))
            OnEndAnimationHide();
    }

    /// <summary>The hide animation's end event.</summary>
    public void OnEndAnimationHide()
    {
        // Once back in its pool the object must not be returned again by a late event.
        var dismissed = DismissEvent;
        DismissEvent = null;
        dismissed?.Invoke(this);
    }
}
