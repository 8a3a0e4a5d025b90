using GameData;

namespace GameData.Scoring;

/// <summary>The run buff classes by name, the parameter keys each reads, and the load-time check that a row carries them.</summary>
public static class BuffClassNames
{
    public const string DeadRewindBuff = nameof(DeadRewindBuff);
    public const string ExtraStarBuff = nameof(ExtraStarBuff);
    public const string ShieldBuff = nameof(ShieldBuff);
    public const string HitBonusBuff = nameof(HitBonusBuff);
    public const string ComboBonusBuff = nameof(ComboBonusBuff);
    public const string ComboSaverBuff = nameof(ComboSaverBuff);
    public const string MultiHitBonusBuff = nameof(MultiHitBonusBuff);

    public const string RewindTime = "rewind_time";
    public const string RewindAmount = "rewind_amount";
    public const string StarAmount = "star_amount";
    public const string ShieldAmount = "shield_amount";
    public const string ScoreBonusPct = "score_bonus_pct";
    public const string MinCombo = "min_combo";
    public const string SaveAmount = "save_amount";

    /// <summary>The parameter keys each class reads.</summary>
    public static IReadOnlyDictionary<string, string[]> RequiredParameters { get; } = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        [DeadRewindBuff] = [RewindTime, RewindAmount],
        [ExtraStarBuff] = [StarAmount],
        [ShieldBuff] = [ShieldAmount],
        [HitBonusBuff] = [ScoreBonusPct],
        [ComboBonusBuff] = [ScoreBonusPct, MinCombo],
        [ComboSaverBuff] = [SaveAmount],
        [MultiHitBonusBuff] = [ScoreBonusPct],
    };

    /// <summary>Refuses a buff row that lacks a parameter its class reads; rows of an unknown class or type are left to the run, which skips them.</summary>
    /// <exception cref="InvalidDataException">Names the buff and the missing key.</exception>
    public static void CheckBuffs(MemoryDatabase database)
    {
        if (FindIncompleteBuffs(database) is [var first, ..])
        {
            throw new InvalidDataException(first.Message);
        }
    }

    /// <summary>Every buff row that lacks a parameter its class reads, with an error naming the buff and the key.</summary>
    public static IReadOnlyList<(int BuffId, string Message)> FindIncompleteBuffs(MemoryDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        var incomplete = new List<(int, string)>();
        foreach (var buff in database.BuffDataTable.All)
        {
            if (!database.BuffTypeDataTable.TryFindByBuffTypeId(buff.BuffTypeId, out var type)
                || type.ClassName is null
                || !RequiredParameters.TryGetValue(type.ClassName, out var keys))
            {
                continue;
            }
            foreach (var key in keys)
            {
                if (buff.GetParameter(key) is null)
                {
                    incomplete.Add((buff.BuffId, $"Buff {buff.BuffId} ({buff.DisplayName}, {type.ClassName}) lacks the parameter \"{key}\"."));
                    break;
                }
            }
        }
        return incomplete;
    }
}
