using System.Numerics;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay;

/// <summary>Where a course point stands on the current pass, as both modes lay their points out and move them on through an endless course.</summary>
public static class CoursePlace
{
    /// <summary>The point's first-pass place, no pass run yet, whether it is the finish; then it is put there.</summary>
    public static void Init<T>(T point, Vector3 basePosition, bool isLast) where T : ICoursePoint
    {
        point.basePosition = basePosition;
        point.loopCount = 0;
        point.isLastPoint = isLast;
        point.UpdatePosition();
    }

    /// <summary>Puts the point at its first-pass place moved on by one pass length per completed loop; without a game the pass length is 0.</summary>
    public static void Place<T>(T point, float passLength) where T : Component, ICoursePoint
    {
        point.position = point.basePosition + new Vector3(0, 0, passLength * point.loopCount);
        point.Transform.Position = point.position;
    }

    /// <summary>One pass further on.</summary>
    public static void NextPass<T>(T point) where T : ICoursePoint
    {
        point.loopCount++;
        point.UpdatePosition();
    }
}
