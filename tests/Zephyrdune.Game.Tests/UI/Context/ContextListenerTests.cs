/*
 * Pins down how a bound leaf notifies its listeners: who is called, in which order, and what
 * happens when a listener binds, unbinds, writes, rebinds or throws while being called. Each test
 * stores a plain value, binds probes through Listen and then writes the same key; the probes
 * append to one journal, so its content is the exact call order. The value must be written before
 * Listen, because binding a missing key binds nothing. The last tests follow listener lists into a
 * static pool and count on no lists being left there by other tests.
 */
using Zephyrdune.Game.UI;

namespace Zephyrdune.Game.Tests.UI;

public sealed class ContextListenerTests : ContextTestBase
{
    private readonly List<string> _journal = new();
    /// <summary>
    /// Bind adds what it bound; a key that does not exist adds nothing, so an empty list proves
    /// that no bind took place.
    /// </summary>
    private readonly List<IContextBind> _binds = new();

    /// <summary>
    /// The probe is returned so that a test can set OnUpdate or OnRebind afterwards; both are read
    /// at call time, not at bind time.
    /// </summary>
    private Probe Listen(string name, string key = "n", Context? node = null)
    {
        var p = new Probe(name, _journal);
        (node ?? Root).Bind(key, p, _binds);
        return p;
    }

    /// <summary>
    /// Fetches the leaf object rather than its value. The type assertion fails on a plain leaf, so
    /// call this only after Listen.
    /// </summary>
    private ContextBoundInt BoundLeaf(string key = "n") => Assert.IsType<ContextBoundInt>(Root.Exists("")!.GetChild(key));

    [Fact]
    public void Binding_replaces_a_plain_leaf_by_a_bound_leaf_of_the_same_kind_and_value()
    {
        Root["n"] = 3;
        Root["f"] = 1.5f;
        Root["s"] = "t";
        Root["o"] = new object();

        Listen("a");
        Listen("b", "f");
        Listen("c", "s");
        Listen("d", "o");

        Assert.Equal(3, BoundLeaf().Value);
        Assert.IsType<ContextBoundFloat>(Root.GetChild("f"));
        Assert.IsType<ContextBoundString>(Root.GetChild("s"));
        Assert.IsType<ContextBoundAny>(Root.GetChild("o"));
        Assert.Equal(4, _binds.Count);
    }

    [Fact]
    public void A_change_calls_each_listener_once_in_bind_order_and_an_equal_write_calls_none()
    {
        Root["n"] = 3;
        Listen("a");
        Listen("b");
        Listen("c");

        // The stored value is already 3, so this write changes nothing and must not start a pass.
        Root["n"] = 3;
        Assert.Empty(_journal);

        Root["n"] = 4;
        Assert.Equal(["a", "b", "c"], _journal);
    }

    /// <summary>
    /// 0f and -0f differ in their bits but are numerically equal, so no call is made; "abc" and
    /// "ABC" differ ordinally, so one is.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.5f, false)]
    [InlineData(0f, -0f, false)]
    [InlineData(1.5f, 1.75f, true)]
    [InlineData("abc", "abc", false)]
    [InlineData("abc", "ABC", true)]
    public void Change_detection_compares_numbers_numerically_and_texts_ordinally(object first, object second, bool notified)
    {
        Root["v"] = first;
        Listen("a", "v");

        Root["v"] = second;

        Assert.Equal(notified ? 1 : 0, _journal.Count);
    }

