using Zephyrdune.Engine;
using Zephyrdune.Game.UI.Events;

namespace Zephyrdune.Game.Gameplay;

/// <summary>The win or lose icon shown between the end of a run and the result screen.</summary>
public sealed class ResultIcon : Behaviour
{
    /// <summary>Seconds either icon animation lasts before it reports its end.</summary>
    public const float AnimationSeconds = 1.2f;

    public RunAnimator animator = new();
    public CallbackList OnFinishPlaying = new();
    private Routine? _playing;

    public void SetActive(bool value) => SceneObject.SetActive(value);

    /// <summary>Fires "Win" or "Lose"; the animation's end calls <see cref="FinishPlayAnimation"/>.</summary>
    public void PlayAnimation(bool isWin)
    {
        animator.SetTrigger(isWin ? "Win" : "Lose");
        StopRoutine(_playing);
        _playing = IsActiveAndEnabled ? StartRoutine(PlayRoutine()) : null;
    }

    /// <summary>The end of both icon animations.</summary>
    public void FinishPlayAnimation() => OnFinishPlaying.Invoke();

    private System.Collections.IEnumerator PlayRoutine()
    {
        yield return new WaitForSeconds(AnimationSeconds);
        _playing = null;
        FinishPlayAnimation();
    }
}
