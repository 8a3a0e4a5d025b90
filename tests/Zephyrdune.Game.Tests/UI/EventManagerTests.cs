/*
 * Exercises the string-keyed event hub, and the listener component with its two callback lists,
 * inside a headless engine host. xUnit builds a new instance of the class per test, so the
 * constructor supplies a fresh host and hub and Dispose shuts the host down. The dispatch tests
 * register handlers that append to the shared trace list, raise an event and compare the whole
 * trace, which makes call order as much a part of the check as the calls themselves. Frames are
 * run only where destruction or a scene load has to be processed.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.UI.EventHub;

namespace Zephyrdune.Game.Tests.UI;

public sealed class EventManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly EventManager _hub;
    private readonly List<string> _trace = new();

    public EventManagerTests()
    {
        // The field initializers have run by now, so the host is up before the first scene object
        // is made.
        _hub = new SceneObject("EventManager").AddComponent<EventManager>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A listener object: handlers made from the same owner and method are equal.</summary>
    private sealed class Listener(List<string> trace, string id)
    {
        /// <summary>
        /// A null message leaves nothing after the colon, as in "b:", while a message carrying 7
        /// gives "b:7". The trace thus tells a missing message from one with a payload.
        /// </summary>
        public void On(EventMessage? m) => trace.Add($"{id}:{m?.GetInt(-1)}");
    }

    [Fact]
    public void Dispatch_runs_listeners_in_order_and_reports_whether_any_ran()
    {
        var a = new Listener(_trace, "a");
        var b = new Listener(_trace, "b");
        Assert.False(_hub.Invoke("NEVER"));
        Assert.False(_hub.HasEntry("NEVER"));

        // The same handler goes in twice on purpose: duplicates are kept, so the list is a, b, a.
        _hub.AddListener("E", a.On);
        _hub.AddListener("E", b.On);
        _hub.AddListener("E", a.On);
        Assert.True(_hub.Invoke("E", 7));
        Assert.Equal(["a:7", "b:7", "a:7"], _trace);

        // A separately made handler of the same owner and method removes the first registration.
        _hub.RemoveListener("E", new EventManager.EventHandler(a.On));
        _trace.Clear();
        _hub.Invoke("E");
        // From a, b, a the first a is gone. Removing the last one instead would have left a, b.
        Assert.Equal(["b:", "a:"], _trace);

        // An equal method on another owner does not match, and an unknown event name is accepted
        // without an exception.
        _hub.RemoveListener("E", new Listener(_trace, "x").On);
        _hub.RemoveListener("MISSING", a.On);
        _hub.RemoveListener("E", a.On);
        _hub.RemoveListener("E", b.On);
        Assert.False(_hub.Invoke("E"));
        // The entry outlives its last listener, so HasEntry does not mean that Invoke would reach
        // anyone.
        Assert.True(_hub.HasEntry("E"));

        _hub.AddListener("", a.On);
        Assert.False(_hub.Invoke(""));
    }

    [Fact]
    public void Changes_during_a_dispatch_take_effect_from_the_next_one()
    {
        // Declared before the lambda that uses them. It captures the variables, not their values,
        // so they only need to be assigned before the first Invoke.
        EventManager.EventHandler? b = null, late = null;
        EventManager.EventHandler a = _ =>
        {
            _trace.Add("a");
            _hub.RemoveListener("E", b!);
            _hub.AddListener("E", late!);
        };
        b = _ => _trace.Add("b");
        late = _ => _trace.Add("late");
        EventManager.EventHandler self = null!;
        self = _ =>
        {
            _trace.Add("once");
            _hub.RemoveListener("E", self);
        };
        _hub.AddListener("E", self);
        _hub.AddListener("E", a);
        _hub.AddListener("E", b);

        // The listeners are fixed when the dispatch starts: b still runs although a has just
        // removed it, and late has to wait.
        _hub.Invoke("E");
        Assert.Equal(["once", "a", "b"], _trace);
        _trace.Clear();
        _hub.Invoke("E");
        Assert.Equal(["a", "late"], _trace); // the second "late" a added this time runs from the next dispatch
        // The list is now a, late, late: each run of a adds another late, and removing the absent
        // b does nothing.
        Assert.Equal(3, _hub.GetListenerCount("E"));
    }

    [Fact]
    public void A_nested_raise_of_the_same_event_finishes_before_the_outer_one_goes_on()
    {
        int depth = 0;
        _hub.AddListener("E", m =>
        {
            _trace.Add($"first:{m!.GetInt(0)}");
            // Only the first call raises again; without the counter the handler would recurse
            // without end.
            if (depth++ == 0)
                _hub.Invoke("E", 2);
        });
        _hub.AddListener("E", m => _trace.Add($"second:{m!.GetInt(0)}"));
        _hub.Invoke("E", 1);
        Assert.Equal(["first:1", "first:2", "second:2", "second:1"], _trace);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_later_listeners_still_run()
    {
        var sink = new MemoryLogSink();
        // The sinks are set on the Log type and outlive this test, so the finally block must put a
        // console sink back even when an assertion fails.
        Log.SetSinks(sink);
        try
        {
            _hub.AddListener("E", _ => _trace.Add("before"));
            _hub.AddListener("E", _ => throw new InvalidOperationException("boom"));
            _hub.AddListener("E", _ => _trace.Add("after"));
            Assert.True(_hub.Invoke("E"));
            Assert.Equal(["before", "after"], _trace);
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom") && l.Message.Contains("'E'"));
            // The snapshot went back to its pool clean: the next dispatch sees the same three.
            _trace.Clear();
            _hub.Invoke("E");
            Assert.Equal(["before", "after"], _trace);
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    [Fact]
    public void The_first_hub_stays_the_instance_and_survives_scene_loads()
    {
        var parent = new SceneObject("parent");
        var second = new SceneObject("second", parent).AddComponent<EventManager>();
        Assert.Same(_hub, EventManager.Instance);
        // The second hub is destroyed by the time this frame ends, not tested before it.
        _host.RunFrame();
        Assert.True(second.IsDestroyed);
        Assert.Null(_hub.Transform.Parent);

        SceneManager.Register("Other", _ => { });
        SceneManager.LoadScene("Other");
        _host.RunFrames(2);
        Assert.Same(_hub, EventManager.Instance);
        Assert.False(_hub.IsDestroyed);
    }

    [Fact]
    public void Event_listener_dispatches_its_two_lists_and_removes_the_last_equal_callback()
    {
        var listener = new SceneObject("listener").AddComponent<EventListener>();
        Assert.Same(listener, EventListener.Instance);
        Action reset = () => _trace.Add("reset");
        listener.ResetButtonEvents += reset;
        listener.ResetButtonEvents += () => _trace.Add("other");
        listener.ResetButtonEvents += reset;
        // The list reset, other, reset loses its last entry. Losing the first would give other,
        // reset.
        listener.ResetButtonEvents -= reset;
        listener.DispatchResetButton();
        // Nobody subscribed to the language list, so this call must add nothing to the trace.
        listener.DispatchLanguageChanged();
        Assert.Equal(["reset", "other"], _trace);
    }
}
