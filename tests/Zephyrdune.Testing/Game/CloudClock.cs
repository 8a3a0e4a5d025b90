namespace Zephyrdune.Game.Tests.Support;

/// <summary>The system clock moved on by what a test skips, so the server sees a song's length pass, or a season end,
/// without the test waiting for it.</summary>
public sealed class CloudClock : TimeProvider
{
    private long _offsetTicks;

    /// <summary>Moves the clock on.</summary>
    public void Skip(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);

    /// <summary>Puts the clock at that moment; it runs on from there.</summary>
    public void SetNow(DateTimeOffset now) => Interlocked.Exchange(ref _offsetTicks, (now - base.GetUtcNow()).Ticks);

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
}
