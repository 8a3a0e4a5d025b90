/*
 * Shows a progress counter whose text comes from currentTarget and maxTarget and whose visibility
 * is run by one routine. SetTarget and NextTarget set ticker to zero, which prolongs a popup
 * already showing, and StartShowing starts a routine only when none is held. For that reason
 * showingRoutine has to be cleared wherever the routine ends or is stopped.
 */
using System.Collections;
using System.Globalization;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Game.Gameplay.Hud;

/// <summary>A counter popup "current/maximum" that stays up for two seconds after each change.</summary>
public sealed class TargetUpdater : Behaviour
{
    public const float displayTime = 2.0f;

    public Label? content;
    public Animator? animator;
    public int maxTarget = 4;
    public int currentTarget;
    public Routine? showingRoutine;
    public float ticker;

    public void SetTarget(int target)
    {
        maxTarget = target;
        UpdateTarget();
        ticker = 0f;
        // A hide trigger still pending from the last popup would close the new one.
        animator?.ResetTrigger("hide");
        StartShowing();
    }

    public void NextTarget()
    {
        ticker = 0f;
        currentTarget++;
        // The count goes on past the maximum but the text does not: after "4/4" another call
        // leaves "4/4" standing.
        if (currentTarget <= maxTarget)
        {
            UpdateTarget();
        }
        StartShowing();
    }

    public void Reset()
    {
        currentTarget = 0;
        if (showingRoutine is not null)
        {
            StopRoutine(showingRoutine);
            animator?.SetTrigger("hide");
            showingRoutine = null;
        }
        else
        {
            UpdateTarget();
        }
    }

    public void UpdateTarget()
    {
        if (content is not null)
        {
            content.Text = currentTarget.ToString(CultureInfo.InvariantCulture) + "/" + maxTarget.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnDisable()
    {
        StopRoutine(showingRoutine);
        // A stale reference here would keep StartShowing from ever starting the popup again.
        showingRoutine = null;
        base.OnDisable();
    }

    private void StartShowing()
    {
        if (showingRoutine is null && IsActiveAndEnabled)
        {
            showingRoutine = StartRoutine(StartShowingProgress());
        }
    }

    private IEnumerator StartShowingProgress()
    {
        animator?.SetTrigger("show");
        while (ticker < displayTime)
        {
            ticker += Clock.DeltaTime;
            yield return null;
        }
        showingRoutine = null;
        animator?.SetTrigger("hide");
    }
}
