namespace Zephyrdune.Game.Gameplay.Skyvault;

/// <summary>The common base of the Skyvault items: the character, the course points, the tile platforms and the rings.</summary>
public abstract class GameItem : GameItem<Game, GameItem>
{
}
