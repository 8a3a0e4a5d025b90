using GameData;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.App;

/// <summary>The game's tuning values, read from the database's parameter rows once the database is loaded.</summary>
public sealed class GameParameter
{
    /// <summary>Names of the levels whose song bundles are built into the program; null when the row is missing.</summary>
    public string[]? LocalLevels { get; set; }

    /// <summary>Reads every known parameter from the database; a missing row leaves its parameter at its default.</summary>
    public void Setup(MemoryDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        if (GetParameter(database, nameof(LocalLevels)) is { } localLevels)
            LocalLevels = GetStringArrayValue(localLevels.Value);
    }

    /// <summary>The parameter row of that exact name, or null with the error "MISSING name parameter".</summary>
    public static GameParameterData? GetParameter(MemoryDatabase database, string name)
    {
        if (database.GameParameterDataTable.TryFindByName(name, out var row))
            return row;
        Logger.Error("MISSING " + name + " parameter");
        return null;
    }

    /// <summary>The value split at every comma, parts untrimmed; null for no value.</summary>
    public static string[]? GetStringArrayValue(string? value) => value?.Split(',');
}
