using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Game.UI.Events;

namespace Zephyrdune.Game.Gameplay;

/// <summary>The win or lose icon shown between the end of a run and the result screen.</summary>
public sealed class ResultIcon : Behaviour
{
    /// <summary>Seconds either icon animation lasts before it reports its end.</summary>
    public const float AnimationSeconds = 1.2f;

    public Animator? animator;
    public CallbackList OnFinishPlaying = new();

    /// <summary>Called with the outcome when an animation starts, so the icon can show it.</summary>
    public event Action<bool>? Playing;

    private Routine? _playing;

    public void SetActive(bool value) => SceneObject.SetActive(value);

    /// <summary>Fires "Win" or "Lose"; the animation's end calls <see cref="FinishPlayAnimation"/>.</summary>
    public void PlayAnimation(bool isWin)
    {
        animator?.SetTrigger(isWin ? "Win" : "Lose");
        Playing?.Invoke(isWin);
        StopRoutine(_playing);
        _playing = IsActiveAndEnabled ? StartRoutine(PlayRoutine()) : null;
    }

    /// <summary>The end of both icon animations.</summary>
    public void FinishPlayAnimation() => OnFinishPlaying.Invoke();

    protected override void Awake() => animator ??= GetComponent<Animator>();

    private IEnumerator PlayRoutine()
    {
        yield return new WaitForSeconds(AnimationSeconds);
        _playing = null;
        FinishPlayAnimation();
    }
}
