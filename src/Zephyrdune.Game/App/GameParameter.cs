using System.Globalization;
using GameData;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.App;

/// <summary>The game's tuning values, read from the database's parameter rows once the database is loaded.</summary>
public sealed class GameParameter
{
    /// <summary>The level up to which stamina regenerates.</summary>
    public int StaminaMax { get; set; }

    /// <summary>Seconds per regenerated stamina point.</summary>
    public int StaminaRecoverTime { get; set; }

    /// <summary>The ceiling that stamina gains may reach above <see cref="StaminaMax"/>.</summary>
    public int StaminaOverflowMax { get; set; }

    /// <summary>Names of the levels whose song bundles are built into the program; null when the row is missing.</summary>
    public string[]? LocalLevels { get; set; }

    /// <summary>Level ids every player owns in both modes.</summary>
    public int[]? SongPreUnlockIds { get; set; }

    /// <summary>The character every player owns and starts with.</summary>
    public int DefaultCharacterId { get; set; }

    /// <summary>The starting weapon.</summary>
    public int DefaultWeaponId { get; set; }

    /// <summary>The dance every player owns.</summary>
    public int DefaultDanceId { get; set; }

    /// <summary>Feature ids unlocked for every player.</summary>
    public int[]? FeaturePreUnlockIds { get; set; }

    /// <summary>Reads every known parameter from the database; a missing row leaves its parameter at its default.</summary>
    public void Setup(MemoryDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        if (GetParameter(database, nameof(StaminaMax)) is { } staminaMax)
            StaminaMax = GetIntValue(staminaMax.Value);
        if (GetParameter(database, nameof(StaminaRecoverTime)) is { } recoverTime)
            StaminaRecoverTime = GetIntValue(recoverTime.Value);
        if (GetParameter(database, nameof(StaminaOverflowMax)) is { } overflowMax)
            StaminaOverflowMax = GetIntValue(overflowMax.Value);
        if (GetParameter(database, nameof(LocalLevels)) is { } localLevels)
            LocalLevels = GetStringArrayValue(localLevels.Value);
        if (GetParameter(database, nameof(SongPreUnlockIds)) is { } songIds)
            SongPreUnlockIds = GetIntArrayValue(songIds.Value);
        if (GetParameter(database, nameof(DefaultCharacterId)) is { } character)
            DefaultCharacterId = GetIntValue(character.Value);
        if (GetParameter(database, nameof(DefaultWeaponId)) is { } weapon)
            DefaultWeaponId = GetIntValue(weapon.Value);
        if (GetParameter(database, nameof(DefaultDanceId)) is { } dance)
            DefaultDanceId = GetIntValue(dance.Value);
        if (GetParameter(database, nameof(FeaturePreUnlockIds)) is { } featureIds)
            FeaturePreUnlockIds = GetIntArrayValue(featureIds.Value);
    }

    /// <summary>The parameter row of that exact name, or null with the error "MISSING name parameter".</summary>
    public static GameParameterData? GetParameter(MemoryDatabase database, string name)
    {
        if (database.GameParameterDataTable.TryFindByName(name, out var row))
            return row;
        Logger.Error("MISSING " + name + " parameter");
        return null;
    }

    /// <summary>A decimal integer with optional sign and surrounding blanks; anything else is 0.</summary>
    public static int GetIntValue(string? value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var result) ? result : 0;

    /// <summary>The value split at every comma, each part an integer; a part that is not one fails the set-up.</summary>
    public static int[]? GetIntArrayValue(string? value) =>
        value?.Split(',').Select(part => int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException("Not an integer list: " + value)).ToArray();

    /// <summary>The value split at every comma, parts untrimmed; null for no value.</summary>
    public static string[]? GetStringArrayValue(string? value) => value?.Split(',');
}
