namespace Zephyrdune.Game.UI.Localization;

/// <summary>The named font sizes of a language.</summary>
public enum FONT_SIZE
{
    SUPER_LARGE = 0,
    VERY_LARGE = 1,
    LARGE = 2,
    MEDIUM_LARGE = 3,
    MEDIUM = 4,
    MEDIUM_SMALL = 5,
    SMALL = 6,
    VERY_SMALL = 7,
}
