namespace Zephyrdune.LocalCloud.Tests.Support;

/// <summary>The system clock moved by an offset the test sets, or stopped at a time the test sets.</summary>
public sealed class ShiftableClock : TimeProvider
{
    private long _offsetTicks;
    private long _frozenTicks = -1;

    /// <summary>When set, the time no longer moves.</summary>
    public DateTimeOffset? FrozenAt
    {
        get => Interlocked.Read(ref _frozenTicks) is var ticks and >= 0 ? new DateTimeOffset(ticks, TimeSpan.Zero) : null;
        set => Interlocked.Exchange(ref _frozenTicks, value?.UtcTicks ?? -1);
    }

    public TimeSpan Offset
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
        set => Interlocked.Exchange(ref _offsetTicks, value.Ticks);
    }

    public override DateTimeOffset GetUtcNow() => FrozenAt ?? base.GetUtcNow() + Offset;
}
