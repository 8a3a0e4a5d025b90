using Zephyrdune.Engine;
using Zephyrdune.Game.Gameplay.Effects;

namespace Zephyrdune.Game.Gameplay.Kestrel;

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
        if (RingTrack.Build(ListObjects, random, Transform, circlesQueue) is { } set)
            (totalCircles, Distance, colorPackage) = (set.totalCircles, set.Distance, set.colorPackage);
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
        if (game is { state: not (Game.STATE.WIN or Game.STATE.LOSE), character: { } c })
            Recycle(c.Transform.Position.Z);
    }

    /// <summary>Moves the front ring right behind the last once the runner has reached it; at most one a frame.</summary>
    public void Recycle(float runnerZ) => RingTrack.Recycle(circlesQueue, runnerZ, Distance * totalCircles);
}
