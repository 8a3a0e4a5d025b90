namespace Zephyrdune.Engine.Tweening;

/// <summary>Chainable settings of a tween (each returns the tween itself).</summary>
public static class TweenSettings
{
    /// <summary>Seconds to wait before starting.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!tween.IsStarted)
            tween.Delay = float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds);
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        tween.SetCustomEase(null);
        return tween;
    }

    /// <summary>A custom ease: progress 0..1 in, eased progress out.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> ease) where T : Tween
    {
        tween.SetCustomEase(ease);
        return tween;
    }

    /// <summary>Runs on real time (true) or on game time (false, the default).</summary>
    public static T SetRealTime<T>(this T tween, bool realTime = true) where T : Tween
    {
        tween.UsesRealTime = realTime;
        return tween;
    }

    /// <summary>Ties the tween to an object: it is killed when the object is destroyed and found by <see cref="TweenEngine.Kill"/>.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddOnStart(callback);
        return tween;
    }

    /// <summary>Called after each step.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddOnUpdate(callback);
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddOnComplete(callback);
        return tween;
    }

    /// <summary>Called once when the tween ends, by completion or by a kill.</summary>
    public static T OnKill<T>(this T tween, Action callback) where T : Tween
    {
        tween.AddOnKill(callback);
        return tween;
    }
}
