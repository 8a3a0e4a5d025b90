/*
 * Connects a character model to what is hung on it and what animates it. Effects and blades are
 * reparented onto its attach points, and an animation manager is bound to the animator that
 * GetAnimator looks up once and then keeps.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;

namespace Zephyrdune.Game.Gameplay.Characters;

/// <summary>On the root of every character model: where effects and blades attach, its flat shadow, its animator and animation manager.</summary>
public sealed class ModelController : Behaviour
{
    public Transform? effectPoint;
    public Transform? bladePoint;
    public SceneObject? planeShadowObject;
    public Animator? animator;
    public CharacterAnimationManager? characterAnimationManager;

    public Animator? GetAnimator() => animator ??= SceneObject.GetComponent<Animator>();

    public void SetController(AnimatorController? controller)
    {
        if (GetAnimator() is { } a)
            a.Controller = controller;
    }

    public void SetPlaneShadowVisible(bool visible) => planeShadowObject?.SetActive(visible);

    public void AttachedToSpine(Transform effect)
    {
        if (effectPoint is not null)
            effect.SetParent(effectPoint, worldPositionStays: false);
    }

    public void AttachedBlade(Transform blade)
    {
        // A blade already on this point is left alone, so its current local pose survives a
        // repeated call.
        if (bladePoint is null || blade.Parent == bladePoint)
            return;
        blade.SetParent(bladePoint, worldPositionStays: false);
        // With worldPositionStays false the blade would carry its old local offset over, so
        // position and rotation are zeroed to line it up with the point.
        blade.LocalPosition = System.Numerics.Vector3.Zero;
        blade.LocalEulerAngles = System.Numerics.Vector3.Zero;
    }

    public void SetCharacterAnimationManager(CharacterAnimationManager? manager)
    {
        if (manager == characterAnimationManager)
            return;
        characterAnimationManager = manager;
        if (manager is null)
            return;
        // An initialised manager only has its animator swapped; a new one gets its animator
        // through Init.
        if (manager.HasInited())
            manager.SetAnimator(GetAnimator());
        else
            manager.Init(GetAnimator());
        manager.Process(0);
    }

    public void TriggerRainbowEffect()
    {
    }

    public void DeactiveRainbowEffect()
    {
    }
}
