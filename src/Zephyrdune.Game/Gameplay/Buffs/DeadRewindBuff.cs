/*
 * Init reads a rewind length and a charge count from the row, and Begin hands both to AddRewind,
 * which lists them as one RewindInfo and drops a count of 0 or less.
 */
using GameData;
using Zephyrdune.GameData.Scoring;

namespace Zephyrdune.Game.Gameplay.Buffs;

/// <summary>Rewinds the run after a fatal miss, a number of times.</summary>
public sealed class DeadRewindBuff : GameBuff
{
    public float rewindTime;

    public int rewindAmount;

    public override void Init(BuffData data)
    {
        base.Init(data);
        rewindTime = GetFloat(BuffClassNames.RewindTime);
        rewindAmount = GetInt(BuffClassNames.RewindAmount);
    }

    public override void Begin()
    {
        if (manager is null)
        {
            return;
        }
        manager.AddRewind(rewindTime, rewindAmount);
    }
}
