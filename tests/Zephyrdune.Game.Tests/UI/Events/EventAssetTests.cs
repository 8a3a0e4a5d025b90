/*
 * Tests the event assets together with the listener components that register with them and the
 * dispatcher components that raise them. Two helpers build a listener on its own scene object and
 * log each call as name and value, so the tests can compare call order. Much of the coverage is
 * about the listener list changing while a raise is walking it, through disabling, enabling or
 * re-registration. The bool and audio clip assets call the last registered listener first, whereas
 * the string asset goes in registration order.
 */
using Zephyrdune.Engine;
using Zephyrdune.Game.Tests.Sdk;
using Zephyrdune.Game.UI.Events;

namespace Zephyrdune.Game.Tests.UI.Events;

public sealed class EventAssetTests : EngineTest
{
    private readonly List<string> _calls = new();

    /// <summary>
    /// Assigning Event on an active object is enough to register, so callers can raise at once. The
    /// extra action runs after the call is logged, so a listener that switches itself off still
    /// shows up in the trace.
    /// </summary>
    private BoolEventListener BoolListener(BoolEvent evt, string name, Action<BoolEventListener>? extra = null)
    {
        var listener = new SceneObject(name).AddComponent<BoolEventListener>();
        listener.Event = evt;
        listener.Response.AddListener(v => { _calls.Add(name + ":" + v); extra?.Invoke(listener); });
        return listener;
    }

    private StringEventListener StringListener(StringEvent evt, string name, Action<StringEventListener>? extra = null)
    {
        var listener = new SceneObject(name).AddComponent<StringEventListener>();
        listener.Event = evt;
        listener.Response.AddListener(v => { _calls.Add(name + ":" + v); extra?.Invoke(listener); });
        return listener;
    }

    [Fact]
    public void Bool_raises_call_the_last_registered_first_and_string_raises_the_first()
    {
        var b = new BoolEvent();
        BoolListener(b, "A");
        BoolListener(b, "B");
        BoolListener(b, "C");
        b.Raise(true);
        Assert.Equal(["C:True", "B:True", "A:True"], _calls);

        _calls.Clear();
        var s = new StringEvent();
        StringListener(s, "A");
        StringListener(s, "B");
        StringListener(s, "C");
        s.Raise("m");
        // Unlike the bool event above, strings arrive in registration order. Giving both assets
        // one shared loop would break one of these two assertions.
        Assert.Equal(["A:m", "B:m", "C:m"], _calls);
    }

    [Fact]
    public void Registering_twice_keeps_one_entry_and_removing_a_stranger_changes_nothing()
    {
        var b = new BoolEvent();
        var a = BoolListener(b, "A");
        // The helper has already registered this listener, so this is the second attempt.
        b.RegisterListener(a);
        b.UnregisterListener(new SceneObject("x").AddComponent<BoolEventListener>());
        Assert.Single(b.eventListeners);
        b.Raise(false);
        Assert.Equal(["A:False"], _calls);
    }

    [Fact]
    public void A_listener_disabled_and_enabled_again_is_called_once_per_raise()
    {
        var b = new BoolEvent();
        var a = BoolListener(b, "A");
        // Switching off the object and switching off the component are both covered. If
        // re-enabling added an entry without the old one being gone, the final raise would log A
        // twice.
        a.SceneObject.SetActive(false);
        b.Raise(true);
        Assert.Empty(_calls);
        a.SceneObject.SetActive(true);
        a.Enabled = false;
        a.Enabled = true;
        b.Raise(true);
        Assert.Equal(["A:True"], _calls);
    }

    [Fact]
    public void A_bool_listener_that_disables_itself_during_a_raise_leaves_the_others_called()
    {
        var b = new BoolEvent();
        BoolListener(b, "A");
        BoolListener(b, "B");
        // C registered last and is called first, so it leaves the list while B and A are still to
        // come.
        BoolListener(b, "C", self => self.SceneObject.SetActive(false));
        b.Raise(true);
        Assert.Equal(["C:True", "B:True", "A:True"], _calls);
        Assert.Equal(2, b.eventListeners.Count);
    }

