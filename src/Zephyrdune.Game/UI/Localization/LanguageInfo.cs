using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Game.UI.Localization;

/// <summary>One language of the self-contained localization: its code, font, materials, font sizes and picture.</summary>
public sealed class LanguageInfo
{
    /// <summary>The language code ("EN").</summary>
    public string Name = string.Empty;

    /// <summary>Where the language's font comes from.</summary>
    public string bundlePath = string.Empty;

    /// <summary>Name of the font in its source.</summary>
    public string fontPath = string.Empty;

    /// <summary>Name of the outline material in its source.</summary>
    public string outlineMaterialPath = string.Empty;

    /// <summary>The font of the language's texts.</summary>
    public FontAsset? RegularFont;

    /// <summary>The plain material of that font.</summary>
    public FontMaterial? RegularMaterial;

    /// <summary>The outlined material of that font.</summary>
    public FontMaterial? OutlineMaterial;

    public int SuperLargeFontSize = 105;
    public int VeryLargeFontSize = 85;
    public int LargeFontSize = 70;
    public int LargeMediumFontSize = 60;
    public int MediumFontSize = 50;
    public int MediumSmallFontSize = 45;
    public int SmallFontSize = 40;
    public int VerySmallFontSize = 35;

    /// <summary>The language's picture.</summary>
    public Sprite? languageSprite;

    /// <summary>The size of that name; <see cref="FONT_SIZE.MEDIUM"/> and unknown values give the medium size.</summary>
    public int GetSize(FONT_SIZE size) => size switch
    {
        FONT_SIZE.SUPER_LARGE => SuperLargeFontSize,
        FONT_SIZE.VERY_LARGE => VeryLargeFontSize,
        FONT_SIZE.LARGE => LargeFontSize,
        FONT_SIZE.MEDIUM_LARGE => LargeMediumFontSize,
        FONT_SIZE.MEDIUM_SMALL => MediumSmallFontSize,
        FONT_SIZE.SMALL => SmallFontSize,
        FONT_SIZE.VERY_SMALL => VerySmallFontSize,
        _ => MediumFontSize,
    };
}
