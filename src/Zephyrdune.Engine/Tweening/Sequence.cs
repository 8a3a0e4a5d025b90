namespace Zephyrdune.Engine.Tweening;

/// <summary>Tweens and callbacks placed on one time line: appended one after another, joined to run together, or inserted at a time.</summary>
/// <remarks>A tween added to a sequence is run by the sequence only; killing the sequence kills what it has not finished.</remarks>
public sealed class Sequence : Tween
{
    private readonly List<(double At, Tween? Tween, Action? Callback)> _items = new();
    private readonly List<bool> _fired = new();
    private double _lastAppendAt;

    internal Sequence() : base(0f)
    {
        Ease = Ease.Linear;
    }

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween tween)
    {
        _lastAppendAt = Duration;
        return Insert((float)_lastAppendAt, tween);
    }

    /// <summary>Adds a tween that starts with the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert((float)_lastAppendAt, tween);

    /// <summary>Adds a tween that starts at a time of the sequence.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this) || tween.InSequence || tween.IsStarted)
            throw new InvalidOperationException("Only a fresh tween that belongs to no sequence can be added.");
        tween.InSequence = true;
        _items.Add((atSeconds, tween, null));
        _fired.Add(false);
        Duration = MathF.Max(Duration, atSeconds + tween.TotalDuration);
        return this;
    }

    /// <summary>Adds a pause after everything so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds a callback after everything so far.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Adds a callback at a time of the sequence.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Add((atSeconds, null, callback));
        _fired.Add(false);
        Duration = MathF.Max(Duration, atSeconds);
        return this;
    }

    protected override void Apply(float eased, double localTime)
    {
        double time = eased * Duration;
        bool atEnd = eased >= 1f;
        for (int i = 0; i < _items.Count && IsActive; i++)
        {
            var (at, tween, callback) = _items[i];
            if (callback is not null)
            {
                if (!_fired[i] && (time >= at - 1e-5 || atEnd))
                {
                    _fired[i] = true;
                    callback();
                }
                continue;
            }
            if (tween is null || !tween.IsActive)
                continue;
            if (tween.IsTargetGone())
            {
                tween.Kill();
                continue;
            }
            if (atEnd || time >= at + tween.TotalDuration - 1e-5)
                tween.Goto(tween.TotalDuration, true);
            else if (time >= at)
                tween.Goto(time - at, false);
        }
    }

    protected override void OnKilled()
    {
        foreach (var (_, tween, _) in _items)
            tween?.Kill();
    }
}
