/*
 * Plays a view's show or hide animation and tells the UIView on the same object when it starts and
 * ends. SetTrigger ends the running tween, calls the start hook, gets a new tween from
 * customAnimation or Build, and leaves the end hook to that tween's kill callback. With no tween
 * to play, the end hook follows at once, so each accepted trigger gives a start and an end.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Tweening;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.UI.Views;

/// <summary>A view's show and hide animation, made of tweens on real time: the "Show" and "Hide" triggers play it and call the
/// view's start and end hooks.</summary>
/// <remarks>An animation that is replaced or whose object is destroyed still calls its end hook, so the view manager never
/// waits forever.</remarks>
public sealed class ViewAnimator : Behaviour
{
    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";

    /// <summary>The built-in animations.</summary>
    public enum Transition { None, Fade, Scale, SlideFromBottom, SlideFromTop, SlideFromLeft, SlideFromRight }

    /// <summary>
    /// The tween of the latest trigger, or null when idle. Its kill callback clears the field.
    /// </summary>
    private Tween? _running;
    /// <summary>
    /// The position a slide returns to, captured at the first slide and kept from then on.
    /// </summary>
    private Vector2? _restPosition;

    public Transition showTransition = Transition.Fade;
    public Transition hideTransition = Transition.Fade;
    /// <summary>
    /// A duration of zero or less skips the built-in transition, so both hooks run within the
    /// SetTrigger call.
    /// </summary>
    public float showDuration = 0.25f;
    public float hideDuration = 0.2f;
    public Ease showEase = Ease.OutQuad;
    public Ease hideEase = Ease.InQuad;

    /// <summary>When set, builds the tween of the show (true) or hide (false) animation instead of the built-in transitions.</summary>
    public Func<ViewAnimator, bool, Tween?>? customAnimation;

    /// <summary>True while an animation runs.</summary>
    public bool IsPlaying => _running is { IsActive: true };

    /// <summary>Plays the show ("Show") or hide ("Hide") animation; other names are ignored.</summary>
    public void SetTrigger(string trigger)
    {
        bool show;
        if (trigger == ShowTrigger)
            show = true;
        else if (trigger == HideTrigger)
            show = false;
        else
        {
            Log.Warning($"ViewAnimator on '{Name}' has no trigger '{trigger}'.");
            return;
        }
        // Killing first runs the old animation's end hook before the new start hook, so the view
        // sees the two in order and never nested.
        _running?.Kill();
        _running = null;
        var view = GetComponent<UIView>();
        if (show)
            view?.OnStartPlayingAnimShow();
        else
            view?.OnStartPlayingAnimHide();
        Tween? tween = null;
        // A failing animation is logged and leaves the tween null, so it is treated as no
        // animation and the view still gets its end hook.
        try
        {
            tween = customAnimation is not null ? customAnimation(this, show) : Build(show);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"View animation of '{Name}' failed");
        }
        if (tween is null || !tween.IsActive)
        {
            End(view, show);
            return;
        }
        // Captured by this tween's callback alone, so its end hook runs once even if the kill is
        // reported again.
        bool ended = false;
        _running = tween;
        // The kill callback is the single way to the end hook for a playing tween, whether it ran
        // out, was replaced or lost its object.
        tween.SetRealTime().OnKill(() =>
        {
            if (ended)
                return;
            ended = true;
            // Clears the field only if it still holds this tween, so a late callback cannot wipe
            // out a newer animation.
            if (ReferenceEquals(_running, tween))
                _running = null;
            End(view, show);
        });
    }

    private static void End(UIView? view, bool show)
    {
        if (view is null)
            return;
        if (show)
            view.OnEndPlayingAnimShow();
        else
            view.OnEndPlayingAnimHide();
    }

    private Tween? Build(bool show)
    {
        var transition = show ? showTransition : hideTransition;
        float duration = show ? showDuration : hideDuration;
        var ease = show ? showEase : hideEase;
        // Null means nothing to animate; SetTrigger then ends the animation immediately.
        if (transition == Transition.None || duration <= 0f)
            return null;
        var group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        switch (transition)
        {
            case Transition.Fade:
                // Only a show sets its starting value. A hide starts from the current opacity, so
                // interrupting a show causes no jump.
                if (show)
                    group.Alpha = 0f;
                return group.TweenAlpha(show ? 1f : 0f, duration).SetEase(ease).SetTarget(SceneObject);
            case Transition.Scale:
                {
                    if (show)
                    {
                        group.Alpha = 0f;
                        Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
                    }
                    // Scale and opacity run together. A show always scales with OutBack, which
                    // overshoots 1 before settling, so showEase shapes only the opacity here.
                    return Tween.Sequence()
                        .Append(Transform.TweenScale(show ? 1f : 0.8f, duration).SetEase(show ? Ease.OutBack : ease))
                        .Join(group.TweenAlpha(show ? 1f : 0f, duration).SetEase(ease))
                        .SetTarget(SceneObject);
                }
            default:
                {
                    if (Transform is not RectTransform rt)
                        return null;
                    // After a slide-out the object rests at the away position. With rest (0, 0)
                    // and a parent 1920 high, a slide to the bottom leaves it at (0, -1920);
                    // reading the position anew would make the next show end there.
                    var rest = _restPosition ??= rt.AnchoredPosition;
                    var away = rest + SlideOffset(rt, transition);
                    if (show)
                        rt.AnchoredPosition = away;
                    return rt.TweenAnchoredPosition(show ? rest : away, duration).SetEase(ease).SetTarget(SceneObject);
                }
        }
    }

    private static Vector2 SlideOffset(RectTransform rt, Transition transition)
    {
        // Moves by the full size of the parent, or by the object's own size when the parent is not
        // a RectTransform.
        var size = rt.Parent is RectTransform p ? p.Size : rt.Size;
        return transition switch
        {
            Transition.SlideFromBottom => new Vector2(0, -size.Y),
            Transition.SlideFromTop => new Vector2(0, size.Y),
            Transition.SlideFromLeft => new Vector2(-size.X, 0),
            _ => new Vector2(size.X, 0),
        };
    }

    /// <summary>
    /// Killing the tween triggers its callback, so a view destroyed halfway still gets its end
    /// hook.
    /// </summary>
    protected override void OnDestroy() => _running?.Kill();
}
