using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay.Skyvault;

/// <summary>Decorative rings along the course: a random ring set laid out ahead, each ring moved to the back once the character passes it.</summary>
public sealed class CircleHandlers : GameItem
{
    public List<EnvionmentInfo> ListObjects = [];
    public float Distance = 30f;
    public int totalCircles = 10;
    public readonly Queue<Transform> circlesQueue = new();
    public Func<int, int> random = Random.Shared.Next;

    /// <summary>Lays out one randomly chosen ring set; called once the scene has set <see cref="ListObjects"/>.</summary>
    public void Build()
    {
        if (RingTrack.Build(ListObjects, random, Transform, circlesQueue) is { } set)
            (totalCircles, Distance) = (set.totalCircles, set.Distance);
    }

    public override void UpdateGame(float dt)
    {
        if (game?.character is { } c)
            Recycle(c.Transform.Position.Z);
    }

    /// <summary>Moves the front ring to the back once it is no longer ahead of <paramref name="characterZ"/>.</summary>
    public void Recycle(float characterZ) => RingTrack.Recycle(circlesQueue, characterZ, Distance * (totalCircles + 1));
}
