/*
 * Drives a UIManager through pushes, pops and forced removals on a headless host, and checks the
 * order of the view hooks, which views stay active and when callbacks arrive. Register stores a
 * factory under a template path, Push has the manager build a view from it, and the resulting
 * TraceView writes its hooks into the test's shared _trace list. Frames advance through
 * _host.RunFrame and RunFrames, so the numbers after "@" in the expected strings are exact, and
 * whatever happens before the first such call carries frame 0. Tests often clear _trace midway so
 * that an assertion sees just the step that follows.
 */
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Game.UI.Views;

namespace Zephyrdune.Game.Tests.UI;

/// <summary>
/// xUnit builds a new instance of the class for each test case, so the host, the trace and the
/// manager start fresh and frame counts begin again at 0.
/// </summary>
public sealed class UIManagerTests : IDisposable
{
    // Frames of 0.1 s: a 0.3 s animation ends in the third frame after it starts.
    private readonly HeadlessHost _host = new(frameStep: 0.1f);
    /// <summary>
    /// Handed by reference to each TraceView that Register builds, so entries of different views
    /// interleave in the order in which their hooks ran.
    /// </summary>
    private readonly List<string> _trace = new();
    private readonly UIManager _ui;

    /// <summary>
    /// The field initializers run before this body, so the headless host already exists when the
    /// first scene object is created. The canvas gets its components before the manager is created
    /// on it.
    /// </summary>
    public UIManagerTests()
    {
        var canvasObject = new SceneObject("Canvas", new RectTransform());
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<Canvas>();
        _ui = UIManager.Create(canvasObject);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A view that writes its hooks to the test's trace.</summary>
    private sealed class TraceView : UIView
    {
        /// <summary>
        /// Filled by the factory in Register before the manager calls OnLoaded. A TraceView built
        /// any other way must set it first, or its first hook fails on null.
        /// </summary>
        public List<string> Trace = null!;
        public string Id = "";
        /// <summary>
        /// Makes the view inactive inside OnLoaded, before its show animation would start, which is
        /// how a test gets an animated view whose push still completes at once.
        /// </summary>
        public bool DeactivateOnLoad;
        public bool ThrowOnLoad;

        public override void OnLoaded(object? userData)
        {
            Trace.Add($"{Id}.OnLoaded({userData})@{Clock.FrameCount}");
            if (ThrowOnLoad)
                throw new InvalidOperationException("broken view");
            if (DeactivateOnLoad)
                SetActive(false);
        }

        public override void OnActivated() => Trace.Add($"{Id}.OnActivated");
        public override void OnDeactivated() => Trace.Add($"{Id}.OnDeactivated");
        public override void OnUnloaded() => Trace.Add($"{Id}.OnUnloaded");

        public override void OnStartPlayingAnimShow() => Trace.Add($"{Id}.ShowStart");

        public override void OnEndPlayingAnimShow()
        {
            // The base hook runs first, so the entry marks a point at which the base class has
            // finished its own work for the end of the animation.
            base.OnEndPlayingAnimShow();
            Trace.Add($"{Id}.ShowEnd@{Clock.FrameCount}");
        }

        public override void OnStartPlayingAnimHide() => Trace.Add($"{Id}.HideStart");

        public override void OnEndPlayingAnimHide()
        {
            base.OnEndPlayingAnimHide();
            Trace.Add($"{Id}.HideEnd@{Clock.FrameCount}");
        }
    }

    /// <summary>
    /// A second view type, so that queries by type can be asked for something that is not a
    /// TraceView.
    /// </summary>
    private sealed class OtherView : UIView
    {
    }

    /// <summary>
    /// Returns the path to push. The factory runs when the manager needs the template, not here, so
    /// setup is applied at that time. With animation at 0 no ViewAnimator is added, and that is
    /// what lets a push finish inside the call.
    /// </summary>
    private string Register(string name, bool fullscreen = false, float animation = 0f, Action<TraceView>? setup = null)
    {
        var path = "UI/Views/Test" + name;
        Templates.Register(path, () =>
        {
            var o = new SceneObject(name, new RectTransform());
            var v = o.AddComponent<TraceView>();
            v.Trace = _trace;
            v.Id = name;
            v.isFullscreen = fullscreen;
            // Runs after the defaults are set and before the view is loaded, so it can override
            // them or switch on a flag that OnLoaded reads.
            setup?.Invoke(v);
            if (animation > 0)
            {
                var a = o.AddComponent<ViewAnimator>();
                a.showDuration = animation;
                a.hideDuration = animation;
            }
            return o;
        });
        return path;
    }

    /// <summary>
    /// Fits only TraceViews that arrive without a running show animation, on a manager that is not
    /// busy: a queued or animated push would leave got null and fail here.
    /// </summary>
    private TraceView Push(string path, UILayer layer = UILayer.FOREGROUND, object? data = null)
    {
        UIView? got = null;
        _ui.PushView(path, layer, v => got = v, data);
        Assert.NotNull(got); // views without animation arrive inside the call
        return (TraceView)got;
    }

    [Fact]
    public void Push_and_pop_call_the_hooks_in_order_and_a_push_without_animation_completes_inside_the_call()
    {
        var a = Push(Register("A"), data: 5);
        Assert.True(_ui.IsReady());
        var b = Push(Register("B"));
        // The new top is activated before the old one is deactivated, so B.OnActivated stands
        // ahead of A.OnDeactivated.
        Assert.Equal(["A.OnLoaded(5)@0", "A.OnActivated", "B.OnLoaded()@0", "B.OnActivated", "A.OnDeactivated"], _trace);
        Assert.Equal(UILayer.FOREGROUND, b.layer);
        Assert.Same(_ui.LayerTransforms[(int)UILayer.FOREGROUND], b.Transform.Parent);
        Assert.True(_ui.IsTopView(UILayer.FOREGROUND, b));

        _trace.Clear();
        bool popped = false;
        _ui.PopView(UILayer.FOREGROUND, () => popped = true);
        // The pop mirrors the push: the uncovered view is activated first, then the popped one is
        // deactivated and unloaded, all inside the call. The destruction, the callback and the
        // return to ready wait for the frame.
        Assert.Equal(["A.OnActivated", "B.OnDeactivated", "B.OnUnloaded"], _trace);
        Assert.False(popped); // the callback comes after the end of the frame
        Assert.False(_ui.IsReady());
        _host.RunFrame();
        Assert.True(popped && b.IsDestroyed && _ui.IsReady());
        Assert.Same(a, _ui.GetActiveView(UILayer.FOREGROUND));
    }

    /// <summary>
    /// A 0.3 s show started in frame 0 ends in frame 3. The three requests queued meanwhile then
    /// run in frames 4, 5 and 6, in the order they were made.
    /// </summary>
    [Fact]
    public void During_a_show_animation_queries_report_the_previous_top_and_queued_requests_run_one_per_frame_after_it()
    {
        var bottom = Push(Register("Bottom"));
        UIView? slow = null;
        _ui.PushView(Register("Slow", animation: 0.3f), UILayer.FOREGROUND, v => slow = v);
        Assert.Null(slow);
        Assert.True(_ui.IsInTransition());
        // The arriving view does not count until its show has ended: the active view is still
        // Bottom and the layer still holds one view.
        Assert.Same(bottom, _ui.GetActiveView(UILayer.FOREGROUND));
        Assert.Equal(1, _ui.GetLayerViewCount(UILayer.FOREGROUND));

        var order = new List<string>();
        _ui.PushView(Register("Q1"), UILayer.FOREGROUND, v => order.Add($"Q1@{Clock.FrameCount}"));
        _ui.GetTopView(UILayer.FOREGROUND, v => order.Add($"top={v?.Name}@{Clock.FrameCount}"));
        // This push goes to a different layer and still waits its turn until frame 6, so the queue
        // belongs to the whole manager and not to a layer.
        _ui.PushView(Register("Q2"), UILayer.FOREGROUND_2, v => order.Add($"Q2@{Clock.FrameCount}"));
        _host.RunFrames(3);
        Assert.NotNull(slow);
        Assert.Contains("Slow.ShowEnd@3", _trace);
        Assert.Empty(order); // never in the frame in which the transition ended
        _host.RunFrames(3);
        Assert.Equal(["Q1@4", "top=Q1@5", "Q2@6"], order);
        Assert.True(_ui.IsReady());
    }

    /// <summary>
    /// The stack is Z, A (full-screen), B, C and then Top (full-screen). Top hides C, B and A and
    /// stops there, because A already hides Z; popping Top must therefore bring back A, B and C but
    /// leave Z hidden.
    /// </summary>
    [Fact]
    public void A_full_screen_view_hides_the_views_down_to_the_next_full_screen_one_and_its_pop_shows_them_before_hiding()
    {
        var z = Push(Register("Z"));
        var a = Push(Register("A", fullscreen: true));
        var b = Push(Register("B"));
        var c = Push(Register("C"));
        Assert.False(z.IsActive()); // covered by A since A arrived
        Assert.True(a.IsActive() && b.IsActive() && c.IsActive());

        _ui.PushView(Register("Top", fullscreen: true, animation: 0.3f), UILayer.FOREGROUND);
        _host.RunFrames(2);
        Assert.True(a.IsActive() && b.IsActive() && c.IsActive()); // visible during the show animation
        _host.RunFrame();
        Assert.False(a.IsActive() || b.IsActive() || c.IsActive());
        Assert.False(z.IsActive());

        _ui.PopView(UILayer.FOREGROUND);
        Assert.True(a.IsActive() && b.IsActive() && c.IsActive()); // before the hide animation has run
        Assert.False(z.IsActive());
        Assert.Contains("Top.HideStart", _trace);
        Assert.DoesNotContain(_trace, t => t.StartsWith("Top.HideEnd"));
        // Three frames for the 0.3 s hide animation and one more for the removal to finish.
        _host.RunFrames(4);
        Assert.True(_ui.IsReady());
        Assert.Equal(4, _ui.GetLayerViewCount(UILayer.FOREGROUND));

        // A view that is not full-screen hides nothing.
        Push(Register("Popup"));
        Assert.True(a.IsActive() && b.IsActive() && c.IsActive());
    }

    [Fact]
    public void Empty_layers_queries_and_layer_pops()
    {
        // Starts as a non-null view, so the null checked below proves that the callback ran and
        // delivered null.
        UIView? top = new OtherView();
        _ui.GetTopView(UILayer.OVERLAY, v => top = v);
        Assert.Null(top);
        bool called = false;
        _ui.PopView(UILayer.OVERLAY, () => called = true);
        Assert.True(called); // nothing to pop: the callback runs at once
        Assert.True(_ui.IsReady());

        var path = Register("V");
        Push(path);
        Push(path);
        Push(path);
        // The topmost TraceView is itself the top, so 0 views lie above it. A type that is not in
        // the layer at all gives -1, which keeps the two cases apart.
        Assert.Equal(0, _ui.GetOverlayCount<TraceView>(UILayer.FOREGROUND));
        Assert.Equal(-1, _ui.GetOverlayCount<OtherView>(UILayer.FOREGROUND));
        Assert.True(_ui.HasLayerAbove(UILayer.BACKGROUND));
        Assert.False(_ui.HasLayerAbove(UILayer.FOREGROUND));

        _ui.PopLayer(UILayer.FOREGROUND);
        _ui.PopLayer(UILayer.FOREGROUND); // six pops: the last three find the layer empty
        _host.RunFrames(8);
        Assert.True(_ui.IsLayerEmpty(UILayer.FOREGROUND));
        Assert.True(_ui.IsReady());
        // One unload for each of the three views: the surplus pops on the empty layer complete
        // without unloading anything or leaving the manager busy.
        Assert.Equal(3, _trace.Count(t => t == "V.OnUnloaded"));
    }

    [Fact]
    public void Overlay_count_counts_the_views_above_the_topmost_view_of_a_type()
    {
        // Registered by hand because Register builds only TraceViews. With X and Y pushed on top
        // of it, the count above OtherView is 2.
        Templates.Register("UI/Views/TestOther", () =>
        {
            var o = new SceneObject("Other", new RectTransform());
            o.AddComponent<OtherView>().isFullscreen = false;
            return o;
        });
        _ui.PushView("UI/Views/TestOther", UILayer.FOREGROUND);
        Push(Register("X"));
        Push(Register("Y"));
        Assert.Equal(2, _ui.GetOverlayCount<OtherView>(UILayer.FOREGROUND));
        Assert.NotNull(_ui.GetActiveView<OtherView>(UILayer.FOREGROUND));
        Assert.True(_ui.IsTopView<TraceView>(UILayer.FOREGROUND));
    }

    [Fact]
    public void Closing_a_view_in_the_middle_of_its_layer_pops_that_view_and_leaves_the_top_alone()
    {
        var a = Push(Register("A"));
        var b = Push(Register("B"));
        var c = Push(Register("C"));
        _trace.Clear();

        // OnClose takes out the view it is called on, not the top. B was already deactivated when
        // C arrived, so its trace holds the unload alone.
        b.OnClose();
        _host.RunFrame();
        Assert.True(b.IsDestroyed);
        Assert.False(c.IsDestroyed);
        Assert.Same(c, _ui.GetActiveView(UILayer.FOREGROUND));
        Assert.Equal(2, _ui.GetLayerViewCount(UILayer.FOREGROUND));
        // The top did not change, so nobody was activated or deactivated.
        Assert.Equal(["B.OnUnloaded"], _trace);

        bool done = false;
        _ui.PopView(a, () => done = true);
        _host.RunFrame();
        Assert.True(done && a.IsDestroyed);
        Assert.Same(c, _ui.GetActiveView(UILayer.FOREGROUND));

        // A second close of a view that is already gone pops nothing else.
        _trace.Clear();
        b.OnClose();
        a.OnClose();
        _host.RunFrames(2);
        Assert.False(c.IsDestroyed);
        Assert.Empty(_trace);
    }

    /// <summary>
    /// Visibility is worked out again from what is left in the layer. With Q gone nothing
    /// full-screen lies over P, so P returns; with S gone T still lies over P and R, so both stay
    /// hidden.
    /// </summary>
    [Fact]
    public void Removing_a_full_screen_view_from_the_middle_shows_what_it_covered_unless_another_covers_it()
    {
        var p = Push(Register("P"));
        var q = Push(Register("Q", fullscreen: true));
        var r = Push(Register("R"));
        Assert.False(p.IsActive());
        _ui.PopView(q);
        Assert.True(p.IsActive());
        _host.RunFrame();
        Assert.True(r.IsActive() && _ui.IsTopView(UILayer.FOREGROUND, r));

        var s = Push(Register("S", fullscreen: true));
        var t = Push(Register("T", fullscreen: true));
        Assert.False(p.IsActive() || r.IsActive() || s.IsActive());
        _ui.ForceRemove(UILayer.FOREGROUND, s);
        Assert.False(p.IsActive() || r.IsActive()); // T still covers them
        Assert.Same(t, _ui.GetActiveView(UILayer.FOREGROUND));
    }

    [Fact]
    public void Force_remove_works_at_once_even_during_a_transition()
    {
        var a = Push(Register("A"));
        var b = Push(Register("B", fullscreen: true));
        Assert.False(a.IsActive());
        // Keeps the manager in a transition for the rest of the test, since no frame is run. An
        // ordinary push or pop would be queued now; ForceRemove has to act inside the call and
        // leave this transition running.
        _ui.PushView(Register("Slow", animation: 0.3f), UILayer.FOREGROUND_2);
        _trace.Clear();
        _ui.ForceRemove(UILayer.FOREGROUND, b);
        Assert.Equal(["A.OnActivated", "B.OnDeactivated", "B.OnUnloaded"], _trace);
        Assert.True(a.IsActive());
        _ui.ForceRemove(UILayer.FOREGROUND, b); // not on the stack any more: nothing
        Assert.Equal(3, _trace.Count);
        Assert.True(_ui.IsInTransition());
    }

    /// <summary>
    /// Both views have a 0.3 s animation. Hidden goes inactive in OnLoaded, so its show and later
    /// its hide are skipped; Shown stays active and takes the three frames.
    /// </summary>
    [Fact]
    public void Animations_finish_at_once_for_an_inactive_view_and_play_for_an_active_one()
    {
        var hidden = Push(Register("Hidden", animation: 0.3f, setup: v => v.DeactivateOnLoad = true));
        Assert.DoesNotContain(_trace, t => t.StartsWith("Hidden.ShowStart"));
        Assert.True(_ui.IsReady());

        UIView? shown = null;
        _ui.PushView(Register("Shown", animation: 0.3f), UILayer.FOREGROUND, v => shown = v);
        Assert.Contains("Shown.ShowStart", _trace);
        // Shown has not been delivered to its callback yet, so it is reached through the layer's
        // transform: child 0 is Hidden, child 1 is Shown. Its alpha goes from 0 at the start to 1
        // after three frames.
        var group = _ui.LayerTransforms[(int)UILayer.FOREGROUND]!.GetChild(1).SceneObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        _host.RunFrames(3);
        Assert.NotNull(shown);
        Assert.Equal(1f, group.Alpha);

        // Popping the inactive one (below) does not wait for an animation.
        bool done = false;
        _ui.PopView(hidden, () => done = true);
        Assert.Contains("Hidden.OnUnloaded", _trace);
        _host.RunFrame();
        Assert.True(done);
    }

    [Fact]
    public void A_missing_template_or_a_failing_hook_does_not_leave_the_manager_busy()
    {
        // Collects the log so that the error naming the missing path can be checked. It is removed
        // in the finally block, so a failing push does not leave it attached for later tests.
        var log = new MemoryLogSink();
        Log.AddSink(log);
        var results = new List<UIView?>();
        try
        {
            _ui.PushView("UI/Views/Nowhere", UILayer.FOREGROUND, results.Add);
        }
        finally
        {
            Log.RemoveSink(log);
        }
        Assert.Equal([null], results);
        Assert.True(_ui.IsReady());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("UI/Views/Nowhere"));

        // This template exists but carries no UIView. The callback gets null again, and the object
        // that was built for it is gone after the next frame instead of staying in the scene.
        Templates.Register("UI/Views/TestPlain", () => new SceneObject("plain", new RectTransform()));
        _ui.PushView("UI/Views/TestPlain", UILayer.FOREGROUND, results.Add);
        Assert.Equal([null, null], results);
        _host.RunFrame();
        Assert.Null(SceneObject.Find("plain"));

        // An exception in OnLoaded does not cancel the push: the view is still delivered, becomes
        // the active one and the manager goes back to ready.
        var broken = Push(Register("Broken", setup: v => v.ThrowOnLoad = true));
        Assert.True(_ui.IsReady());
        Assert.Same(broken, _ui.GetActiveView(UILayer.FOREGROUND));

        // The miss is cached per path until the cache is cleared.
        Templates.Register("UI/Views/Nowhere", () =>
        {
            var o = new SceneObject("late", new RectTransform());
            o.AddComponent<OtherView>();
            return o;
        });
        _ui.PushView("UI/Views/Nowhere", UILayer.OVERLAY, results.Add);
        Assert.Null(results[^1]);
        _ui.ClearCachedUIPrefab();
        _ui.PushView("UI/Views/Nowhere", UILayer.OVERLAY, results.Add);
        Assert.IsType<OtherView>(results[^1]);
    }