    [Fact]
    public void A_listener_registered_during_a_raise_waits_for_the_next_one()
    {
        var b = new BoolEvent();
        var late = new SceneObject("late");
        // The object is inactive before the component is added, so setting Event does not register
        // it yet. A's response activates it in the middle of the raise.
        late.SetActive(false);
        var lateListener = late.AddComponent<BoolEventListener>();
        lateListener.Event = b;
        lateListener.Response.AddListener(v => _calls.Add("late:" + v));
        BoolListener(b, "A", _ => late.SetActive(true));
        b.Raise(true);
        Assert.Equal(["A:True"], _calls);
    }

    [Fact]
    public void A_string_listener_that_unregisters_itself_during_a_raise_disturbs_nothing()
    {
        var s = new StringEvent();
        // A sits at the front of a forward walk. Taking it out shifts B and C down one place, and
        // an index walk over the live list would then skip B during "x".
        StringListener(s, "A", self => self.Enabled = false);
        StringListener(s, "B");
        StringListener(s, "C");
        s.Raise("x");
        s.Raise("y");
        Assert.Equal(["A:x", "B:x", "C:x", "B:y", "C:y"], _calls);
    }

    [Fact]
    public void Basic_events_and_dispatchers_raise_through_the_same_wiring()
    {
        var basic = new BasicEvent();
        var listener = new SceneObject("basic").AddComponent<BasicEventListener>();
        listener.Event = basic;
        listener.Response.AddListener(() => _calls.Add("basic"));
        var dispatcher = new SceneObject("button").AddComponent<BasicEventDispatcher>();
        // Without an asset to raise, the trigger does nothing. The two "basic" entries come from
        // the second trigger and the direct Raise.
        dispatcher.OnTriggerEvent();
        dispatcher.RaiseEvent = basic;
        dispatcher.OnTriggerEvent();
        basic.Raise();

        var floats = new FloatEvent();
        var fl = new SceneObject("f").AddComponent<FloatEventListener>();
        fl.Event = floats;
        fl.Response.AddListener(v => _calls.Add("float:" + v));
        var fd = new SceneObject("fd").AddComponent<FloatEventDispatcher>();
        fd.RaiseEvent = floats;
        fd.OnTriggerEvent(0.5f);

        Assert.Equal(["basic", "basic", "float:0.5"], _calls);
    }

    [Fact]
    public void Moving_a_listener_to_another_asset_moves_its_registration_and_destroying_it_unregisters()
    {
        var first = new BoolEvent();
        var second = new BoolEvent();
        var a = BoolListener(first, "A");
        // Changing the asset must also remove the listener from the old one, or it would answer to
        // both.
        a.Event = second;
        Assert.Empty(first.eventListeners);
        Assert.Single(second.eventListeners);
        // The immediate form unregisters without a frame being run, so the list can be checked on
        // the next line.
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Empty(second.eventListeners);
    }

    [Fact]
    public void Audio_clip_events_raise_last_registered_first_through_listeners_and_their_dispatcher()
    {
        var clips = new AudioClipEvent();
        foreach (var name in new[] { "A", "B" })
        {
            var listener = new SceneObject(name).AddComponent<AudioClipEventListener>();
            listener.Event = clips;
            // The foreach variable is new in each round, so each handler keeps its own name.
            listener.Response.AddListener(c => _calls.Add(name + ":" + c.Name));
        }
        var dispatcher = new SceneObject("button").AddComponent<AudioClipEventDispatcher>();
        // The clip's name is the file name without its extension, hence "tone" in the trace.
        var clip = AudioClip.Decode("tone.wav", Wav())!;
        dispatcher.OnTriggerEvent(clip: clip);
        dispatcher.RaiseEvent = clips;
        dispatcher.OnTriggerEvent(clip: clip);
        Assert.Equal(["B:tone", "A:tone"], _calls);
    }

    // A silent 16-bit mono .wav of 100 frames.
    private static byte[] Wav()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The u8 literals go out as raw bytes; writing a string through BinaryWriter would put a
        // length prefix before the tag.
        w.Write("RIFF"u8);
        // The RIFF size counts what follows this field: 36 header bytes plus 100 frames of 2
        // bytes.
        w.Write(36 + 200);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        // Bytes per second: 8000 frames of 2 bytes each.
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(200);
        w.Write(new byte[200]);
        w.Flush();
        return stream.ToArray();
    }
}
