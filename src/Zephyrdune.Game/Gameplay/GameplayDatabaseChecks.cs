using System.Runtime.CompilerServices;
using GameData;
using GameData.Scoring;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Gameplay;

/// <summary>
/// What a run needs of a freshly loaded game database, checked at load like the hub's other rows: a buff row missing a
/// key its class reads is refused (its buff is never given), and unusable star thresholds are refused (runs earn no
/// threshold stars); each refusal logs an error naming the row.
/// </summary>
public static class GameplayDatabaseChecks
{
    private static readonly ConditionalWeakTable<MemoryDatabase, HashSet<int>> Refused = new();

    /// <summary>Checks the database and the parameters read from it; refused thresholds are cleared from the parameters.</summary>
    public static void Check(MemoryDatabase database, GameParameter? parameters)
    {
        ArgumentNullException.ThrowIfNull(database);
        var refused = new HashSet<int>();
        foreach (var (buffId, message) in BuffClassNames.FindIncompleteBuffs(database))
        {
            Logger.Error("Buff row refused: " + message);
            refused.Add(buffId);
        }
        Refused.AddOrUpdate(database, refused);
        if (parameters?.LevelStarPcts is { } pcts)
        {
            try
            {
                ScoreParameters.CheckStarPcts(pcts);
            }
            catch (InvalidDataException ex)
            {
                Logger.Error("Parameter LevelStarPcts is refused: " + ex.Message);
                parameters.LevelStarPcts = null;
            }
        }
    }

    /// <summary>Whether the load check refused that buff row of the database.</summary>
    public static bool IsRefusedBuff(MemoryDatabase database, int buffId) =>
        Refused.TryGetValue(database, out var refused) && refused.Contains(buffId);
}
