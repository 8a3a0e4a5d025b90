using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Game.UI.Views;

/// <summary>Base of every screen, popup, bar and HUD: the component at the root of a view template, driven by the view manager.</summary>
/// <remarks>Subclasses extend the hooks after calling the base (the creation hook first of all, which finds the view's
/// animator and rectangle).</remarks>
public class UIView : Behaviour
{
    /// <summary>A full-screen view hides the views below it on its layer.</summary>
    public bool isFullscreen = true;

    /// <summary>True while a show or hide animation plays.</summary>
    public bool isInMenuTransision;

    /// <summary>The view's animation, found on its own object when it is created.</summary>
    public ViewAnimator? animator;

    /// <summary>The view's own rectangle, found when it is created.</summary>
    public RectTransform? rectTransform;

    /// <summary>The layer the view lives on; written by the manager before <see cref="OnLoaded"/>.</summary>
    public UILayer layer;

    /// <summary>Creation hook: finds <see cref="animator"/> and <see cref="rectTransform"/> on the view's own object.</summary>
    protected override void Awake()
    {
        animator = GetComponent<ViewAnimator>();
        rectTransform = Transform as RectTransform;
    }

    protected override void OnDestroy() => rectTransform = null;

    /// <summary>True while a show or hide animation plays.</summary>
    public virtual bool IsInAnimation() => isInMenuTransision;

    /// <summary>Starts the show animation when the view has one and is active; otherwise the view counts as shown at once.</summary>
    public virtual void PlayShowAnimation()
    {
        if (animator is null || animator.IsDestroyed || !SceneObject.ActiveInHierarchy)
            return;
        // The flag goes up before the trigger, so an animation that ends at once still leaves it cleared.
        isInMenuTransision = true;
        animator.SetTrigger(ViewAnimator.ShowTrigger);
    }

    /// <summary>Called by the show animation when it starts.</summary>
    public virtual void OnStartPlayingAnimShow()
    {
    }

    /// <summary>Called by the show animation when it ends.</summary>
    public virtual void OnEndPlayingAnimShow() => isInMenuTransision = false;

    /// <summary>Starts the hide animation when the view has one and is active; otherwise the view counts as hidden at once.</summary>
    public virtual void PlayHideAnimation()
    {
        if (animator is null || animator.IsDestroyed || !SceneObject.ActiveInHierarchy)
            return;
        isInMenuTransision = true;
        animator.SetTrigger(ViewAnimator.HideTrigger);
    }

    /// <summary>Called by the hide animation when it starts.</summary>
    public virtual void OnStartPlayingAnimHide()
    {
    }

    /// <summary>Called by the hide animation when it ends.</summary>
    public virtual void OnEndPlayingAnimHide() => isInMenuTransision = false;

    /// <summary>Called once right after the view was created on its layer, with the push's user data.</summary>
    public virtual void OnLoaded(object? userData)
    {
    }

    /// <summary>Called just before the view's object is destroyed.</summary>
    public virtual void OnUnloaded()
    {
    }

    /// <summary>The view became the top of its layer.</summary>
    public virtual void OnActivated()
    {
    }

    /// <summary>The view stopped being the top of its layer.</summary>
    public virtual void OnDeactivated()
    {
    }

    /// <summary>Closes this view: asks the manager to pop it, wherever it stands in its layer.</summary>
    public virtual void OnClose()
    {
        rectTransform = null;
        UIManager.Instance?.PopView(this);
    }

    /// <summary>True when the view's object is active by its own flag.</summary>
    public bool IsActive() => SceneObject.ActiveSelf;

    public void SetActive(bool value) => SceneObject.SetActive(value);

    public void SetLayer(UILayer value) => layer = value;

    public UILayer GetLayer() => layer;

    /// <summary>Destroys the view's object (at the end of the frame).</summary>
    public void Destroy() => Destroy(SceneObject);

    /// <summary>Sets the anchored position of the view's rectangle (nothing without one).</summary>
    public void SetPosition(Vector2 position)
    {
        if (rectTransform is not null)
            rectTransform.AnchoredPosition = position;
    }

    public void SetPosition(float x, float y) => SetPosition(new Vector2(x, y));
}
