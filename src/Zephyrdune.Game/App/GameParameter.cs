using System.Globalization;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.App;

/// <summary>The game's tuning values, read from the database's parameter rows once the database is loaded.</summary>
/// <remarks>A parameter the database does not supply keeps 0 or null. A row whose value does not parse is skipped with an
/// error, so one bad row never keeps the database from loading.</remarks>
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

    /// <summary>A run's star thresholds in percent of its maximum score; their count is the number of stars of a level.</summary>
    public int[]? LevelStarPcts { get; set; }

    /// <summary>Star bonus per completed loop of an endless run.</summary>
    public float LevelStarEndlessRunBonus { get; set; }

    /// <summary>Factor of an endless run's maximum score.</summary>
    public float LevelStarEndlessMaxMultiplier { get; set; }

    /// <summary>Points of a perfect hit.</summary>
    public int PerfectScore { get; set; }

    /// <summary>Points of a great hit.</summary>
    public int GreatScore { get; set; }

    /// <summary>Level ids every player owns in both modes.</summary>
    public int[]? SongPreUnlockIds { get; set; }

    /// <summary>The character every player owns and starts with.</summary>
    public int DefaultCharacterId { get; set; }

    /// <summary>The starting weapon.</summary>
    public int DefaultWeaponId { get; set; }

    /// <summary>The dance every player owns.</summary>
    public int DefaultDanceId { get; set; }

    /// <summary>Characters whose large inventory card offers the like button.</summary>
    public int[]? LikeableCharacterIds { get; set; }

    /// <summary>The same for weapons.</summary>
    public int[]? LikeableWeaponIds { get; set; }

    /// <summary>Feature ids unlocked for every player.</summary>
    public int[]? FeaturePreUnlockIds { get; set; }

    /// <summary>Speed factor of each loop of an endless run.</summary>
    public float[]? EndlessModeSpeedScales { get; set; }

    /// <summary>Rewards for completing a run.</summary>
    public ItemEntry[]? RunCompletedRewards { get; set; }

    private Dictionary<string, Action<string>>? propertyProcessFuncMap;

    /// <summary>Reads every known parameter from the database, in declaration order; a missing row leaves its parameter as it is.</summary>
    public void Setup(MemoryDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        propertyProcessFuncMap ??= BuildMap();
        foreach (var name in propertyProcessFuncMap.Keys)
        {
            if (GetParameter(database, name) is not { } row)
                continue;
            try
            {
                SetProperty(name, row.Value ?? "");
            }
            catch (FormatException ex)
            {
                Log.Error("Parameter " + name + " is skipped: " + ex.Message);
            }
        }
    }

    private Dictionary<string, Action<string>> BuildMap() => new(StringComparer.Ordinal)
    {
        [nameof(StaminaMax)] = SetStaminaMax,
        [nameof(StaminaRecoverTime)] = SetStaminaRecoverTime,
        [nameof(StaminaOverflowMax)] = SetStaminaOverflowMax,
        [nameof(LocalLevels)] = SetLocalLevels,
        [nameof(LevelStarPcts)] = SetLevelStarPcts,
        [nameof(LevelStarEndlessRunBonus)] = SetLevelStarEndlessRunBonus,
        [nameof(LevelStarEndlessMaxMultiplier)] = SetLevelStarEndlessMaxMultiplier,
        [nameof(PerfectScore)] = SetPerfectScore,
        [nameof(GreatScore)] = SetGreatScore,
        [nameof(SongPreUnlockIds)] = SetSongPreUnlockIds,
        [nameof(DefaultCharacterId)] = SetDefaultCharacterId,
        [nameof(DefaultWeaponId)] = SetDefaultWeaponId,
        [nameof(DefaultDanceId)] = SetDefaultDanceId,
        [nameof(LikeableCharacterIds)] = SetLikeableCharacterIds,
        [nameof(LikeableWeaponIds)] = SetLikeableWeaponIds,
        [nameof(FeaturePreUnlockIds)] = SetFeaturePreUnlockIds,
        [nameof(EndlessModeSpeedScales)] = SetEndlessModeSpeedScales,
        [nameof(RunCompletedRewards)] = SetRunCompletedRewards,
    };

    /// <summary>The parameter row of that exact name, or null with the error "MISSING name parameter".</summary>
    public static GameParameterData? GetParameter(MemoryDatabase database, string name)
    {
        if (database.GameParameterDataTable.TryFindByName(name, out var row))
            return row;
        Logger.Error("MISSING " + name + " parameter");
        return null;
    }

    /// <summary>Runs the parser of <paramref name="name"/> on the text; an unknown name (or no map yet) does nothing.</summary>
    public void SetProperty(string name, string value)
    {
        if (propertyProcessFuncMap is not null && propertyProcessFuncMap.TryGetValue(name, out var parse))
            parse(value);
    }

    public void SetStaminaMax(string value) => StaminaMax = GetIntValue(value);
    public void SetStaminaRecoverTime(string value) => StaminaRecoverTime = GetIntValue(value);
    public void SetStaminaOverflowMax(string value) => StaminaOverflowMax = GetIntValue(value);
    public void SetLocalLevels(string value) => LocalLevels = GetStringArrayValue(value);
    public void SetLevelStarPcts(string value) => LevelStarPcts = GetIntArrayValue(value);
    public void SetLevelStarEndlessRunBonus(string value) => LevelStarEndlessRunBonus = GetFloatValue(value);
    public void SetLevelStarEndlessMaxMultiplier(string value) => LevelStarEndlessMaxMultiplier = GetFloatValue(value);
    public void SetPerfectScore(string value) => PerfectScore = GetIntValue(value);
    public void SetGreatScore(string value) => GreatScore = GetIntValue(value);
    public void SetSongPreUnlockIds(string value) => SongPreUnlockIds = GetIntArrayValue(value);
    public void SetDefaultCharacterId(string value) => DefaultCharacterId = GetIntValue(value);
    public void SetDefaultWeaponId(string value) => DefaultWeaponId = GetIntValue(value);
    public void SetDefaultDanceId(string value) => DefaultDanceId = GetIntValue(value);
    public void SetLikeableCharacterIds(string value) => LikeableCharacterIds = GetIntArrayValue(value);
    public void SetLikeableWeaponIds(string value) => LikeableWeaponIds = GetIntArrayValue(value);
    public void SetFeaturePreUnlockIds(string value) => FeaturePreUnlockIds = GetIntArrayValue(value);
    public void SetEndlessModeSpeedScales(string value) => EndlessModeSpeedScales = GetFloatArrayValue(value);
    public void SetRunCompletedRewards(string value) => RunCompletedRewards = GetItemEntryArrayValue(value);

    /// <summary>The text unchanged.</summary>
    public static string? GetStringValue(string? value) => value;

    /// <summary>A decimal integer with optional sign and surrounding blanks; anything else is 0.</summary>
    public static int GetIntValue(string? value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var result) ? result : 0;

    /// <summary>A decimal number with optional sign, exponent and "," thousands separators; anything else is 0.</summary>
    public static float GetFloatValue(string? value) =>
        float.TryParse(value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var result) ? result : 0f;

    /// <summary>True only for "true" in any letter case, blanks around allowed.</summary>
    public static bool GetBoolValue(string? value) => string.Equals(value?.Trim(), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The value split at every comma, each part an integer.</summary>
    /// <exception cref="FormatException">A part is empty or not an integer.</exception>
    public static int[]? GetIntArrayValue(string? value) =>
        value?.Split(',').Select(part => int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException("not an integer list: " + value)).ToArray();

    /// <summary>The value split at every comma, each part a decimal number.</summary>
    /// <exception cref="FormatException">A part is empty or not a number.</exception>
    public static float[]? GetFloatArrayValue(string? value) =>
        value?.Split(',').Select(part => float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException("not a number list: " + value)).ToArray();

    /// <summary>The value split at every comma, parts untrimmed; null for no value.</summary>
    public static string[]? GetStringArrayValue(string? value) => value?.Split(',');

    /// <summary>One item entry: the item type's name or number, "|", and the amount or the id.</summary>
    /// <exception cref="FormatException">The text is not an item entry.</exception>
    public static ItemEntry GetItemEntryValue(string value)
    {
        try
        {
            return DatabaseUtils.ParseItemEntry(value);
        }
        catch (Exception ex) when (ex is not FormatException and (ArgumentException or IndexOutOfRangeException or OverflowException))
        {
            throw new FormatException("not an item entry: " + value, ex);
        }
    }

    /// <summary>The value split at every comma, each part one item entry.</summary>
    public static ItemEntry[]? GetItemEntryArrayValue(string? value) => value?.Split(',').Select(GetItemEntryValue).ToArray();
}