    /// <summary>A view whose animation never reports its end.</summary>
    private sealed class StuckView : UIView
    {
        public bool StuckOnShow, StuckOnHide;
        /// <summary>
        /// Selects which flag IsInAnimation reports. It turns true when the hide begins and is not
        /// set back, so a view is stuck either in its show or in its hide, as the test chose.
        /// </summary>
        private bool _hiding;

        public override void PlayHideAnimation() => _hiding = true;

        public override bool IsInAnimation() => _hiding ? StuckOnHide : StuckOnShow;
    }

    /// <summary>
    /// With true the show hangs, so the pop and the push of Later wait in the queue behind it. With
    /// false the show ends at once, the hide hangs and only Later waits.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_show_or_hide_animation_that_never_ends_is_ended_after_five_seconds_with_an_error(bool onShow)
    {
        Templates.Register("UI/Views/TestStuck", () =>
        {
            var o = new SceneObject("Stuck", new RectTransform());
            var v = o.AddComponent<StuckView>();
            v.StuckOnShow = onShow;
            v.StuckOnHide = !onShow;
            return o;
        });
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            UIView? stuck = null;
            _ui.PushView("UI/Views/TestStuck", UILayer.FOREGROUND, v => stuck = v);
            bool popped = false;
            _ui.PopView(UILayer.FOREGROUND, () => popped = true);
            var later = Register("Later");
            UIView? next = null;
            _ui.PushView(later, UILayer.FOREGROUND, v => next = v);

            // 0.1 s frames: 4.9 s in, the manager still waits; just past 5 s the stuck animation is ended and the queue moves on.
            _host.RunFrames(49);
            Assert.False(onShow ? stuck is not null : popped);
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("did not end"));
            // 59 frames or 5.9 s in all, which leaves room after the five-second limit for the
            // requests still queued, one per frame.
            _host.RunFrames(10);
            Assert.NotNull(stuck);
            Assert.True(popped);
            Assert.NotNull(next);
            // Exactly one error, naming the view and the phase that hung; the phase that ended
            // normally must not be reported.
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'Stuck'") && l.Message.Contains(onShow ? "show" : "hide"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// On an idle manager the wait ends inside StartRoutine, in frame 0. With a 0.3 s show running
    /// it ends in frame 3, the frame in which the animation ends.
    /// </summary>
    [Fact]
    public void Wait_for_ready_ends_on_the_first_frame_step_at_which_the_manager_is_idle()
    {
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        var seen = new List<int>();
        host.StartRoutine(host.Wait(_ui, seen));
        Assert.Equal([0], seen); // already ready
        _ui.PushView(Register("Slow", animation: 0.3f), UILayer.FOREGROUND);
        seen.Clear();
        host.StartRoutine(host.Wait(_ui, seen));
        _host.RunFrames(4);
        Assert.Equal([3], seen);
    }

    /// <summary>
    /// Gives the routine a Behaviour to run on and records the frame in which the wait let it
    /// continue.
    /// </summary>
    private sealed class RoutineHost : Behaviour
    {
        public System.Collections.IEnumerator Wait(UIManager ui, List<int> seen)
        {
            yield return ui.WaitForReady();
            seen.Add(Clock.FrameCount);
        }
    }

    [Fact]
    public void The_first_manager_stays_the_instance()
    {
        // A second manager must not replace the first as Instance; it is destroyed by the end of
        // the next frame.
        var other = new SceneObject("Other", new RectTransform()).AddComponent<UIManager>();
        Assert.Same(_ui, UIManager.Instance);
        _host.RunFrame();
        Assert.True(other.IsDestroyed);
        Assert.NotNull(_ui.GetCanvas());
    }
}
