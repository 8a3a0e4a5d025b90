namespace Zephyrdune.Game.Gameplay.Effects;

/// <summary>A colour package: groups of materials that switch to the variation of the same index together.</summary>
public sealed class ColorDefination
{
    public ColorChangeGroup[] groups = [];

    public void TriggerColorChange(int index)
    {
        foreach (var group in groups)
        {
            group.TriggerColorChange(index);
        }
    }

    public void ResetColors()
    {
        foreach (var group in groups)
        {
            group.ResetDefault();
        }
    }
}
