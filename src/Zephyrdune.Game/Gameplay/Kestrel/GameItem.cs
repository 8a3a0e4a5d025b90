namespace Zephyrdune.Game.Gameplay.Kestrel;

/// <summary>The common base of the Kestrel items: the runner, the rows, their objects, the rings and the ground.</summary>
public abstract class GameItem : GameItem<Game, GameItem>
{
}
