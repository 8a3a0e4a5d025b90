/*
 * Begin passes the row's whole-number percentage to the manager, which adds it to hitScoreBonus as
 * a fraction: 15 adds 0.15, and two such buffs give 0.3.
 */
using GameData;
using Zephyrdune.GameData.Scoring;

namespace Zephyrdune.Game.Gameplay.Buffs;

/// <summary>Raises the points of every hit by a percentage.</summary>
public sealed class HitBonusBuff : GameBuff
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
        manager.AddHitScoreBonusPerc(scoreBonusPct);
    }
}
