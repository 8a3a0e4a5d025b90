using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Game.UI.Bound;

/// <summary>Where font binders take the current language's font and named materials from (the application hub).</summary>
public interface IContextFontSource
{
    /// <summary>The font of the current language.</summary>
    FontAsset? GetFont();

    /// <summary>The named material of that font ("normal" for an empty name), or none.</summary>
    FontMaterial? GetFontMaterial(string name);
}
