/*
 * Checks how mouse button state and positions are turned into touches of a single finger. The
 * tracker is driven in two ways: Update takes one sample and gives at most one touch, while Button
 * and Frame append to a list, so that several presses within one frame are all kept. The tracker
 * remembers the previous state, so the order of calls decides each phase. Both tables are scripts
 * of steps that a test replays on a new tracker.
 */
using System.Numerics;

namespace Zephyrdune.Engine.Tests.Hosting;

public sealed class PointerTouchTrackerTests
{
    // Each step: button down?, x, then the expected phase ("-" for no touch) and delta x.
    public static TheoryData<string, (bool Down, float X, string Phase, float Delta)[]> Presses => new()
    {
        { "press, hold still, drag, release", [(true, 10, "Began", 0), (true, 10, "Stationary", 0), (true, 14, "Moved", 4), (false, 15, "Ended", 1), (false, 15, "-", 0)] },
        { "idle pointer makes no touch", [(false, 3, "-", 0), (false, 9, "-", 0)] },
        { "a second press begins again", [(true, 1, "Began", 0), (false, 1, "Ended", 0), (true, 8, "Began", 0)] },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Mouse_button_samples_become_finger_zero_phases(string _, (bool Down, float X, string Phase, float Delta)[] steps)
    {
        var tracker = new PointerTouchTracker();
        // Each step depends on the one before: a press at 10 held to 14 is Moved with delta 4, and
        // a release at 15 is Ended with delta 1. Steps without a touch must still be fed in, as
        // they tell the tracker that the button is up.
        foreach (var (down, x, phase, delta) in steps)
        {
            bool any = tracker.Update(down, new Vector2(x, 5), out var touch);
            Assert.Equal(phase != "-", any);
            if (!any)
                continue;
            Assert.Equal(0, touch.FingerId);
            Assert.Equal(Enum.Parse<TouchPhase>(phase), touch.Phase);
            Assert.Equal(new Vector2(x, 5), touch.Position);
            Assert.Equal(delta, touch.DeltaPosition.X);
        }
    }

    [Fact]
    public void Losing_the_window_cancels_a_held_press_once()
    {
        var tracker = new PointerTouchTracker();
        tracker.Update(true, new Vector2(4, 4), out _);

        Assert.True(tracker.Cancel(out var touch));
        Assert.Equal(TouchPhase.Canceled, touch.Phase);
        // The first cancel already ended the press, so there is nothing left to report.
        Assert.False(tracker.Cancel(out _));
        // The button is still down, but after a cancel the next sample counts as a new press and
        // not as Stationary.
        Assert.True(tracker.Update(true, new Vector2(4, 4), out var again));
        Assert.Equal(TouchPhase.Began, again.Phase);
    }

    // Per frame: the button events it brought ('+' press, '-' release, at x), then the frame's poll at the last x.
    public static TheoryData<string, string[][], string> Events => new()
    {
        { "a tap inside one frame", [["+10", "-10"]], "Began@10 Ended@10" },
        { "a double tap inside one frame", [["+1", "-1", "+2", "-2"]], "Began@1 Ended@1 Began@2 Ended@2" },
        { "press, hold, drag, release", [["+1"], [], ["~5"], ["-6"]], "Began@1 Stationary@1 Moved@5 Ended@6" },
        { "a repeated edge is no new touch", [["+1", "+1"], ["-1", "-1"]], "Began@1 Ended@1" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Every_press_gives_began_and_ended_in_order_with_its_time_even_inside_one_frame(string _, string[][] frames, string expected)
    {
        var tracker = new PointerTouchTracker();
        var touches = new List<Touch>();
        double time = 0;
        float x = 0;
        foreach (var frame in frames)
        {
            foreach (var e in frame)
            {
                // Time moves on with every event and every poll, so each touch can be given a time
                // of its own.
                time += 0.001;
                x = float.Parse(e[1..]);
                // A '~' step is movement only: it changes x and leaves it to the frame's poll to
                // notice.
                if (e[0] != '~')
                    tracker.Button(e[0] == '+', new Vector2(x, 0), time, touches);
            }
            time += 0.001;
            // Polled after the frame's events. A frame that brought a press or release gets no
            // extra touch from it; in the drag row, the empty second frame gives Stationary@1 and
            // the third, with x at 5, gives Moved@5.
            tracker.Frame(new Vector2(x, 0), time, touches);
        }
        Assert.Equal(expected, string.Join(" ", touches.Select(t => $"{t.Phase}@{t.Position.X}")));
        // Times must rise in list order and, by the next check, never repeat, so a tap inside one
        // frame still has a measurable length.
        Assert.Equal(touches.Select(t => t.Time).Order(), touches.Select(t => t.Time));
        Assert.Equal(touches.Count, touches.Select(t => t.Time).Distinct().Count());
    }
}
