/*
 * Adds the row's star count to the manager's extraStar whenever Begin runs, so several such buffs
 * sum and an absent parameter adds 0.
 */
using GameData;
using Zephyrdune.GameData.Scoring;

namespace Zephyrdune.Game.Gameplay.Buffs;

/// <summary>Adds stars to every run.</summary>
public sealed class ExtraStarBuff : GameBuff
{
    public int starAmount;

    public override void Init(BuffData data)
    {
        base.Init(data);
        starAmount = GetInt(BuffClassNames.StarAmount);
    }

    public override void Begin()
    {
        if (manager is null)
        {
            return;
        }
        manager.AddExtraStar(starAmount);
    }
}
