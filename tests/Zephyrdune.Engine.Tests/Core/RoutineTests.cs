/*
 * Checks when routines, waits and awaited tasks resume relative to the phases of a frame, and how
 * routines end. The constructor sets up an owner for the routines plus two tracers, which write
 * phase entries to the same list that the routine bodies write to through Mark. A test starts a
 * routine on the owner, steps the headless host frame by frame, then reads the order of entries or
 * the routine handle's state. xUnit builds a new instance for each test, so the trace, the flags
 * and the host start anew each time.
 */
using System.Collections;
using Zephyrdune.Engine;

namespace Zephyrdune.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// The step fixes the frame numbers expected below: after 0.1, 0.2 and 0.3 s, a 0.25 s wait is
    /// first over at frame 3.
    /// </summary>
    private readonly HeadlessHost _host = new(frameStep: 0.1f);
    private readonly List<string> _trace = new();
    private readonly RoutineHost _owner;

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the scene objects
    /// are made. The tracers must share the list that Mark writes to, or the order between phases
    /// and routine steps is lost.
    /// </summary>
    public RoutineTests()
    {
        _owner = new SceneObject("owner").AddComponent<RoutineHost>();
        new SceneObject("tracer").AddComponent(new PhaseTracer { Trace = _trace });
        new SceneObject("drawer").AddComponent(new DrawTracer { Trace = _trace });
    }

    public void Dispose() => _host.Dispose();

    private void Mark(string what) => _trace.Add($"{what}@{Clock.FrameCount}");

    /// <summary>Marks the update and late-update phases so routine resumptions can be placed between them.</summary>
    private sealed class PhaseTracer : Behaviour
    {
        public List<string> Trace { get; set; } = null!;
        protected override void Update() => Trace.Add($"update@{Clock.FrameCount}");
        protected override void LateUpdate() => Trace.Add($"late@{Clock.FrameCount}");
    }

    /// <summary>
    /// Registers as a draw source only while enabled, so its draw entries show where the draw phase
    /// falls after late update.
    /// </summary>
    private sealed class DrawTracer : Behaviour, IDrawSource
    {
        public List<string> Trace { get; set; } = null!;
        public int DrawOrder => 0;
        protected override void OnEnable() => EngineLoop.AddDrawSource(this);
        protected override void OnDisable() => EngineLoop.RemoveDrawSource(this);
        public void Draw(DrawList list) => Trace.Add($"draw@{Clock.FrameCount}");
    }

    private IEnumerator YieldNull()
    {
        Mark("a");
        yield return null;
        Mark("b");
    }

    private IEnumerator Inner()
    {
        Mark("inner-start");
        yield return null;
        Mark("inner-end");
    }

    private IEnumerator Outer()
    {
        Mark("outer-start");
        yield return Inner();
        Mark("outer-resumed");
    }

    private IEnumerator EndOfFrame()
    {
        yield return null;
        Mark("before");
        yield return WaitForEndOfFrame.Instance;
        Mark("after");
    }

    private IEnumerator Seconds()
    {
        yield return new WaitForSeconds(0.25f);
        Mark("waited");
    }

    private bool _flag;

    /// <summary>
    /// Reads the field through the lambda at each check, so a test can change the flag while the
    /// routine waits.
    /// </summary>
    private IEnumerator Until()
    {
        yield return new WaitUntil(() => _flag);
        Mark("until");
    }

    public static TheoryData<string, string[]> Orderings => new()
    {
        // The first step runs inside the start call (frame 0, before any frame); the rest one frame later, after updates.
        { nameof(YieldNull), ["a@0", "update@1", "b@1", "late@1"] },
        // A nested routine's end resumes the outer one in the same frame.
        { nameof(Outer), ["outer-start@0", "inner-start@0", "update@1", "inner-end@1", "outer-resumed@1", "late@1"] },
        // Wait-for-end-of-frame resumes after the draw phase.
        { nameof(EndOfFrame), ["update@1", "before@1", "late@1", "draw@1", "after@1"] },
        // 0.25 s at 0.1 s a frame: the wait is over at frame 3.
        { nameof(Seconds), ["update@1", "late@1", "update@2", "late@2", "update@3", "waited@3", "late@3"] },
    };

    /// <summary>
    /// Each row names a private iterator method, and the trace it leaves must match exactly, so a
    /// phase entry out of place fails as surely as a missing one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orderings))]
    public void Resumes_at_the_expected_phase(string routine, string[] expected)
    {
        // The lookup covers non-public instance methods only, and Invoke passes no arguments: a
        // routine made public or static, or given a parameter, would not be found or could not be
        // called.
        var e = (IEnumerator)GetType().GetMethod(routine, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(this, null)!;
        _owner.StartRoutine(e);
        _host.RunFrames(3);
        // Draw entries are kept only for rows that expect one, so the other rows need not list the
        // draw phase.
        var relevant = _trace.Where(t => !t.StartsWith("draw") || expected.Any(x => x.StartsWith("draw"))).ToList();
        // Three frames run for every row, but a row lists entries only up to its last frame. For
        // YieldNull that is 1, so update@2 and everything later is cut before comparing.
        var frames = expected.Max(x => int.Parse(x[(x.IndexOf('@') + 1)..]));
        relevant = relevant.Where(t => int.Parse(t[(t.IndexOf('@') + 1)..]) <= frames).ToList();
        Assert.Equal(expected, relevant);
    }

    [Fact]
    public void Wait_until_is_checked_at_once_and_then_once_a_frame()
    {
        // With the flag already true the condition passes inside the start call, so the mark is
        // stamped frame 0 without a frame being run.
        _flag = true;
        _owner.StartRoutine(Until());
        Assert.Equal(["until@0"], _trace);
        // The list is emptied, not replaced, because the tracers hold the same instance.
        _trace.Clear();
        _flag = false;
        _owner.StartRoutine(Until());
        _host.RunFrames(2);
        Assert.DoesNotContain(_trace, t => t.StartsWith("until"));
        // Frames 1 and 2 ran with the flag false, so the next frame, number 3, is the first whose
        // check can pass.
        _flag = true;
        _host.RunFrames(1);
        Assert.Contains("until@3", _trace);
    }

    private bool _released;

    /// <summary>
    /// Never finishes by itself. Its finally runs only when the suspended iterator is disposed, and
    /// only because the first step, run by StartRoutine, has already entered the try.
    /// </summary>
    private IEnumerator HoldsLock()
    {
        try
        {
            while (true)
                yield return null;
        }
        finally
        {
            _released = true;
        }
    }

    [Fact]
    public void Stopping_a_routine_runs_its_finally()
    {
        var r = _owner.StartRoutine(HoldsLock());
        _host.RunFrames(2);
        Assert.False(_released);
        // No frame runs between the stop and the checks, so Stop itself must run the finally.
        r.Stop();
        Assert.True(_released);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_routine_dies_with_its_deactivated_owner_and_its_finally_runs()
    {
        var r = _owner.StartRoutine(HoldsLock());
        _host.RunFrames(1);
        // Deactivation ends the routine within the call, as the checks follow without a frame.
        _owner.SceneObject.SetActive(false);
        Assert.True(r.IsDone);
        Assert.True(_released);
        // Reactivating the owner must not revive the routine; the handle stays done.
        _owner.SceneObject.SetActive(true);
        _host.RunFrames(1);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_routine_dies_with_its_destroyed_owner()
    {
        var r = _owner.StartRoutine(HoldsLock());
        // The end is checked only after a frame has run, unlike the deactivation case, where it is
        // immediate.
        EngineObject.Destroy(_owner.SceneObject);
        _host.RunFrames(1);
        Assert.True(r.IsDone);
        Assert.True(_released);
    }

    /// <summary>
    /// Takes a function because the handle does not exist until StartRoutine returns. The first
    /// yield matters: the step before it runs inside StartRoutine, when the caller's variable is
    /// still null.
    /// </summary>
    private IEnumerator StopsItself(Func<Routine> self)
    {
        try
        {
            yield return null;
            // The iterator is in the middle of a step here, so the code up to the next yield still
            // runs. The finally follows in the same frame, and the line after that yield is not
            // reached.
            self().Stop();
            Mark("still-running-this-step");
            yield return null;
            Mark("never");
        }
        finally
        {
            Mark("finally");
        }
    }

    [Fact]
    public void A_routine_can_stop_itself_and_the_stop_takes_effect_at_its_next_yield()
    {
        Routine? r = null;
        r = _owner.StartRoutine(StopsItself(() => r!));
        _host.RunFrames(3);
        Assert.Contains("still-running-this-step@1", _trace);
        Assert.Contains("finally@1", _trace);
        Assert.DoesNotContain(_trace, t => t.StartsWith("never"));
    }

    private IEnumerator WaitsFor(Routine other)
    {
        yield return other;
        Mark("other-done");
    }

    [Fact]
    public void Waiting_on_a_routine_handle_resumes_when_it_ends()
    {
        var first = _owner.StartRoutine(Seconds());
        _owner.StartRoutine(WaitsFor(first));
        // The first routine's wait ends at frame 3; the fourth frame is spare.
        _host.RunFrames(4);
        var i = _trace.IndexOf("waited@3");
        Assert.True(i >= 0);
        // The very next entry must be the waiter's. Had it resumed a frame later, late@3 would
        // stand here instead.
        Assert.Equal("other-done@3", _trace[i + 1]);
    }

    /// <summary>
    /// Yields first, so the exception is thrown in frame 1 and not inside StartRoutine.
    /// </summary>
    private IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("routine boom");
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped()
    {
        var sink = new MemoryLogSink();
        // Sinks are set through a static call and outlast this test, so the finally puts a console
        // sink back even when an assertion fails.
        Log.SetSinks(sink);
        try
        {
            var r = _owner.StartRoutine(Throws());
            // The exception must not leave RunFrames, or the test would fail here; it is looked
            // for in the log instead.
            _host.RunFrames(2);
            Assert.True(r.IsDone);
            Assert.Contains(sink.Lines, l => l.Message.Contains("routine boom"));
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    [Fact]
    public void Starting_on_an_inactive_object_does_not_run_the_body()
    {
        // The owner is inactive before the start, so the handle comes back already done. Body is
        // an iterator, so calling it runs nothing, and the flag would be set only by a first step.
        _owner.SceneObject.SetActive(false);
        var ran = false;
        var r = _owner.StartRoutine(Body());
        Assert.True(r.IsDone);
        Assert.False(ran);

        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
    }

    [Fact]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not()
    {
        // At scale 0 game time stands still, so the 0.25 s game wait cannot end, while four frames
        // of 0.1 s are enough for the real-time one.
        Clock.TimeScale = 0f;
        var game = _owner.StartRoutine(Seconds());
        var real = _owner.StartRoutine(Real());
        _host.RunFrames(4);
        Assert.False(game.IsDone);
        Assert.True(real.IsDone);

        static IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(0.25f);
        }
    }

    [Fact]
    public void Await_continues_on_the_main_thread_in_the_queue_phase()
    {
        // The await in Run captures the context current at that moment, so this must be set before
        // Run is called for the continuation to go to the main thread's queue.
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        var mainThread = Environment.CurrentManagedThreadId;
        int continuationThread = -1, frame = -1;
        using var backgroundDone = new ManualResetEventSlim();
        // The background work waits for the gate, so it cannot finish before the await and let the method run on at once.
        using var gate = new ManualResetEventSlim();
        // Runs on this thread up to the await and returns there, since the background work is held
        // by the gate.
        var started = Run();
        Assert.False(started.IsCompleted);
        gate.Set();
        Assert.True(backgroundDone.Wait(TimeSpan.FromSeconds(10)));
        Thread.Sleep(10); // the continuation is queued, not run, until a frame drains the queue
        Assert.False(started.IsCompleted);
        // The background work signals just before its task completes, so the continuation may be
        // queued a little later than the signal. Frames are therefore run until it arrives, with a
        // time limit so that a lost continuation fails the test instead of hanging it.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!started.IsCompleted && DateTime.UtcNow < deadline)
        {
            _host.RunFrames(1);
            Thread.Sleep(1);
        }
        Assert.True(started.IsCompleted);
        Assert.Equal(mainThread, continuationThread);
        // Frame 0 would mean the continuation ran before any frame.
        Assert.True(frame >= 1);

        async Task Run()
        {
            await Task.Run(() =>
            {
                gate.Wait(TimeSpan.FromSeconds(10));
                backgroundDone.Set();
            });
            continuationThread = Environment.CurrentManagedThreadId;
            frame = Clock.FrameCount;
        }
    }

    [Fact]
    public void Posted_work_from_another_thread_runs_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int seen = -1;
        var t = new Thread(() => MainThread.Post(() => seen = Environment.CurrentManagedThreadId));
        t.Start();
        // Joining makes sure the post has happened, so the -1 below shows that the work is waiting
        // for a frame and not that the thread is late.
        t.Join();
        Assert.Equal(-1, seen);
        _host.RunFrames(1);
        Assert.Equal(mainThread, seen);
    }
}
