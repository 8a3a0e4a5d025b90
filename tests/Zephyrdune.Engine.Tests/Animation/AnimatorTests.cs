/*
 * Exercises the Animator with a small two-layer controller: cross-fades, triggers, layer weights,
 * clip events and reading controllers from JSON. The constructor builds a model with a single bone
 * and clips whose poses lie on different axes, so the bone's position shows which clips contribute
 * and by how much. Most tests assign a fresh controller, set parameters or call Play, and then
 * step time with Update. Event arguments collect in one list through a handler; two tests remove
 * it so that events go to a component method.
 */
using System.Numerics;
using Zephyrdune.Engine.Animation;
using static Zephyrdune.Engine.Animation.AnimatorController;

namespace Zephyrdune.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _model;
    private readonly Transform _bone;
    private readonly Animator _animator;
    private readonly List<string> _events = new();

    public AnimatorTests()
    {
        _model = new SceneObject("Model");
        _bone = new SceneObject("Bone", _model).Transform;
        _animator = _model.AddComponent<Animator>();
        // Moves 10 units along Z in one second, so Z divided by 10 is the normalized time.
        var hop = Clip("hop", 1f, new Vector3(0, 0, 0), new Vector3(0, 0, 10));
        hop.AddEvent(new AnimationEvent(0.5f, "Mark", "half"));
        hop.AddEvent(new AnimationEvent(1f, "Mark", "end"));
        // Both keys are equal, so this clip leaves the bone alone and serves to count loops of 0.5
        // s.
        var run = Clip("run", 0.5f, new Vector3(0, 0, 0), new Vector3(0, 0, 0), loop: true);
        run.AddEvent(new AnimationEvent(0.25f, "Mark", "step"));
        _animator.Clips = new Dictionary<string, AnimationClip>
        {
            ["still"] = Clip("still", 1f, Vector3.Zero, Vector3.Zero),
            ["right"] = Clip("right", 1f, new Vector3(10, 0, 0), new Vector3(10, 0, 0)),
            ["up"] = Clip("up", 1f, new Vector3(0, 4, 0), new Vector3(0, 4, 0)),
            ["hop"] = hop,
            ["run"] = run,
        };
        _animator.SetEventHandler("Mark", _events.Add);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Two keys, at 0 and at the length; equal end points make a constant pose. The channel finds
    /// its target by the name "Bone".
    /// </summary>
    private static AnimationClip Clip(string name, float length, Vector3 from, Vector3 to, bool loop = false) =>
        new(name, [new AnimationChannel("Bone", ChannelProperty.Translation, [0f, length], [from, to])], length, loop);

    /// <summary>
    /// Builds the shared graph. The base layer starts in "still", goes to "right" and back on a
    /// bool over 0.2 s, and goes to "hop" on a trigger. The second layer starts at weight 0 in a
    /// state without a clip, so it does not show until a test raises its weight.
    /// </summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController { Name = "Test" }
            .Parameter("jump", AnimatorParameterType.Trigger)
            .Parameter("running", AnimatorParameterType.Bool)
            .Parameter("splash", AnimatorParameterType.Int);
        var baseLayer = c.AddLayer("Base");
        var still = baseLayer.AddState("still", "still", loop: true);
        baseLayer.AddState("right", "right", loop: true).To("still", 0.2f, IfNot("running"));
        still.To("right", 0.2f, If("running"));
        still.To("hop", 0f, If("jump"));
        // There is no condition here: the exit time makes the hop play to its end before it
        // returns.
        baseLayer.AddState("hop", "hop").To("still", 0f).HasExitTime = true;
        baseLayer.AddState("run", "run");
        var attack = c.AddLayer("Attack", 0f);
        attack.AddState("none");
        attack.AddState("up", "up", loop: true);
        // Can be taken from whichever state the layer is in, once "splash" equals 1.
        attack.FromAny("up", 0f, Equal("splash", 1));
        return c;
    }

    [Fact]
    public void A_cross_fade_moves_the_weight_linearly_over_its_duration()
    {
        _animator.Controller = Controller();
        _animator.Update(0.1f);
        Assert.Equal(0f, _bone.LocalPosition.X, 0.001f);

        _animator.SetBool("running", true);
        _animator.Update(0f);                 // the transition starts: still at full weight
        Assert.True(_animator.IsInTransition(0));
        // 0.05 s of a 0.2 s fade is a quarter, so x = 0.25 * 10 = 2.5; after another 0.05 s it is
        // half, x = 5.
        _animator.Update(0.05f);
        Assert.Equal(2.5f, _bone.LocalPosition.X, 0.001f);
        _animator.Update(0.05f);
        Assert.Equal(5f, _bone.LocalPosition.X, 0.001f);
        _animator.Update(0.1f);
        Assert.Equal(10f, _bone.LocalPosition.X, 0.001f);
        Assert.False(_animator.IsInTransition(0));
        Assert.Equal("right", _animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void A_trigger_is_used_by_one_transition_once_and_can_be_reset_before_use()
    {
        _animator.Controller = Controller();
        _animator.SetTrigger("jump");
        _animator.Update(0.01f);
        Assert.Equal("hop", _animator.GetCurrentStateInfo(0).Name);
        // Taking the transition uses up the trigger. If it stayed set, the return to "still" would
        // lead straight into another hop.
        Assert.False(_animator.IsTriggerSet("jump"));

        _animator.Update(1.0f);                // the hop ends and goes back by its exit time
        // A further short step, so the check does not depend on whether the return happens in the
        // frame that ends the hop.
        _animator.Update(0.01f);
        Assert.Equal("still", _animator.GetCurrentStateInfo(0).Name);
        _animator.Update(0.5f);
        Assert.Equal("still", _animator.GetCurrentStateInfo(0).Name);

        _animator.SetTrigger("jump");
        _animator.ResetTrigger("jump");
        _animator.Update(0.1f);
        Assert.Equal("still", _animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void A_second_layer_blends_over_the_first_by_its_weight_and_takes_its_own_transitions()
    {
        _animator.Controller = Controller();
        _animator.Update(0.01f);
        Assert.Equal("none", _animator.GetCurrentStateInfo(1).Name);
        Assert.Equal(0f, _animator.GetLayerWeight(1));

        _animator.SetInteger("splash", 1);
        // The upper layer's pose has y = 4 and the base has y = 0, so half weight gives y = 2 and
        // full weight y = 4.
        _animator.SetLayerWeight(1, 0.5f);
        _animator.Update(0.01f);
        Assert.Equal("up", _animator.GetCurrentStateInfo(1).Name);
        _animator.Update(0.01f);
        Assert.Equal(2f, _bone.LocalPosition.Y, 0.001f);
        _animator.SetLayerWeight(1, 1f);
        _animator.Update(0.01f);
        Assert.Equal(4f, _bone.LocalPosition.Y, 0.001f);
        Assert.Equal(1f, _animator.GetLayerWeight(0));
    }

    [Fact]
    public void Events_fire_once_per_pass_when_scrubbed_forward_skipped_over_or_scrubbed_back()
    {
        _animator.Controller = Controller();
        // At speed 0 Update adds no time, so the position passed to Play is the sole thing that
        // moves the clip.
        _animator.Speed = 0;
        _animator.Play("hop", 0, 0f);
        _animator.Update(0.016f);
        // Entering at 0 passes no event, since the first lies at 0.5.
        Assert.Empty(_events);

        _animator.Play("hop", 0, 0.3f);
        _animator.Update(0.016f);
        _animator.Play("hop", 0, 0.7f);       // a frame that jumps over the event
        _animator.Update(0.016f);
        // Playing again at the same position covers no new ground and must not repeat the event.
        _animator.Play("hop", 0, 0.7f);
        _animator.Update(0.016f);
        Assert.Equal(new[] { "half" }, _events);
        Assert.Equal(7f, _bone.LocalPosition.Z, 0.001f);

        _animator.Play("hop", 0, 0.2f);       // backwards: nothing
        _animator.Update(0.016f);
        Assert.Equal(new[] { "half" }, _events);
        // Goes from 0.2 to 1, past 0.5 and onto 1; an event exactly at the end counts as reached.
        _animator.Play("hop", 0, 1f);         // forward again: a new pass, through the end event
        _animator.Update(0.016f);
        Assert.Equal(new[] { "half", "half", "end" }, _events);
    }

    [Fact]
    public void A_long_frame_fires_a_looping_clips_event_once_per_loop_and_speed_zero_freezes()
    {
        _animator.Controller = Controller();
        _animator.Play("run", 0);
        // The event lies at 0.25 s in each loop, so 1.1 s passes it at 0.25 and 0.75; the next
        // would be at 1.25.
        _animator.Update(1.1f);               // two loops of 0.5 s pass
        Assert.Equal(new[] { "step", "step" }, _events);
        _animator.Speed = 0;
        _animator.Update(5f);
        Assert.Equal(2, _events.Count);
        // Normalized time keeps counting across loops: 1.1 / 0.5 = 2.2, unchanged by the frozen
        // update.
        Assert.Equal(1.1f / 0.5f, _animator.GetCurrentStateInfo(0).NormalizedTime, 0.001f);
    }

    /// <summary>
    /// Starts lie at multiples of 0.5 s and steps 0.25 s after them. 16 * 0.1 = 1.6 s meets starts
    /// at 0, 0.5, 1.0 and 1.5 and steps at 0.25, 0.75 and 1.25. 3 * 0.5 = 1.5 s gives the same
    /// counts, with the last start exactly on the boundary. 1.1 s meets three starts and two steps.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 16, 4, 3)]   // frame by frame through four loop starts (0, 0.5, 1.0, 1.5)
    [InlineData(0.5f, 3, 4, 3)]    // frames that land exactly on each loop's start
    [InlineData(1.1f, 1, 3, 2)]    // one long frame over two whole loops
    public void An_event_at_the_start_of_a_looping_clip_fires_on_every_loop_not_only_on_entering(float step, int frames, int starts, int steps)
    {
        _animator.Clips["run"].AddEvent(new AnimationEvent(0f, "Mark", "start"));
        _animator.Controller = Controller();
        _animator.Play("run", 0);
        for (int i = 0; i < frames; i++)
            _animator.Update(step);
        Assert.Equal(starts, _events.Count(e => e == "start"));
        Assert.Equal(steps, _events.Count(e => e == "step"));
    }

    [Fact]
    public void Events_reach_component_methods_by_name_and_frame_updates_advance_the_animator()
    {
        var receiver = _model.AddComponent<Receiver>();
        // Removes the list handler, so that the event is delivered to the receiver's method named
        // "Mark".
        _animator.SetEventHandler("Mark", null);
        _animator.Controller = Controller();
        _animator.Play("hop", 0);
        // 40 / 60 s is about 0.67 s, which is short of the end event at 1 s.
        _host.RunFrames(40);                  // 40 frames of 1/60 s: past the event at 0.5 s
        Assert.Equal(new[] { "half" }, receiver.Got);
    }

    [Fact]
    public void Scrubbed_events_reach_component_methods_without_allocating_and_a_throwing_receiver_is_logged()
    {
        var receiver = _model.AddComponent<Receiver>();
        _animator.SetEventHandler("Mark", null);
        _animator.Controller = Controller();
        _animator.Speed = 0;
        void Pass()
        {
            _animator.Play("hop", 0, 0f);
            _animator.Update(0.016f);
            _animator.Play("hop", 0, 1f);     // through "half" and "end"
            _animator.Update(0.016f);
        }
        // One pass before measuring gets one-time work, such as looking up the receiver's method,
        // out of the count.
        Pass();
        // Room for the 12 entries to come, so that growth of the test's own list is not measured
        // as an allocation.
        receiver.Got.Capacity = 64;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
            Pass();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Six passes with two events each.
        Assert.Equal(12, receiver.Got.Count);

        var sink = new MemoryLogSink();
        Log.SetSinks(sink);
        try
        {
            receiver.Fail = true;
            // Returns normally although the receiver throws: a failing receiver must not break the
            // update.
            Pass();
        }
        finally
        {
            // The sinks are shared by the whole process, so the test's own is taken out even after
            // a failure.
            Log.SetSinks();
        }
        // The receiver's own exception is logged, not the reflection wrapper around it.
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Animation event 'Mark': System.InvalidOperationException: receiver failed"));
    }

    [Fact]
    public void Controllers_read_from_json_and_refuse_unknown_states_and_parameters()
    {
        var json = Controller().ToJson();
        var back = AnimatorController.FromJson(json);
        Assert.Equal(new[] { "jump", "running", "splash" }, back.Parameters.Select(p => p.Name));
        Assert.Equal(2, back.Layers.Count);
        // The controller read back must also work, not merely list the same names.
        _animator.Controller = back;
        _animator.SetTrigger("jump");
        _animator.Update(0.01f);
        Assert.Equal("hop", _animator.GetCurrentStateInfo(0).Name);

        // In turn: a destination that is no state of the layer, a condition on an undeclared
        // parameter, a misspelt member that must not be ignored, and text that is not JSON. A
        // parse failure has to appear as FormatException too.
        Assert.Throws<FormatException>(() => AnimatorController.FromJson("{\"Layers\":[{\"States\":[{\"Name\":\"a\",\"Transitions\":[{\"Destination\":\"b\",\"HasExitTime\":true}]}]}]}"));
        Assert.Throws<FormatException>(() => AnimatorController.FromJson("{\"Layers\":[{\"States\":[{\"Name\":\"a\",\"Transitions\":[{\"Destination\":\"a\",\"Conditions\":[{\"Parameter\":\"nope\"}]}]}]}]}"));
        Assert.Throws<FormatException>(() => AnimatorController.FromJson("{\"Layerz\":[]}"));
        Assert.Throws<FormatException>(() => AnimatorController.FromJson("not json"));
    }

    /// <summary>
    /// Receives events by method name: "Mark" is called with the event's string argument. Fail
    /// makes it throw, for the logging check.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public List<string> Got { get; } = new();

        public bool Fail { get; set; }

        public void Mark(string argument)
        {
            if (Fail)
                throw new InvalidOperationException("receiver failed");
            Got.Add(argument);
        }
    }
}
