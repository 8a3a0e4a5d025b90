using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay.Effects;

namespace Zephyrdune.Game.Gameplay.Kestrel;

/// <summary>One ring set: its templates, their spacing and count, and the colour package recoloured with the course.</summary>
public sealed record EnvionmentInfo(Func<SceneObject>[] prefabs, float Distance, int totalCircles, ColorDefination? colorPackage);

/// <summary>The rings the runner passes through: a random set laid out ahead, each moved behind the last once passed, recoloured on colour changes.</summary>
public sealed class CircleHandlers : GameItem
{
    public List<EnvionmentInfo> ListObjects = [];
    public float Distance = 30f;
    public int totalCircles = 10;
    public readonly Queue<Transform> circlesQueue = new();
    public ColorDefination? colorPackage;
    public Func<int, int> random = Random.Shared.Next;
    private Action<int>? _onColorChange;

    /// <summary>Lays out one randomly chosen set; called once the scene has set <see cref="ListObjects"/>.</summary>
    public void Build()
    {
        if (ListObjects.Count == 0)
            return;
        var set = ListObjects[random(ListObjects.Count)];
        totalCircles = set.totalCircles;
        Distance = set.Distance;
        colorPackage = set.colorPackage;
        for (var i = 1; i <= totalCircles && set.prefabs.Length > 0; i++)
        {
            var ring = Templates.Instantiate(set.prefabs[(i - 1) % set.prefabs.Length], Transform);
            ring.Transform.Position = new Vector3(0, 0, i * Distance);
            circlesQueue.Enqueue(ring.Transform);
        }
    }

    public override void GameStart()
    {
        base.GameStart();
        if (game is { } g)
            g.ColorChangedEvent += _onColorChange ??= OnColorChangeEvent;
    }

    public override void EndGame()
    {
        if (game is { } g && _onColorChange is not null)
            g.ColorChangedEvent -= _onColorChange;
        base.EndGame();
    }

    public void OnColorChangeEvent(int index) => colorPackage?.TriggerColorChange(index);

    public override void UpdateGame(float dt)
    {
        if (game is not { } g || g.state is Game.STATE.WIN or Game.STATE.LOSE || g.character is not { } c || circlesQueue.Count == 0)
            return;
        Recycle(c.Transform.Position.Z);
    }

    /// <summary>Moves the front ring right behind the last once the runner has reached it; at most one a frame.</summary>
    public void Recycle(float runnerZ)
    {
        var front = circlesQueue.Peek();
        if (front.Position.Z - runnerZ > 0)
            return;
        circlesQueue.Dequeue();
        front.Position += new Vector3(0, 0, Distance * totalCircles);
        circlesQueue.Enqueue(front);
    }
}
