using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Game.UI.Localization;

/// <summary>A language's font with its named materials.</summary>
public sealed class FontData
{
    /// <summary>The rich-text font.</summary>
    public FontAsset? asset;

    /// <summary>Its named materials.</summary>
    public FontMaterialData[] materials = [];
}
