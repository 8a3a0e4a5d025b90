using System.Numerics;

namespace Zephyrdune.Engine.Tweening;

/// <summary>A value animated over time: waits its delay, runs its duration along an ease, then completes (or is killed first).</summary>
/// <remarks>Tweens advance once per frame at the end of the update phase, starting in the frame after they were made, by game
/// time (or real time when set). A routine can yield a tween to wait for its end.</remarks>
public abstract class Tween : CustomYieldInstruction
{
    private Action? _onStart, _onUpdate, _onComplete, _onKill;
    private Func<float, float>? _customEase;

    protected Tween(float duration)
    {
        Duration = float.IsNaN(duration) ? 0f : Math.Max(0f, duration);
    }

    /// <summary>Seconds from start to end (after the delay).</summary>
    public float Duration { get; protected set; }

    /// <summary>Seconds before the tween starts.</summary>
    public float Delay { get; internal set; }

    /// <summary>The ease curve (out-quad unless set).</summary>
    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>True when the tween runs on real time, unaffected by the time scale.</summary>
    public bool UsesRealTime { get; internal set; }

    /// <summary>What the tween animates; a destroyed object kills the tween; <see cref="TweenEngine.Kill"/> finds tweens by it.</summary>
    public object? Target { get; internal set; }

    /// <summary>True once the delay passed and the tween began.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>True once the tween reached its end.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True once the tween was killed.</summary>
    public bool IsKilled { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Seconds passed, the delay included.</summary>
    public float Elapsed => (float)ElapsedTime;

    public override bool KeepWaiting => IsActive;

    internal double ElapsedTime;
    internal int CreatedFrame;
    internal bool InSequence;

    /// <summary>Delay plus duration.</summary>
    public float TotalDuration => Delay + Duration;

    /// <summary>The tween itself: yield it from a routine to wait for its end.</summary>
    public Tween WaitForCompletion() => this;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and raises its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
            Goto(TotalDuration + 1e-3, true);
        if (IsComplete)
        {
            FireKill();
            return;
        }
        IsKilled = true;
        OnKilled();
        FireKill();
    }

    /// <summary>Jumps to the end, raises the completion and stops.</summary>
    public void Complete() => Kill(true);

    // ---- factories ----------------------------------------------------------------------------

    /// <summary>Animates a float from its value at the start to <paramref name="endValue"/>.</summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        TweenEngine.Add(new ValueTween<float>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    /// <summary>Animates a 2-vector.</summary>
    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        TweenEngine.Add(new ValueTween<Vector2>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    /// <summary>Animates a 3-vector.</summary>
    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        TweenEngine.Add(new ValueTween<Vector3>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    /// <summary>Animates a colour, component by component (alpha included).</summary>
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        TweenEngine.Add(new ValueTween<Color>(getter, setter, endValue, duration,
            static (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t)));

    /// <summary>A new, empty sequence.</summary>
    public static Sequence Sequence() => TweenEngine.Add(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds.</summary>
    public static Sequence DelayedCall(float delay, Action callback) => Sequence().AppendInterval(delay).AppendCallback(callback);

    // ---- settings (see TweenSettings for the chainable forms) ---------------------------------

    internal void SetCustomEase(Func<float, float>? ease) => _customEase = ease;

    internal void AddOnStart(Action a) => _onStart += a;
    internal void AddOnUpdate(Action a) => _onUpdate += a;
    internal void AddOnComplete(Action a) => _onComplete += a;
    internal void AddOnKill(Action a) => _onKill += a;

    // ---- stepping ------------------------------------------------------------------------------

    /// <summary>True when the target object was destroyed.</summary>
    internal bool IsTargetGone() => Target switch
    {
        EngineObject o => o.IsDestroyed,
        Transform t => t.SceneObject is null || t.SceneObject.IsDestroyed,
        _ => false,
    };

    internal void Advance(float dt)
    {
        if (!IsActive)
            return;
        if (IsTargetGone())
        {
            Kill();
            return;
        }
        ElapsedTime += dt;
        Goto(ElapsedTime, false);
    }

    /// <summary>Moves to a time (the delay included): starts, applies the eased value, completes at the end.</summary>
    internal void Goto(double time, bool forced)
    {
        if (!IsActive)
            return;
        if (time < Delay && !forced)
            return;
        if (!IsStarted)
        {
            IsStarted = true;
            OnStarted();
            _onStart?.Invoke();
            if (!IsActive)
                return;
        }
        double local = time - Delay;
        bool done = forced || Duration <= 0f || local >= Duration - 1e-5;
        float p = done ? 1f : (float)(local / Duration);
        Apply(done ? 1f : Evaluate(p), local);
        _onUpdate?.Invoke();
        if (done && IsActive)
        {
            IsComplete = true;
            _onComplete?.Invoke();
            FireKill();
        }
    }

    private void FireKill()
    {
        var k = _onKill;
        _onKill = null;
        k?.Invoke();
    }

    private float Evaluate(float p) => _customEase is not null ? _customEase(p) : Easing.Evaluate(Ease, p);

    /// <summary>Runs once when the delay has passed (value tweens read their start value here).</summary>
    protected virtual void OnStarted()
    {
    }

    /// <summary>Applies the eased progress (0 to 1, may overshoot); <paramref name="localTime"/> is the time since the start.</summary>
    protected abstract void Apply(float eased, double localTime);

    /// <summary>Runs when the tween is killed before its end.</summary>
    protected virtual void OnKilled()
    {
    }
}
