using GameData;

namespace Zephyrdune.Game.App;

/// <summary>The tournament being played, filled by the tournament screen: its season, its index in that season and the song.</summary>
public sealed class GameTournamentCacheData
{
    /// <summary>The tournament season id.</summary>
    public int id;

    /// <summary>Index of the tournament in the season's list.</summary>
    public int seasonIndex;

    public int songIndex;
    public GameDifficulty cachedGameDifficulty;
    public GameMode cachedGameMode;
    public int bestScore;
}
