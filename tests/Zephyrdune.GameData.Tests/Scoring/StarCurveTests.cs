/*
 * Tests the curve that maps a score ratio to star progress. With n thresholds, the k-th one sits
 * at progress k / (n + 1) and the end at 1; a spline joins these points. GetStars runs the whole
 * chain from integer scores through the curve to whole stars.
 */
using GameData.Scoring;

namespace Zephyrdune.GameData.Tests.Scoring;

public class StarCurveTests
{
    private static readonly StarCurve ThreeStars = new([30, 60, 90]);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.25f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(0.9f, 0.75f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    public void EachThresholdReachesItsShareOfTheStars(float ratio, float progress)
    {
        Assert.Equal(progress, ThreeStars.GetStarRatio(ratio), 5);
    }

    [Fact]
    public void BetweenThresholds_TheCurveRisesSmoothlyAndStrictlyBetweenThem()
    {
        var previous = -1f;
        for (var i = 0; i <= 100; i++)
        {
            var progress = ThreeStars.GetStarRatio(i / 100f);
            Assert.True(progress > previous, $"not rising at {i} %");
            previous = progress;
        }
        var middle = ThreeStars.GetStarRatio(0.45f);
        // 0.45 lies between the thresholds 0.3 and 0.6, so its progress must be clear of both 0.25
        // and 0.5.
        Assert.InRange(middle, 0.25f + 1e-3f, 0.5f - 1e-3f);
    }

    [Fact]
    public void SegmentsAreCentripetalWithKnotsFromSquareRootDistances()
    {
        Assert.Equal(4, ThreeStars.Segments.Count);
        var first = ThreeStars.Segments[0];
        // Phantom (-0.3, -0.25), then (0, 0), (0.3, 0.25), (0.6, 0.5): each step has length √(0.09 + 0.0625).
        var step = MathF.Sqrt(MathF.Sqrt(0.1525f));
        Assert.Equal([0f, step, 2 * step, 3 * step], first.t, (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal(0f, first.GetPosition(first.t[1]).Length(), 5);
        Assert.Equal(0.3f, first.GetPosition(first.t[2]).X, 5);
    }

    [Fact]
    public void NoThresholds_MapsTheRatioStraightThrough()
    {
        var curve = new StarCurve([]);

        Assert.Equal(0.5f, curve.GetStarRatio(0.5f), 5);
        Assert.Equal(1f, curve.GetStarRatio(2f), 5);
    }

    /// <summary>
    /// The parameter reader refuses a threshold of 0, but the curve accepts it. The first segment
    /// then starts and ends at ratio 0, leaving no width to interpolate over.
    /// </summary>
    [Fact]
    public void UncheckedFirstThresholdOfZero_NeverGivesNaN()
    {
        var curve = new StarCurve([0, 50]);

        Assert.False(float.IsNaN(curve.GetStarRatio(0f)));
    }

    /// <summary>
    /// 180 of 300 is 0.6, which is progress 0.5 and 0.5 × 4 = 2 stars; one point less truncates to
    /// 1. A zero maximum counts as a full run.
    /// </summary>
    [Theory]
    [InlineData(180, 300, 0f, 0, 2)]
    [InlineData(179, 300, 0f, 0, 1)]
    [InlineData(300, 300, 0f, 1, 4)]
    [InlineData(0, 0, 0f, 0, 3)]
    [InlineData(90, 300, 1f, 0, 2)]
    [InlineData(290, 300, 5f, 0, 3)]
    public void GetStars_OfAFinishedRun(int starScore, int maxStarScore, float bonusStar, int extra, int expected)
    {
        Assert.Equal(expected, ThreeStars.GetStars(starScore, maxStarScore, bonusStar, extra));
    }
}
