namespace Zephyrdune.LocalCloud.Tests.Support;

/// <summary>Bounded waits for things that happen on other threads.</summary>
public static class Wait
{
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(10);

    /// <summary>Polls the condition until it holds; fails the test when it does not within the time.</summary>
    public static async Task UntilAsync(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Default);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail("Timed out waiting for " + what + ".");
            }
            await Task.Delay(10);
        }
    }

    /// <summary>Gives asynchronous work a moment to do something it must not do.</summary>
    public static Task BrieflyAsync() => Task.Delay(300);
}
