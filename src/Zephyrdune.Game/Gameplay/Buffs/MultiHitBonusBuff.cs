using GameData;
using Zephyrdune.GameData.Scoring;

namespace Zephyrdune.Game.Gameplay.Buffs;

/// <summary>Raises the points of hits that cut several blocks of a row by a percentage.</summary>
public sealed class MultiHitBonusBuff : GameBuff
{
    public int scoreBonusPct;

    public override void Init(BuffData data)
    {
        base.Init(data);
        scoreBonusPct = GetInt(BuffClassNames.ScoreBonusPct);
    }

    public override void Begin()
    {
        if (manager is null)
        {
            return;
        }
        manager.AddMultiHitScoreBonusPerc(scoreBonusPct);
    }
}
