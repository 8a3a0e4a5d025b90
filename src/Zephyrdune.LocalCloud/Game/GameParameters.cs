/*
 * Turns the text values of the game parameter table into typed properties, once, when GameDatabase
 * loads its file. Read looks each parameter up by name and parses it; the init-only properties
 * then stay as set. Single numbers and lists treat bad text differently: Int falls back to 0,
 * while IntList throws, which GameDatabase reports as an unusable file.
 */
using System.Globalization;
using GameData;
using GameData.Tables;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>The tuning values of the game parameter table that the server's rules use; a parameter the table lacks keeps 0 or empty.</summary>
public sealed class GameParameters
{
    /// <summary>
    /// Regeneration stops here, but GameRules.CurrentStamina does not cut a stored value already
    /// above it.
    /// </summary>
    public int StaminaMax { get; private init; }

    /// <summary>
    /// Seconds per regained point: at 300, a wait of 650 seconds gives 2 points and moves the
    /// stamina clock by 600. With 0 or less nothing regenerates.
    /// </summary>
    public int StaminaRecoverTime { get; private init; }

    public int StaminaOverflowMax { get; private init; }

    /// <summary>Star thresholds of a run; their count is the number of stars a run earns without buffs.</summary>
    public IReadOnlyList<int> LevelStarPcts { get; private init; } = [];

    /// <summary>
    /// GameRules.OwnsSong counts these levels as owned in every mode, without a player record.
    /// </summary>
    public IReadOnlyList<int> SongPreUnlockIds { get; private init; } = [];

    /// <summary>
    /// GameRules.EquipmentBuffs treats this character as owned even when the player's set lacks it.
    /// </summary>
    public int DefaultCharacterId { get; private init; }

    public int DefaultWeaponId { get; private init; }

    public int DefaultDanceId { get; private init; }

    public IReadOnlyList<int> LikeableCharacterIds { get; private init; } = [];

    public IReadOnlyList<int> LikeableWeaponIds { get; private init; } = [];

    public IReadOnlyList<int> FeaturePreUnlockIds { get; private init; } = [];

    public IReadOnlyList<ItemEntry> RunCompletedRewards { get; private init; } = [];

    /// <summary>Reads the known parameters; a malformed list fails with <see cref="FormatException"/>.</summary>
    public static GameParameters Read(GameParameterDataTable table)
    {
        // Null marks a missing row, which the parsers below turn into 0 or an empty list.
        string? Value(string name) => table.TryFindByName(name, out var row) ? row.Value : null;
        return new GameParameters
        {
            StaminaMax = Int(Value("StaminaMax")),
            StaminaRecoverTime = Int(Value("StaminaRecoverTime")),
            StaminaOverflowMax = Int(Value("StaminaOverflowMax")),
            LevelStarPcts = IntList("LevelStarPcts", Value("LevelStarPcts")),
            SongPreUnlockIds = IntList("SongPreUnlockIds", Value("SongPreUnlockIds")),
            DefaultCharacterId = Int(Value("DefaultCharacterId")),
            DefaultWeaponId = Int(Value("DefaultWeaponId")),
            DefaultDanceId = Int(Value("DefaultDanceId")),
            LikeableCharacterIds = IntList("LikeableCharacterIds", Value("LikeableCharacterIds")),
            LikeableWeaponIds = IntList("LikeableWeaponIds", Value("LikeableWeaponIds")),
            FeaturePreUnlockIds = IntList("FeaturePreUnlockIds", Value("FeaturePreUnlockIds")),
            RunCompletedRewards = Value("RunCompletedRewards") is { } rewards ? rewards.Split(',').Select(DatabaseUtils.ParseItemEntry).ToArray() : [],
        };
    }

    private static int Int(string? value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var result) ? result : 0;

    /// <summary>
    /// One bad part rejects the whole list: "50,,80" throws because of its empty middle part, while
    /// "50, 80" passes since spaces around a number are allowed.
    /// </summary>
    private static int[] IntList(string name, string? value) => value is null
        ? []
        : value.Split(',').Select(part => int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new FormatException($"The game parameter {name} holds \"{part}\", which is not an integer.")).ToArray();
}
