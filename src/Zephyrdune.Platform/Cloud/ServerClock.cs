using System.Diagnostics;

namespace Zephyrdune.Platform.Cloud;

/// <summary>The server clock's offset from the device clock, learnt from the server time every reply carries.</summary>
public sealed class ServerClock
{
    // An estimate from a quicker round trip is better; an old one is replaced anyway in case either clock moved.
    private static readonly TimeSpan MaxEstimateAge = TimeSpan.FromMinutes(1);

    private readonly Action<Action> _post;
    private readonly object _gate = new();
    private long _offset;
    private long _bestRoundTrip = long.MaxValue;
    private long _estimatedAt;
    private bool _known;

    internal ServerClock(Action<Action> post) => _post = post;

    /// <summary>Server clock minus device clock, in milliseconds; 0 until the first reply.</summary>
    public long OffsetMilliseconds
    {
        get
        {
            lock (_gate)
            {
                return _offset;
            }
        }
    }

    /// <summary>Raised on the main thread with the new offset when it changes.</summary>
    public event Action<long>? OffsetChanged;

    /// <summary>Raised at once, on the observing thread, with the new offset; the database's ".info" listeners use it.</summary>
    internal event Action<long>? Changed;

    /// <summary>The device's UTC time plus the offset.</summary>
    public DateTimeOffset ServerNow => DateTimeOffset.UtcNow.AddMilliseconds(OffsetMilliseconds);

    /// <summary>Takes one sample: the server's time and the device times around the request, in Unix milliseconds.</summary>
    internal void Observe(long serverTime, long sentAt, long receivedAt)
    {
        var roundTrip = Math.Max(0, receivedAt - sentAt);
        var offset = serverTime - (sentAt + receivedAt) / 2;
        var now = Stopwatch.GetTimestamp();
        bool changed;
        lock (_gate)
        {
            var stale = Stopwatch.GetElapsedTime(_estimatedAt, now) > MaxEstimateAge;
            if (_known && roundTrip > _bestRoundTrip && !stale)
            {
                return;
            }
            changed = !_known || offset != _offset;
            _known = true;
            _offset = offset;
            _bestRoundTrip = roundTrip;
            _estimatedAt = now;
        }
        if (changed)
        {
            Changed?.Invoke(offset);
            _post(() => OffsetChanged?.Invoke(offset));
        }
    }
}