    [Fact]
    public void Binding_the_same_listener_twice_keeps_one_entry()
    {
        Root["n"] = 1;
        var p = Listen("a");
        // A second entry for the same probe would make the next write call it twice.
        Root.Bind("n", p, _binds);

        Assert.Equal(1, BoundLeaf().BindingCount);
        Root["n"] = 2;
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void Binding_a_missing_key_binds_nothing_and_a_later_write_calls_nobody()
    {
        var p = Listen("a", "later");

        // The first write creates a plain leaf and the second changes it; the earlier bind is not
        // remembered for either.
        Root["later"] = 1;
        Root["later"] = 2;

        Assert.Empty(_binds);
        Assert.Equal(0, p.Updates);
    }

    [Fact]
    public void Removals_during_a_pass_wait_for_its_end_and_the_removed_are_still_called_in_it()
    {
        Root["n"] = 0;
        Listen("a");
        var b = Listen("b");
        Listen("c");
        var d = Listen("d");
        var leaf = BoundLeaf();
        // b removes itself, already being called, and d, still to come. Removing d twice must
        // count once.
        b.OnUpdate = () =>
        {
            leaf.RemoveBind(b);
            leaf.RemoveBind(d);
            leaf.RemoveBind(d);
        };

        Root["n"] = 1;
        Assert.Equal(["a", "b", "c", "d"], _journal);
        // Four listeners minus two distinct removals leaves two, applied only after d had its
        // call.
        Assert.Equal(2, leaf.BindingCount);

        _journal.Clear();
        Root["n"] = 2;
        Assert.Equal(["a", "c"], _journal);
    }

    [Fact]
    public void A_listener_that_binds_during_a_pass_is_called_at_once_and_not_again_by_that_pass()
    {
        Root["n"] = 0;
        var late = new Probe("late", _journal);
        var a = Listen("a");
        Listen("b");
        a.OnUpdate = () =>
        {
            // Updates is raised before OnUpdate runs, so the first call sees 1 and only the first
            // pass binds the late probe.
            if (a.Updates == 1)
                Root.Bind("n", late, _binds);
        };

        Root["n"] = 1;
        // Bind itself calls the late probe, hence its place between a and b; the running pass then
        // skips the new entry at the end of the list.
        Assert.Equal(["a", "late", "b"], _journal);

        _journal.Clear();
        Root["n"] = 2;
        Assert.Equal(["a", "b", "late"], _journal);
    }

    [Fact]
    public void A_listener_that_unbinds_and_binds_again_during_a_pass_stays_bound()
    {
        Root["n"] = 0;
        var a = Listen("a");
        Listen("b");
        var leaf = BoundLeaf();
        a.OnUpdate = () =>
        {
            // This removal is only queued while the pass runs, so the bind below must cancel it.
            // That bind does not call a at once either, which would recurse without end.
            leaf.RemoveBind(a);
            Root.Bind("n", a, _binds);
        };

        Root["n"] = 1;
        Root["n"] = 2;

        Assert.Equal(["a", "b", "a", "b"], _journal);
        Assert.Equal(2, leaf.BindingCount);
    }

    [Fact]
    public void A_write_from_a_listener_to_its_own_leaf_starts_no_nested_pass()
    {
        Root["n"] = 0;
        var a = Listen("a");
        Listen("b");
        // 100 differs from 1, so only the running pass keeps this write from starting another one.
        a.OnUpdate = () => Root["n"] = 100;

        Root["n"] = 1;

        Assert.Equal(["a", "b"], _journal);
        Assert.Equal(100, Root["n"]);
    }

    [Fact]
    public void A_rebind_asked_during_a_pass_runs_after_it_and_calls_each_listener_once()
    {
        Root["n"] = 0;
        var a = Listen("a");
        var b = Listen("b");
        var leaf = BoundLeaf();
        a.OnUpdate = () =>
        {
            // Both requests are merely marked as pending and merge into one rebind once b has been
            // called.
            leaf.TriggerRebind();
            leaf.TriggerRebind();
            Assert.True(leaf.HasPendingRebind);
        };

        Root["n"] = 1;

        Assert.Equal(["a", "b", "rebind a", "rebind b"], _journal);
        // A rebind empties the leaf; these probes have no OnRebind, so neither comes back.
        Assert.Equal(0, leaf.BindingCount);
        Assert.False(leaf.HasPendingRebind);
    }

    [Fact]
    public void Listeners_rebinding_from_RecreateBinds_are_bound_again_on_the_same_leaf()
    {
        Root["n"] = 0;
        var a = Listen("a");
        a.OnRebind = () => Root.Bind("n", a, _binds);
        var leaf = BoundLeaf();

        // No pass is running, so the rebind happens at once. Binding again inside it does not call
        // UpdateBind: the single "a" below comes from the write.
        leaf.TriggerRebind();
        Root["n"] = 1;

        Assert.Equal(["rebind a", "a"], _journal);
        Assert.Same(leaf, Root.GetChild("n"));
    }

    [Fact]
    public void A_failing_listener_ends_the_pass_and_reaches_the_writer_with_the_value_stored()
    {
        Root["n"] = 0;
        var a = Listen("a");
        Listen("b");
        var calls = 0;
        a.OnUpdate = () =>
        {
            if (++calls == 1)
                throw new InvalidOperationException("boom");
        };

        Assert.Throws<InvalidOperationException>(() => Root["n"] = 1);
        Assert.Equal(["a"], _journal);
        // The value is stored before listeners are called, and a throwing listener does not roll
        // it back.
        Assert.Equal(1, Root["n"]);

        // Also shows that the aborted pass is not still marked as running, since then this write
        // would call nobody.
        Root["n"] = 2;
        Assert.Equal(["a", "a", "b"], _journal);
    }

    [Fact]
    public void Map_rebind_reaches_every_listener_of_its_subtree_and_a_plain_leaf_ignores_it()
    {
        Root["ui.a"] = 1;
        Root["ui.deep.b"] = "x";
        Root["ui.plain"] = 2;
        var ui = Root.Exists("ui")!;
        Listen("a", "a", ui);
        Listen("b", "b", ui.Exists("deep"));

        Root.TriggerRebind();

        Assert.Equal(["rebind a", "rebind b"], _journal);
    }

    [Fact]
    public void Listener_lists_come_from_the_pool_and_go_back_when_the_last_listener_leaves()
    {
        Root["n"] = 0;
        // Leaves one known list in the pool, so that the identity checks below can follow it.
        var spare = ContextBoundValueUtils.GetBindingList();
        ContextBoundValueUtils.ReturnBindingList(spare);
        Assert.Single(ContextBoundValueUtils.bindingListPool);

        var a = Listen("a");
        var b = Listen("b");
        Assert.Empty(ContextBoundValueUtils.bindingListPool);

        var leaf = BoundLeaf();
        leaf.RemoveBind(a);
        Assert.Empty(ContextBoundValueUtils.bindingListPool);
        leaf.RemoveBind(b);
        // A repeated removal must not return the list again, or two leaves could later share it.
        leaf.RemoveBind(b);
        Assert.Same(spare, Assert.Single(ContextBoundValueUtils.bindingListPool));
        Assert.Empty(spare);

        // A bound leaf stays bound without listeners and takes a list again for the next one.
        Listen("c");
        Assert.Same(leaf, Root.GetChild("n"));
        Assert.Empty(ContextBoundValueUtils.bindingListPool);
    }

    [Fact]
    public void Removals_queued_in_a_pass_return_their_lists_to_the_pool()
    {
        Root["n"] = 0;
        var a = Listen("a");
        var leaf = BoundLeaf();
        // During a pass the removal is queued in a second pooled list.
        a.OnUpdate = () => leaf.RemoveBind(a);

        Root["n"] = 1;

        Assert.Equal(0, leaf.BindingCount);
        // One list held the listeners and the other the queued removals; both come back because
        // the leaf ends up empty.
        Assert.Equal(2, ContextBoundValueUtils.bindingListPool.Count);
        Assert.NotSame(ContextBoundValueUtils.bindingListPool[0], ContextBoundValueUtils.bindingListPool[1]);
    }
}
