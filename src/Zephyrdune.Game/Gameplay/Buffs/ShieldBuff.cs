/*
 * Adds the row's shield count to the manager's shield counter, from which OnMissPlatform takes one
 * per miss; an absent parameter adds 0.
 */
using GameData;
using Zephyrdune.GameData.Scoring;

namespace Zephyrdune.Game.Gameplay.Buffs;

/// <summary>Absorbs fatal misses.</summary>
public sealed class ShieldBuff : GameBuff
{
    public int shieldAmount;

    public override void Init(BuffData data)
    {
        base.Init(data);
        shieldAmount = GetInt(BuffClassNames.ShieldAmount);
    }

    public override void Begin()
    {
        if (manager is null)
        {
            return;
        }
        manager.AddShield(shieldAmount);
    }
}
