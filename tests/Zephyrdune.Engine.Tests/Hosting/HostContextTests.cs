namespace Zephyrdune.Engine.Tests.Hosting;

/// <summary>A host makes the thread it runs on await onto its frames, and only while it runs: once it ends nothing drains
/// its queue, so code that awaits afterwards on that thread (a test framework's next steps) must not be sent there.</summary>
public sealed class HostContextTests
{
    [Fact]
    public async Task Ending_a_host_gives_the_thread_its_own_context_back_and_an_await_there_needs_no_frame()
    {
        var outer = new SynchronizationContext();
        SynchronizationContext? during = null, after = null;
        Task? awaited = null;
        var thread = new Thread(() =>
        {
            SynchronizationContext.SetSynchronizationContext(outer);
            using (var host = new HeadlessHost())
            {
                host.RunFrames(2);
                during = SynchronizationContext.Current;
            }
            after = SynchronizationContext.Current;
            awaited = AwaitElsewhere();
        });
        thread.Start();
        thread.Join();

        Assert.Same(MainThread.Context, during);
        Assert.Same(outer, after);
        // Under the old context the await's continuation sat in a queue no frame drains: this timed out.
        await awaited!.WaitAsync(TimeSpan.FromSeconds(30));

        static async Task AwaitElsewhere() => await Task.Run(() => Thread.Sleep(1));
    }

    [Fact]
    public void A_thread_that_had_no_context_has_none_again_after_a_second_host_replaced_the_first()
    {
        SynchronizationContext? after = new SynchronizationContext();
        var thread = new Thread(() =>
        {
            var host = new HeadlessHost();
            host.RunFrames(1);
            // A second host on the same thread replaces the first; the thread's own context is still the one to give back.
            using (var second = new HeadlessHost())
                second.RunFrames(1);
            host.Dispose();
            after = SynchronizationContext.Current;
        });
        thread.Start();
        thread.Join();
        Assert.Null(after);
    }

    [Fact]
    public void A_context_swapped_in_for_one_test_body_is_not_the_one_given_back_when_the_run_ends()
    {
        // As a test framework runs a test: the host made in the class's constructor, the body under a context of the
        // framework's own for that body only, the constructor's context put back after it, then the class disposed.
        var own = new SynchronizationContext();
        var body = new SynchronizationContext();
        SynchronizationContext? after = null;
        var thread = new Thread(() =>
        {
            SynchronizationContext.SetSynchronizationContext(own);
            var host = new HeadlessHost();
            var beforeBody = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(body);
            host.RunFrames(2);
            SynchronizationContext.SetSynchronizationContext(beforeBody);
            host.Dispose();
            after = SynchronizationContext.Current;
        });
        thread.Start();
        thread.Join();
        Assert.Same(own, after);
    }

    [Fact]
    public void Work_awaited_in_a_run_that_ended_does_not_resume_in_the_next_runs_frames()
    {
        var resumedIn = new List<string>();
        var released = new TaskCompletionSource();
        var first = new HeadlessHost();
        _ = Resume("first run");
        first.RunFrames(2);
        first.Dispose();

        // What the first run waited for ends only now, while the next run plays.
        using var second = new HeadlessHost();
        released.SetResult();
        var posted = false;
        MainThread.Post(() => posted = true);
        second.RunFrames(3);

        Assert.Empty(resumedIn);
        Assert.True(posted, "the next run's own posted work did not run");

        async Task Resume(string run)
        {
            await released.Task;
            resumedIn.Add(run);
        }
    }
}
