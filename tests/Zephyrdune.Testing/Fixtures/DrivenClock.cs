/*
 * Keeps time at a fixed instant that moves only through Advance, so code taking a TimeProvider can
 * be tested without real waiting. CreateTimer builds a Timer, whose Change puts it in the shared
 * _timers list; Advance then picks the entries that have fallen due and fires them on the caller's
 * thread. _gate guards the time and the list.
 */
namespace Zephyrdune.Game.Tests.Sdk;

/// <summary>A clock that moves only when the test advances it, firing the timers that fall due.</summary>
public sealed class DrivenClock : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<Timer> _timers = new();
    private DateTimeOffset _now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate)
            return _now;
    }

    /// <summary>Timers made so far (one per request time-out).</summary>
    public int TimersCreated { get; private set; }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        lock (_gate)
            TimersCreated++;
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock on and runs every timer due by then.</summary>
    public void Advance(TimeSpan by)
    {
        List<Timer> due;
        lock (_gate)
        {
            _now += by;
            due = _timers.Where(t => t.DueAt <= _now).ToList();
            foreach (var t in due)
            {
                // A periodic timer fires once per Advance, however many periods pass: with a
                // period of 1 s, a step of 5 s fires it once and sets it next for second 6. A
                // one-shot timer leaves the list.
                if (t.Period > TimeSpan.Zero)
                    t.DueAt = _now + t.Period;
                else
                    _timers.Remove(t);
            }
        }
        // Callbacks run after the lock is released, over a copied list, so they may change or
        // dispose timers.
        foreach (var t in due)
            t.Fire();
    }

    private sealed class Timer(DrivenClock clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset DueAt;
        public TimeSpan Period;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._gate)
            {
                clock._timers.Remove(this);
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
                // An infinite due time leaves the timer unlisted, hence stopped; a zero one still
                // waits for the next Advance.
                if (dueTime != Timeout.InfiniteTimeSpan)
                {
                    DueAt = clock._now + dueTime;
                    clock._timers.Add(this);
                }
            }
            return true;
        }

        public void Dispose()
        {
            lock (clock._gate)
                clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
