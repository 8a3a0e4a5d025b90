/*
 * Pins down what happens to routines and timed destroys when their owner goes away. Small
 * behaviours start routines that append to a shared trace, the host runs a few frames, and the
 * trace shows whether any routine body ran that should not have. An empty trace therefore means
 * the routine was refused or stopped, while a resumed waiter records whether its own object was
 * destroyed.
 */
using System.Collections;
using Zephyrdune.Engine;

namespace Zephyrdune.Engine.Tests.Core;

/// <summary>What a destroyed object's routines and delayed destroys do.</summary>
public sealed class DestroyTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameStep: 0.1f);
    private readonly List<string> _trace = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Starts a ticking routine from the teardown hook it is told to.</summary>
    private sealed class StartsInTeardown : Behaviour
    {
        public List<string> Trace = null!;
        public string Hook = "";
        public Routine? Started;

        /// <summary>
        /// The hook name picks which of the two teardown hooks starts the routine, so one class
        /// covers both theory cases.
        /// </summary>
        protected override void OnDisable()
        {
            if (Hook == nameof(OnDisable))
                Started = StartRoutine(Tick());
        }

        protected override void OnDestroy()
        {
            if (Hook == nameof(OnDestroy))
                Started = StartRoutine(Tick());
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                Trace.Add($"tick@{Clock.FrameCount}");
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData("OnDisable", false)]
    [InlineData("OnDestroy", false)]
    [InlineData("OnDisable", true)]
    [InlineData("OnDestroy", true)]
    public void A_routine_started_in_a_teardown_hook_is_refused_and_never_runs(string hook, bool destroyTheParent)
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        // The instance is filled in before it is attached, so its fields are set whenever a hook
        // reads them.
        var b = child.AddComponent(new StartsInTeardown { Trace = _trace, Hook = hook });
        var sink = new MemoryLogSink();
        // Added next to the existing sinks and removed in the finally block, since sinks outlive
        // the test.
        Log.AddSink(sink);
        try
        {
            // Destroying the parent must tear down the child too, with the same refusal.
            EngineObject.Destroy(destroyTheParent ? parent : child);
            _host.RunFrames(3);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.True(b.IsDestroyed);
        Assert.NotNull(b.Started);
        // A refused start still returns a handle, but one already done, so callers can hold or
        // check it without a null test.
        Assert.True(b.Started!.IsDone);
        Assert.Empty(_trace);
        Assert.Equal(0, EngineLoop.RunningRoutineCount);
        Assert.Contains(sink.Lines, l => l.Message.Contains("could not start") && l.Message.Contains("destroyed"));
    }

    private sealed class Waiter : Behaviour
    {
        public List<string> Trace = null!;

        public IEnumerator Inner()
        {
            while (true)
                yield return null;
        }

        public IEnumerator Outer(Routine inner)
        {
            // Yielding another routine's handle suspends this one until that handle is done.
            yield return inner;
            Trace.Add($"resumed, destroyed={IsDestroyed}");
        }
    }

    [Fact]
    public void A_routine_waiting_on_a_handle_is_stopped_not_resumed_when_its_owner_is_destroyed()
    {
        var w = new SceneObject("w").AddComponent(new Waiter { Trace = _trace });
        var inner = w.StartRoutine(w.Inner());
        var outer = w.StartRoutine(w.Outer(inner));
        // Lets the outer routine reach its wait before the owner goes away.
        _host.RunFrames(1);
        EngineObject.Destroy(w.SceneObject);
        _host.RunFrames(2);
        Assert.True(inner.IsDone);
        Assert.True(outer.IsDone);
        // Stopping the inner routine completes the handle the outer one waits on. The outer must
        // be stopped as well, or it would resume on a destroyed owner and leave a trace line.
        Assert.Empty(_trace);
    }

    [Fact]
    public void A_waiter_on_another_live_object_still_resumes_when_the_awaited_owner_is_destroyed()
    {
        var doomed = new SceneObject("doomed").AddComponent(new Waiter { Trace = _trace });
        var alive = new SceneObject("alive").AddComponent(new Waiter { Trace = _trace });
        var inner = doomed.StartRoutine(doomed.Inner());
        // Here the waiter's owner survives, so the stopped inner routine counts as finished and
        // the waiter goes on within the same frame.
        alive.StartRoutine(alive.Outer(inner));
        EngineObject.Destroy(doomed.SceneObject);
        _host.RunFrames(1);
        Assert.Equal(["resumed, destroyed=False"], _trace);
    }

    [Fact]
    public void A_delayed_destroy_keeps_its_delay_late_in_a_long_session()
    {
        // About 116 days of game time in one frame: a float then steps by whole seconds, and a 0.5 s delay rounds away.
        Clock.TimeScale = 6e8f;
        _host.RunFrame();
        // Back at normal speed, each following frame adds 0.1 s of game time.
        Clock.TimeScale = 1f;
        Assert.True(Clock.TimeAsDouble > 1e7);
        var o = new SceneObject("late");
        EngineObject.Destroy(o, 0.5f);
        // Four frames make 0.4 s, short of the 0.5 s delay; two more make 0.6 s. Checking on
        // either side of the fifth frame keeps rounding at the boundary out of the result.
        _host.RunFrames(4);
        Assert.False(o.IsDestroyed);
        _host.RunFrames(2);
        Assert.True(o.IsDestroyed);
    }
}
