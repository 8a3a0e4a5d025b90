using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay.Effects;

namespace Zephyrdune.Game.Gameplay;

/// <summary>One ring set: its templates, their spacing and count, and the colour package recoloured with the course (none in Skyvault).</summary>
public sealed record EnvionmentInfo(Func<SceneObject>[] prefabs, float Distance, int totalCircles, ColorDefination? colorPackage = null);

/// <summary>The rings along a course, as both modes lay them out and move them on.</summary>
public static class RingTrack
{
    /// <summary>Lays out one set chosen uniformly at random (<paramref name="random"/> gives an index below its bound) and gives it; none without sets.</summary>
    public static EnvionmentInfo? Build(List<EnvionmentInfo> sets, Func<int, int> random, Transform parent, Queue<Transform> queue)
    {
        if (sets.Count == 0)
            return null;
        var set = sets[random(sets.Count)];
        LayOut(set, parent, queue);
        return set;
    }

    /// <summary>Lays out the set's rings under <paramref name="parent"/>, <see cref="EnvionmentInfo.Distance"/> apart from one spacing ahead, into the queue.</summary>
    public static void LayOut(EnvionmentInfo set, Transform parent, Queue<Transform> queue)
    {
        for (var i = 1; i <= set.totalCircles && set.prefabs.Length > 0; i++)
        {
            var ring = Templates.Instantiate(set.prefabs[(i - 1) % set.prefabs.Length], parent);
            ring.Transform.Position = new Vector3(0, 0, i * set.Distance);
            queue.Enqueue(ring.Transform);
        }
    }

    /// <summary>Moves the front ring on by <paramref name="shift"/> once it is no longer ahead of <paramref name="riderZ"/>; at most one a call, none without rings.</summary>
    public static void Recycle(Queue<Transform> queue, float riderZ, float shift)
    {
        if (!queue.TryPeek(out var front) || front.Position.Z - riderZ > 0)
            return;
        queue.Dequeue();
        front.Position += new Vector3(0, 0, shift);
        queue.Enqueue(front);
    }
}
