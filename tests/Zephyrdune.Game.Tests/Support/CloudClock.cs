namespace Zephyrdune.Game.Tests.Support;

/// <summary>The system clock moved on by what a test skips, so a server that times runs sees the time a song takes
/// without the test waiting for it.</summary>
public sealed class CloudClock : TimeProvider
{
    private long _offsetTicks;

    /// <summary>Moves the clock on.</summary>
    public void Skip(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
}
