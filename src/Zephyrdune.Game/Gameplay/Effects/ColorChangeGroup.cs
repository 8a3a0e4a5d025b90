using Zephyrdune.Engine.Rendering;

namespace Zephyrdune.Game.Gameplay.Effects;

/// <summary>A set of materials recoloured together: a default colouring and variations chosen by index.</summary>
public sealed class ColorChangeGroup
{
    public string name = "";
    public Material[] materials = [];
    public ColorParams defaultColor = new([]);
    public ColorParams[] variation = [];
    public int currentID;

    /// <summary>Applies the variation at the index (modulo the count), then steps to the next one; a negative index takes the next in turn.</summary>
    public void TriggerColorChange(int index)
    {
        var n = variation.Length;
        if (n == 0)
        {
            return;
        }
        if (index >= 0)
        {
            currentID = index % n;
        }
        UpdateColor(variation[currentID]);
        currentID = (currentID + 1) % n;
    }

    /// <summary>Sets each colour on every material (the fog only while the hub allows fog); nothing without materials.</summary>
    public void UpdateColor(ColorParams parameters)
    {
        if (materials.Length == 0 || parameters.colors is null)
        {
            return;
        }
        foreach (var material in materials)
        {
            foreach (var color in parameters.colors)
            {
                if (color.type == COLOR_PARAM._Fog_Color)
                {
                    if (GameplayHub.Current?.EnableFog == true)
                    {
                        RenderSettings.FogColor = color.color;
                    }
                }
                else
                {
                    material?.SetColor(color.type.ToString(), color.color);
                }
            }
        }
    }

    public void ResetDefault() => UpdateColor(defaultColor);
}
