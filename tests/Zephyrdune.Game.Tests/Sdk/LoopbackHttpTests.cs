namespace Zephyrdune.Game.Tests.Sdk;

/// <summary>The tests' loopback server serves on its own: what it awaits never waits on the context of the thread that
/// started it (the game's main thread, whose frames stop when a test ends, or a test framework's, which then waits on them).</summary>
public sealed class LoopbackHttpTests
{
    private sealed class NeverRuns : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state)
        {
        }
    }

    [Fact]
    public async Task It_answers_though_the_thread_that_started_it_never_runs_what_is_posted_to_it()
    {
        LoopbackHttp? server = null;
        var thread = new Thread(() =>
        {
            SynchronizationContext.SetSynchronizationContext(new NeverRuns());
            server = new LoopbackHttp(200, "hello");
        });
        thread.Start();
        thread.Join();
        using (server)
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            Assert.Equal("hello", await http.GetStringAsync(server!.Url("x")));
        }
    }
}
