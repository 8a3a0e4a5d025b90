using System.Numerics;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay;

/// <summary>Where a course point stands on the current pass, as both modes move their points on through an endless course.</summary>
public static class CoursePlace
{
    /// <summary>
    /// Puts the point's object at its first pass's place moved on by one pass length per completed loop, and gives that
    /// place; without a game the pass length is 0.
    /// </summary>
    public static Vector3 Place(Transform transform, Vector3 basePosition, int loopCount, float passLength)
    {
        var position = basePosition + new Vector3(0, 0, passLength * loopCount);
        transform.Position = position;
        return position;
    }
}
