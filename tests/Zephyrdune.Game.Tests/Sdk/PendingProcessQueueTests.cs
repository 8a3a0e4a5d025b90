/*
 * Exercises the queue that runs named steps from Update, and the array shuffle. A step without a
 * finish test is done as soon as it has run, so the same Update goes on to the next one; a step
 * with a test holds the queue until that test gives true. Steps write to _ran, which records their
 * order, and the tests call Update themselves, one call standing for one frame.
 */
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Tests.Sdk;

public sealed class PendingProcessQueueTests
{
    private readonly List<string> _ran = new();
    private readonly PendingProcessQueue _queue = new();

    [Fact]
    public void Steps_start_only_in_a_later_update_and_unchecked_ones_run_together_in_order()
    {
        _queue.AddEntry("a", () => _ran.Add("a"));
        _queue.AddEntry("b", () => _ran.Add("b"));
        Assert.Empty(_ran);
        Assert.False(_queue.IsEmpty());
        _queue.Update();
        Assert.Equal(["a", "b"], _ran);
        Assert.True(_queue.IsEmpty());
    }

    [Fact]
    public void A_pending_finish_test_holds_back_the_steps_behind_it_for_exactly_its_frames()
    {
        int checks = 0;
        // The test is asked once per Update, beginning with the one that starts the step. Frames 0
        // to 2 see 1, 2 and 3 and hold; frame 3 sees 4, which is greater than 3, and releases the
        // rest.
        _queue.AddEntry("wait", () => _ran.Add("wait"), () => ++checks > 3);
        _queue.AddEntry("next", () => _ran.Add("next"));
        _queue.AddEntry("done-at-once", () => _ran.Add("done-at-once"), () => true);
        _queue.AddEntry("last", () => _ran.Add("last"));

        var perFrame = new List<string>();
        for (int frame = 0; frame < 5; frame++)
        {
            _queue.Update();
            // The log is never emptied, so each entry shows all that has run up to that frame.
            perFrame.Add(string.Join(",", _ran));
            if (frame < 3)
            {
                // A step stops being pending once it has started, even though it has not finished.
                Assert.False(_queue.HasPendingEntry("wait"));
                Assert.True(_queue.HasPendingEntry("next"));
            }
        }
        Assert.Equal(["wait", "wait", "wait", "wait,next,done-at-once,last", "wait,next,done-at-once,last"], perFrame);
        // Frame 4 adds no check, so a finish test is not asked again after it has succeeded.
        Assert.Equal(4, checks);
    }

    [Fact]
    public void Removing_and_clearing_affect_only_waiting_steps()
    {
        _queue.AddEntry("x", () => _ran.Add("x1"));
        _queue.AddEntry("x", () => _ran.Add("x2"));
        // Only the first entry of that name goes, and an absent name is ignored.
        _queue.RemovePendingEntry("x");
        _queue.RemovePendingEntry("absent");
        _queue.Update();
        Assert.Equal(["x2"], _ran);

        _queue.AddEntry("held", () => _ran.Add("held"), () => false);
        _queue.AddEntry("never", () => _ran.Add("never"));
        _queue.Update();
        // By now "held" has started and would block for ever. Since "after" runs on the next
        // Update, Clear also lets go of the started step, besides dropping "never".
        _queue.Clear();
        _queue.AddEntry("after", () => _ran.Add("after"));
        _queue.Update();
        Assert.Equal(["x2", "held", "after"], _ran);
    }

    [Fact]
    public void An_entry_reports_its_name_and_finish_state()
    {
        var plain = new PendingProcessEntry("p", null);
        Assert.Equal("p", plain.GetName());
        // Execute returns whether the step is finished. The action may be null, and a missing
        // finish test counts as finished.
        Assert.True(plain.Execute());
        Assert.False(new PendingProcessEntry("q", null, () => false).Execute());
    }

    /// <summary>
    /// Counts the draws but passes on the base values, so it yields the same sequence as a plain
    /// Random with the same seed.
    /// </summary>
    private sealed class CountingRandom(int seed) : Random(seed)
    {
        public int Draws { get; private set; }

        public override int Next(int maxValue)
        {
            Draws++;
            return base.Next(maxValue);
        }
    }

    [Fact]
    public void Shuffle_is_a_permutation_fixed_by_the_generator_and_short_arrays_draw_nothing()
    {
        var one = new[] { 5 };
        var rng = new CountingRandom(1);
        RandomExtensions.Shuffle(rng, one);
        Assert.Equal([5], one);
        RandomExtensions.Shuffle(rng, Array.Empty<string>());
        Assert.Equal(0, rng.Draws);

        var a = Enumerable.Range(0, 20).ToArray();
        var b = Enumerable.Range(0, 20).ToArray();
        var ra = new CountingRandom(7);
        RandomExtensions.Shuffle(ra, a);
        RandomExtensions.Shuffle(new Random(7), b);
        Assert.Equal(a, b);
        // Twenty elements take 19 draws, because the last one left has only one place to go.
        Assert.Equal(19, ra.Draws);
        Assert.Equal(Enumerable.Range(0, 20), a.Order());
        // The seed is fixed, so this cannot fail by chance in some runs only.
        Assert.NotEqual(Enumerable.Range(0, 20), a);
    }
}
