/*
 * Init reads the save count from the buff's row, and Begin adds it to the manager's comboSave,
 * from which OnMissCombo takes one per miss.
 */
using GameData;
using Zephyrdune.GameData.Scoring;

namespace Zephyrdune.Game.Gameplay.Buffs;

/// <summary>Keeps the combo through a number of breaks.</summary>
public sealed class ComboSaverBuff : GameBuff
{
    public int saveAmount;

    public override void Init(BuffData data)
    {
        base.Init(data);
        saveAmount = GetInt(BuffClassNames.SaveAmount);
    }

    public override void Begin()
    {
        if (manager is null)
        {
            return;
        }
        manager.AddComboSave(saveAmount);
    }
}
