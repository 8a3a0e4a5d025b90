namespace Zephyrdune.LocalCloud.Tests.Support;

/// <summary>Bounded waits for things that happen on other threads.</summary>
public static class Wait
{
    /// <summary>Only a guard against a hang: the servers' threads answer in their own time, and on a busy machine that can
    /// be many times their usual few milliseconds.</summary>
    public static readonly TimeSpan Default = TimeSpan.FromMinutes(2);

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
