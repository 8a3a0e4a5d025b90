/*
 * Checks tweens, easing curves, sequences, killing and waiting on a tween, frame by frame. Every
 * frame advances the clock by 0.1 s, so expected values follow from counting frames. Tweens
 * register themselves with the shared engine when made and move only as the host runs frames.
 * Clock.TimeScale and the active tween count are static state, so each test has its own host.
 */
using System.Collections;
using System.Numerics;
using Zephyrdune.Engine.Tweening;
using Zephyrdune.Engine.UI;

namespace Zephyrdune.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    // Frames of 0.1 s keep the arithmetic readable.
    private readonly HeadlessHost _host = new(frameStep: 0.1f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_tween_starts_the_frame_after_it_was_made_and_ends_exactly_at_its_duration()
    {
        float value = 0;
        var t = Tween.To(() => value, v => value = v, 10f, 0.5f).SetEase(Ease.Linear);
        var seen = new List<float>();
        t.OnUpdate(() => seen.Add(MathF.Round(value, 3)));
        bool completed = false;
        t.OnComplete(() => completed = true);
        // Five frames make up 0.5 s, so each adds 10 × 0.1 / 0.5 = 2. Values are rounded to hide
        // float error in the summed time.
        _host.RunFrames(4);
        Assert.Equal([2f, 4f, 6f, 8f], seen);
        Assert.False(completed);
        _host.RunFrame();
        Assert.Equal(10f, value);
        Assert.True(completed && t.IsComplete && !t.IsActive);
        _host.RunFrame();
        // The fifth update was the final one at 10; the extra frame adds none.
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void Delays_eases_and_real_time()
    {
        float a = 0, b = 0;
        Tween.To(() => a, v => a = v, 1f, 0.2f).SetDelay(0.3f).SetEase(Ease.Linear);
        Tween.To(() => b, v => b = v, 1f, 0.4f).SetEase(Ease.OutQuad).SetRealTime();
        // Game time stands still, so the delay of a does not run down, while b follows real time
        // and is halfway after 0.2 of its 0.4 s.
        Clock.TimeScale = 0f;
        _host.RunFrames(2);
        Assert.Equal(0f, a);
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, 0.5f), b, 4);
        Clock.TimeScale = 1f;
        _host.RunFrames(3);
        Assert.Equal(0f, a); // 0.3 s of game time: the delay just passed
        _host.RunFrame();
        // One frame past the delay is 0.1 of 0.2 s, so a is at half. By now b has had 0.6 s of
        // real time and is finished.
        Assert.Equal(0.5f, a, 4);
        Assert.Equal(1f, b);

        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f), 5);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.SmoothStep, 0.5f), 5);
        // Smoothstep is 3t² − 2t³, so at 0.25 it gives 0.1875 − 0.03125 = 0.15625.
        Assert.Equal(0.15625f, Easing.Evaluate(Ease.SmoothStep, 0.25f), 5);
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        }
    }

    [Fact]
    public void Sequences_run_appended_joined_and_inserted_parts_and_callbacks_in_time_order()
    {
        var trace = new List<string>();
        float x = 0, y = 0;
        // On the timeline, x runs from 0 to 0.2 and y, joined to it, from 0 to 0.4. "after-y"
        // falls at 0.4, the interval moves "end" to 0.5, and the inserted callback sits at 0.1
        // without adding length, for a total of 0.5 s.
        var seq = Tween.Sequence()
            .Append(Tween.To(() => x, v => x = v, 1f, 0.2f).SetEase(Ease.Linear).OnComplete(() => trace.Add("x")))
            .Join(Tween.To(() => y, v => y = v, 1f, 0.4f).SetEase(Ease.Linear).OnComplete(() => trace.Add("y")))
            .AppendCallback(() => trace.Add("after-y"))
            .AppendInterval(0.1f)
            .AppendCallback(() => trace.Add("end"))
            .InsertCallback(0.1f, () => trace.Add("at-0.1"));
        seq.OnComplete(() => trace.Add("seq"));
        Assert.Equal(0.5f, seq.Duration, 5);
        Assert.Equal(1, TweenEngine.ActiveCount); // the parts run inside the sequence
        _host.RunFrames(2);
        Assert.Equal(["at-0.1", "x"], trace);
        Assert.Equal(0.5f, y, 4);
        _host.RunFrames(3);
        // Where times coincide the order still holds: y completes before "after-y" at 0.4, and
        // "end" runs before the sequence's own completion at 0.5.
        Assert.Equal(["at-0.1", "x", "y", "after-y", "end", "seq"], trace);
    }

    [Fact]
    public void Kill_stops_without_completing_unless_asked_and_a_destroyed_target_kills_its_tweens()
    {
        var o = new SceneObject("o", new RectTransform());
        var rt = (RectTransform)o.Transform;
        bool completed = false, killed = false;
        var move = rt.TweenAnchoredPosition(new Vector2(100, 0), 1f).OnComplete(() => completed = true).OnKill(() => killed = true);
        _host.RunFrames(2);
        move.Kill();
        var stoppedAt = rt.AnchoredPosition;
        _host.RunFrames(3);
        Assert.Equal(stoppedAt, rt.AnchoredPosition);
        Assert.True(killed && !completed && move.IsKilled);

        var scale = rt.TweenScale(2f, 1f);
        // Counts only the scale tween, as the move on the same target is already dead. With
        // complete set, the scale jumps to its end value, and z stays at 1.
        Assert.Equal(1, TweenEngine.Kill(rt, complete: true));
        Assert.Equal(new Vector3(2, 2, 1), rt.LocalScale);
        Assert.True(scale.IsComplete);

        var group = o.AddComponent<CanvasGroup>();
        var fade = group.TweenAlpha(0f, 1f);
        _host.RunFrame();
        // The tween belongs to a component of the object, so destroying the object must end it as
        // well. The frames that follow let the destruction take effect.
        EngineObject.Destroy(o);
        _host.RunFrames(2);
        Assert.True(fade.IsKilled);
        Assert.Equal(0, TweenEngine.ActiveCount);
    }

    private sealed class Waiter : Behaviour
    {
        public List<string> Trace { get; } = new();

        /// <summary>
        /// Runs up to the yield as soon as the routine is started, before any frame, hence
        /// "start@0".
        /// </summary>
        public IEnumerator Run(Tween t)
        {
            Trace.Add("start@" + Clock.FrameCount);
            yield return t.WaitForCompletion();
            Trace.Add("done@" + Clock.FrameCount);
        }
    }

    [Fact]
    public void A_routine_waits_for_a_tween_and_resumes_in_the_frame_it_ends()
    {
        float v = 0;
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        var t = Tween.To(() => v, x => v = x, 1f, 0.3f);
        waiter.StartRoutine(waiter.Run(t));
        _host.RunFrames(4);
        // A tween of 0.3 s ends in frame 3. The routine resumes in that same frame, not in the
        // fourth one that is also run.
        Assert.Equal(["start@0", "done@3"], waiter.Trace);
    }
}
