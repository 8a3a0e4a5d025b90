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
        Assert.False(tracker.Cancel(out _));
        Assert.True(tracker.Update(true, new Vector2(4, 4), out var again));
        Assert.Equal(TouchPhase.Began, again.Phase);
    }
}
