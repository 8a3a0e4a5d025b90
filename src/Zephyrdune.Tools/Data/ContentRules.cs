using GameData;

namespace Zephyrdune.Tools.Data;

/// <summary>The fixed names that the game's code looks for in the data.</summary>
public static class ContentRules
{
    /// <summary>The value a level's hash holds until the song build supplies the bundle's MD5.</summary>
    public const string HashPlaceholder = "SONG-BUILD-FILLS-IN-MD5";

    /// <summary>The run-buff classes and the parameters each reads, with their data types.</summary>
    public static readonly IReadOnlyDictionary<string, (string Name, GenericDataType Type)[]> BuffClasses =
        new Dictionary<string, (string, GenericDataType)[]>(StringComparer.Ordinal)
        {
            ["DeadRewindBuff"] = [("rewind_time", GenericDataType.FLOAT), ("rewind_amount", GenericDataType.INT)],
            ["ExtraStarBuff"] = [("star_amount", GenericDataType.INT)],
            ["ShieldBuff"] = [("shield_amount", GenericDataType.INT)],
            ["HitBonusBuff"] = [("score_bonus_pct", GenericDataType.INT)],
            ["ComboBonusBuff"] = [("score_bonus_pct", GenericDataType.INT), ("min_combo", GenericDataType.INT)],
            ["ComboSaverBuff"] = [("save_amount", GenericDataType.INT)],
            ["MultiHitBonusBuff"] = [("score_bonus_pct", GenericDataType.INT)],
        };

    /// <summary>The tutorial trigger names the system checks, with the class registered for each.</summary>
    public static readonly IReadOnlyDictionary<string, string> Triggers = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["TutorialTrophyRoad"] = "TutorialTrophyRoadScriptTrigger",
        ["TutorialTournament"] = "TutorialTournamentScriptTrigger",
        ["TutorialTournamentEnter"] = "TutorialTournamentEnterScriptTrigger",
        ["TutorialTournamentPlay"] = "TutorialTournamentPlayScriptTrigger",
        ["TutorialTournamentResult"] = "TutorialTournamentResultScriptTrigger",
    };

    /// <summary>The feature names the system itself asks for.</summary>
    public static readonly string[] Features = ["Tournament", "RemoveAds", "VIP"];

    /// <summary>The game parameters the application reads, each with the form of its value.</summary>
    public static readonly IReadOnlyDictionary<string, ParameterForm> Parameters = new Dictionary<string, ParameterForm>(StringComparer.Ordinal)
    {
        ["StaminaMax"] = ParameterForm.PositiveInt,
        ["StaminaRecoverTime"] = ParameterForm.NonNegativeInt,
        ["StaminaOverflowMax"] = ParameterForm.NonNegativeInt,
        ["LocalLevels"] = ParameterForm.LevelNames,
        ["LevelStarPcts"] = ParameterForm.StarPcts,
        ["LevelStarEndlessRunBonus"] = ParameterForm.Float,
        ["LevelStarEndlessMaxMultiplier"] = ParameterForm.Float,
        ["PerfectScore"] = ParameterForm.NonNegativeInt,
        ["GreatScore"] = ParameterForm.NonNegativeInt,
        ["SongPreUnlockIds"] = ParameterForm.LevelIds,
        ["DefaultCharacterId"] = ParameterForm.CharacterId,
        ["DefaultWeaponId"] = ParameterForm.WeaponId,
        ["DefaultDanceId"] = ParameterForm.DanceId,
        ["LikeableCharacterIds"] = ParameterForm.CharacterIds,
        ["LikeableWeaponIds"] = ParameterForm.WeaponIds,
        ["FeaturePreUnlockIds"] = ParameterForm.FeatureIds,
        ["EndlessModeSpeedScales"] = ParameterForm.FloatList,
        ["RunCompletedRewards"] = ParameterForm.ItemList,
    };

    /// <summary>The form of a game parameter's value text.</summary>
    public enum ParameterForm
    {
        Int,
        PositiveInt,
        NonNegativeInt,

        /// <summary>Star thresholds in percent: rising strictly between 0 and 100.</summary>
        StarPcts,
        Float,
        IntList,
        FloatList,
        LevelNames,
        LevelIds,
        CharacterId,
        WeaponId,
        DanceId,
        CharacterIds,
        WeaponIds,
        FeatureIds,
        ItemList,
    }
}
