/*
 * Checks the arithmetic that turns node times into seconds, distances and hop progress, including
 * input that would otherwise divide by zero or give NaN.
 */
using Zephyrdune.GameData.Beatmaps;

namespace Zephyrdune.GameData.Tests.Beatmaps;

public class CourseTimingTests
{
    [Theory]
    [InlineData(4f, 0f, 2f, 2f, 16f)]
    [InlineData(4f, 0f, 1f, 4f, 32f)]
    [InlineData(1f, 0.25f, 1f, 1.25f, 10f)]
    public void NodeTimes_AreDueAtTimePlusOffsetOverSpeed_AndTheWorldMovesEightUnitsASecond(float time, float offset, float speed, float seconds, float z)
    {
        // Time 1 with offset 0.25 at speed 1 is due at 1.25 s, and 1.25 * 8 gives z = 10.
        Assert.Equal(seconds, CourseTiming.DueSeconds(time, offset, speed), 5);
        Assert.Equal(z, CourseTiming.CourseDistance(time, offset, speed, CourseTiming.SkyvaultWorldSpeed), 5);
        Assert.Equal(seconds * CourseTiming.KestrelWorldSpeed, CourseTiming.CourseDistance(time, offset, speed, CourseTiming.KestrelWorldSpeed), 3);
    }

    /// <summary>
    /// From 1 to 3 at speed 2 takes 1 s; a hop backwards or at speed 0 takes 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 2f, 1f)]
    [InlineData(2f, 2f, 1f, 0f)]
    [InlineData(3f, 2f, 1f, 0f)]
    [InlineData(1f, 3f, 0f, 0f)]
    public void HopSeconds_AreNeverNegativeOrUndefined(float from, float to, float speed, float expected)
    {
        Assert.Equal(expected, CourseTiming.HopSeconds(from, to, speed));
    }

    /// <summary>
    /// Progress is clamped to 0..1, and a zero or NaN duration counts as complete, so the result
    /// stays finite.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 0.25f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(-1f, 2f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.1f, float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 2f, 1f)]
    public void HopProgress_CompletesHopsOfNoLengthAtOnce(float elapsed, float duration, float expected)
    {
        var progress = CourseTiming.HopProgress(elapsed, duration);

        Assert.Equal(expected, progress);
        Assert.True(float.IsFinite(progress));
    }
}
