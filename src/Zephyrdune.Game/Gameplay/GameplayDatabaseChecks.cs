using GameData;
using Zephyrdune.GameData.Scoring;

namespace Zephyrdune.Game.Gameplay;

/// <summary>What a run needs of a game database, checked when it loads so a bad row is refused instead of misplaying a run.</summary>
public static class GameplayDatabaseChecks
{
    /// <summary>Every buff row carries the keys its class reads, and the star thresholds rise strictly between 0 and 100.</summary>
    /// <exception cref="InvalidDataException">Names the buff and key, or the thresholds.</exception>
    public static void Check(MemoryDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        BuffClassNames.CheckBuffs(database);
        ScoreParameters.Read(database.GameParameterDataTable);
    }
}
