using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Game.UI.Localization;

/// <summary>A named material of a language's font ("normal" and others).</summary>
public sealed class FontMaterialData
{
    /// <summary>The material's name.</summary>
    public string name = string.Empty;

    /// <summary>The material.</summary>
    public FontMaterial? material;
}
