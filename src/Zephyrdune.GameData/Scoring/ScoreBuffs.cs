using GameData;

namespace GameData.Scoring;

/// <summary>
/// What a run's buffs do to score and stars, read from the buff rows the way the run's buff classes read them:
/// the flat, multi-hit and min-combo bonuses and the extra stars. Shields, rewinds and combo saves never raise a score.
/// </summary>
public sealed class ScoreBuffs
{
    private readonly List<MinComboHitScoreBonus> _minComboBonuses = [];

    public float HitScoreBonus { get; private set; }

    public float MultiHitScoreBonus { get; private set; }

    public IReadOnlyList<MinComboHitScoreBonus> MinComboHitScoreBonuses => _minComboBonuses;

    public int ExtraStar { get; private set; }

    /// <summary>The buffs of the given ids, each resolved through its type's class name; unknown ids and types are skipped.</summary>
    public static ScoreBuffs FromBuffIds(IEnumerable<int>? buffIds, MemoryDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        var buffs = new ScoreBuffs();
        foreach (var id in buffIds ?? [])
        {
            if (database.BuffDataTable.TryFindByBuffId(id, out var buff)
                && database.BuffTypeDataTable.TryFindByBuffTypeId(buff.BuffTypeId, out var type))
            {
                buffs.Add(buff, type.ClassName);
            }
        }
        return buffs;
    }

    /// <summary>Adds one buff row carried out by the class of that name.</summary>
    public void Add(BuffData buff, string? className)
    {
        ArgumentNullException.ThrowIfNull(buff);
        int Int(string key) => buff.GetParameter(key)?.IntValue ?? 0;
        switch (className)
        {
            case BuffClassNames.ExtraStarBuff:
                ExtraStar += Int(BuffClassNames.StarAmount);
                break;
            case BuffClassNames.HitBonusBuff:
                HitScoreBonus += Int(BuffClassNames.ScoreBonusPct) / 100f;
                break;
            case BuffClassNames.MultiHitBonusBuff:
                MultiHitScoreBonus += Int(BuffClassNames.ScoreBonusPct) / 100f;
                break;
            case BuffClassNames.ComboBonusBuff:
                _minComboBonuses.Add(new MinComboHitScoreBonus(Int(BuffClassNames.ScoreBonusPct) / 100f, Int(BuffClassNames.MinCombo)));
                break;
        }
    }

    /// <summary>The bonus fraction of a hit at that combo.</summary>
    public float GetHitScoreBonus(int combo, bool multiHit) =>
        ScoreRules.GetHitScoreBonus(HitScoreBonus, MultiHitScoreBonus, _minComboBonuses, combo, multiHit);
}
