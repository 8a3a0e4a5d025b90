/*
 * Fixes the order in which the engine calls behaviour hooks on creation, activation, frame
 * updates, destruction and shutdown. Probes append each hook to one shared trace, as id.Hook, with
 * the frame number added for Start, Update and LateUpdate. Tests compare that trace with an exact
 * list, so an extra, missing or reordered call fails. Some clear the trace after setup to look
 * only at the later calls.
 */
using Zephyrdune.Engine;

namespace Zephyrdune.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _trace = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Trace and id are set before attaching, because Awake and OnEnable can run inside
    /// AddComponent and already write to the trace.
    /// </summary>
    private Probe AddProbe(SceneObject o, string id)
    {
        var p = new Probe { Trace = _trace, Id = id };
        return o.AddComponent(p);
    }

    [Fact]
    public void Creation_hooks_run_inside_the_call_and_start_runs_before_the_first_update()
    {
        var o = new SceneObject("a");
        AddProbe(o, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], _trace);
        _host.RunFrames(2);
        // Start appears once, in the first frame and ahead of that frame's Update; the second
        // frame has only the two updates.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start@1", "a.Update@1", "a.LateUpdate@1", "a.Update@2", "a.LateUpdate@2"], _trace);
    }

    [Fact]
    public void Inactive_object_defers_creation_hook_until_first_activation()
    {
        var o = new SceneObject("a");
        // Deactivated before the probe is attached; otherwise Awake would run during AddProbe.
        o.SetActive(false);
        AddProbe(o, "a");
        Assert.Empty(_trace);
        _host.RunFrames(1);
        Assert.Empty(_trace);
        o.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], _trace);
    }

    [Fact]
    public void Template_creation_hooks_all_run_before_any_start_and_after_the_whole_copy_is_built()
    {
        // The factory records when each part is built, which shows that the hooks are held back
        // until it has returned. Outside a template the same AddProbe calls would run them at
        // once.
        Templates.Register("T/Pair", () =>
        {
            var root = new SceneObject("root");
            AddProbe(root, "root");
            _trace.Add("built-root");
            var child = new SceneObject("child", root);
            AddProbe(child, "child");
            _trace.Add("built-child");
            return root;
        });
        var copy = Templates.Instantiate("T/Pair");
        Assert.NotNull(copy);
        Assert.Equal(["built-root", "built-child", "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable"], _trace);
        _host.RunFrames(1);
        // Skips the six entries from building and creation; both Starts must come next, before any
        // Update.
        Assert.Equal(["root.Start@1", "child.Start@1"], _trace.Skip(6).Take(2));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_in_order()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        AddProbe(parent, "p");
        AddProbe(child, "c");
        _trace.Clear();
        parent.SetActive(false);
        // Only the parent was switched off; the child is inactive through its ancestor.
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        // The parent comes before the child in both directions; disabling doesn't run in reverse.
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnEnable", "c.OnEnable"], _trace);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_then_the_object_is_absent_from_lookups()
    {
        var o = new SceneObject("doomed");
        var p = AddProbe(o, "d");
        _host.RunFrames(1);
        _trace.Clear();
        // Destroy only schedules the teardown. Until the frame ends, the object is not flagged as
        // destroyed and can still be found by name.
        EngineObject.Destroy(o);
        Assert.False(o.IsDestroyed);
        Assert.NotNull(SceneObject.Find("doomed"));
        _host.RunFrames(1);
        Assert.True(o.IsDestroyed);
        Assert.True(p.IsDestroyed);
        Assert.Null(SceneObject.Find("doomed"));
        Assert.Empty(EngineLoop.FindObjectsOfType<Probe>());
        Assert.False(o.IsAlive());
        // It still updated in the frame the destroy was asked for, then tore down.
        Assert.Equal(["d.Update@2", "d.LateUpdate@2", "d.OnDisable", "d.OnDestroy"], _trace);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_update_and_start_waits_until_it_is_enabled()
    {
        var o = new SceneObject("a");
        var p = AddProbe(o, "a");
        // Awake and OnEnable have already run at this point, but Start has not, so it can still be
        // held back.
        p.Enabled = false;
        _host.RunFrames(2);
        Assert.DoesNotContain(_trace, t => t.Contains("Start") || t.Contains("Update"));
        p.Enabled = true;
        _host.RunFrames(1);
        // Two frames passed while disabled, so the late Start falls in frame 3, together with the
        // first Update.
        Assert.Contains("a.Start@3", _trace);
        Assert.Contains("a.Update@3", _trace);
    }

    [Fact]
    public void Exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        var sink = new MemoryLogSink();
        // Replaces the global sinks to capture the error; the finally block restores console
        // logging for later tests even when an assertion fails.
        Log.SetSinks(sink);
        try
        {
            var o = new SceneObject("a");
            // Attached ahead of the probe on the same object, so the probe's update in frame 1
            // shows that the exception ended only the hook that threw it.
            o.AddComponent<Thrower>();
            AddProbe(o, "after");
            _host.RunFrames(1);
            Assert.Contains("after.Update@1", _trace);
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pause_and_quit_hooks_reach_active_behaviours_and_closing_or_ending_a_run_raises_pause_before_quit(bool runToTheEnd)
    {
        var o = new SceneObject("a");
        var l = o.AddComponent<AppListener>();
        // Both ways out must give the same events: a run that reaches its frame limit and a direct
        // close with no frame run.
        if (runToTheEnd)
            _host.Run(maxFrames: 2);
        else
            _host.Close();
        // The exact list also proves that each hook fires once and that no resume event comes in
        // between.
        Assert.Equal(["pause:True", "quit"], l.Events);
    }

    private sealed class AppListener : Behaviour
    {
        public List<string> Events { get; } = new();
        protected override void OnApplicationPause(bool paused) => Events.Add($"pause:{paused}");
        protected override void OnApplicationQuit() => Events.Add("quit");
    }

    /// <summary>
    /// Nothing here depends on the machine running the tests, so code that branches on the platform
    /// takes its Android path under test.
    /// </summary>
    [Fact]
    public void Desktop_build_reports_android() => Assert.Equal(RuntimePlatform.Android, Application.Platform);
}
