namespace Zephyrdune.Game.Tests.Support;

/// <summary>The system clock moved on by what a test skips, so the server sees a song's length pass, or a season end,
/// without the test waiting for it.</summary>
public sealed class CloudClock : TimeProvider
{
    private readonly Lock _pacing = new();
    private long _offsetTicks;
    private double? _lastPace;
    private DateTimeOffset _lastPaceAt;

    /// <summary>A clock in seconds that this one never falls behind, such as the game's: the headless host's frames run faster
    /// than real time, and the server must see a run last as long as the game played it. A clock that starts again (a new host)
    /// is followed from where it starts.</summary>
    public Func<double>? Pace { get; set; }

    /// <summary>Moves the clock on.</summary>
    public void Skip(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);

    /// <summary>Puts the clock at that moment; it runs on from there.</summary>
    public void SetNow(DateTimeOffset now) => Interlocked.Exchange(ref _offsetTicks, (now - base.GetUtcNow()).Ticks);

    public override DateTimeOffset GetUtcNow()
    {
        if (Pace is { } pace)
        {
            lock (_pacing)
            {
                var paced = pace();
                var real = base.GetUtcNow();
                if (_lastPace is { } last && paced > last)
                {
                    var behind = TimeSpan.FromSeconds(paced - last) - (real - _lastPaceAt);
                    if (behind > TimeSpan.Zero)
                        Interlocked.Add(ref _offsetTicks, behind.Ticks);
                }
                _lastPace = paced;
                _lastPaceAt = real;
            }
        }
        return base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
    }
}
