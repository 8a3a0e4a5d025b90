using GameData;
using Zephyrdune.GameData.Scoring;

namespace Zephyrdune.Game.Gameplay.Buffs;

/// <summary>Raises the points of hits from a combo count on by a percentage.</summary>
public sealed class ComboBonusBuff : GameBuff
{
    public int scoreBonusPct;

    public int minCombo;

    public override void Init(BuffData data)
    {
        base.Init(data);
        scoreBonusPct = GetInt(BuffClassNames.ScoreBonusPct);
        minCombo = GetInt(BuffClassNames.MinCombo);
    }

    public override void Begin()
    {
        if (manager is null)
        {
            return;
        }
        manager.AddMinComboHitScoreBonusPerc(scoreBonusPct, minCombo);
    }
}
