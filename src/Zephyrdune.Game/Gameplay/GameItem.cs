using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay;

/// <summary>An item of a mode's game (a character, a tile, a row): hooks the game calls while its run is on.</summary>
public abstract class GameItem<G, I> : BaseGameItem
    where G : Game<G, I>
    where I : GameItem<G, I>
{
    public G? game;
    public bool isDeleted;

    public void SetGame(G? value) => game = value;

    public void SetWin() => game?.SetWin();

    public void SetLose() => game?.SetLose();

    /// <summary>The game's end; an item without a game counts as ended.</summary>
    public bool HasEnd() => game is null || game.HasEnd();

    /// <summary>Marks the item for removal by the game's next pass.</summary>
    public void Delete() => isDeleted = true;

    public bool IsDeleted() => isDeleted;

    /// <summary>Destroys the item's object, only once it is marked deleted.</summary>
    public void Destroy()
    {
        if (isDeleted)
        {
            Destroy(SceneObject);
        }
    }

    public virtual void BeginGame() => isDeleted = false;

    public virtual void GameStart()
    {
    }

    public virtual void EndGame()
    {
    }

    public virtual void UpdateGame(float dt)
    {
    }

    public virtual void FixedUpdateGame(float dt)
    {
    }

    public virtual void LateUpdateGame(float dt)
    {
    }
}
