/*
 * Tests how BoundedFanOut starts indexed operations from a Behaviour, limits how many are open and
 * signals the end. The tests store the callbacks they are handed and call them by hand between
 * Host.RunFrames calls, so completion order is under their control.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Tests.Sdk;

namespace Zephyrdune.Game.Tests.Account.Social;

public sealed class BoundedFanOutTests : EngineTest
{
    private readonly Behaviour _owner;

    public BoundedFanOutTests() => _owner = new SceneObject("owner").AddComponent<Owner>();

    [Fact]
    public void At_most_four_operations_are_in_flight_one_starts_per_frame_and_the_end_waits_for_all()
    {
        var started = new List<int>();
        var pending = new List<Action>();
        int maxInFlight = 0, finished = 0;
        BoundedFanOut? fanOut = null;
        fanOut = BoundedFanOut.Run(_owner, 8, (k, done) =>
        {
            started.Add(k);
            pending.Add(done);
            // The first step runs before Run has returned, so fanOut is still null and Done()
            // gives 0; the count is then 1 - 0 = 1.
            maxInFlight = Math.Max(maxInFlight, started.Count - Done());
        }, () => finished++);
        int Done() => fanOut?.Done ?? 0;

        Assert.Equal([0], started); // the first step runs inside the call
        Host.RunFrames(10);
        Assert.Equal([0, 1, 2, 3], started);
        // Operations end in any order, failed or not; each reports once however often it calls back.
        pending[2]();
        pending[2]();
        Host.RunFrames(3);
        Assert.Equal(5, started.Count);
        // Callbacks that already reported are called again on later rounds, so this relies on
        // repeats not raising Done.
        while (started.Count < 8 || fanOut.Done < 8)
        {
            foreach (var done in pending.ToList())
                done();
            Host.RunFrame();
        }
        Host.RunFrames(2);
        Assert.Equal(Enumerable.Range(0, 8), started);
        Assert.Equal(4, maxInFlight);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Nothing_to_do_ends_inside_the_call_and_collect_keeps_what_was_found_in_completion_order()
    {
        List<string>? found = null;
        // The operation throws, so a call to it with a count of zero would fail the test.
        BoundedFanOut.Collect<string>(_owner, 0, (_, _) => throw new InvalidOperationException(), list => found = list);
        Assert.NotNull(found);
        Assert.Empty(found);

        var reports = new Action<string?>[3];
        found = null;
        BoundedFanOut.Collect<string>(_owner, 3, (k, report) => reports[k] = report, list => found = list);
        Host.RunFrames(3);
        // Reports arrive as c, null, b; the null is dropped, leaving c before b despite their
        // indexes 2 and 1.
        reports[2]("c");
        reports[0](null);
        reports[1]("b");
        Host.RunFrames(2);
        Assert.Equal(["c", "b"], found);
    }

    private sealed class Owner : Behaviour
    {
    }
}
