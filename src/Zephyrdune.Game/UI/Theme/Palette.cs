using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Theme;

/// <summary>The game's colours: a deep night-violet ground, warm gold for rewards and calls to action, cyan for gems.</summary>
/// <remarks>Every view takes its colours from here, so a change of look is one edit.</remarks>
public static class Palette
{
    /// <summary>Screen background, top of the gradient.</summary>
    public static readonly Color BackgroundTop = Hex(0x2B1A5E);

    /// <summary>Screen background, bottom of the gradient.</summary>
    public static readonly Color BackgroundBottom = Hex(0x120B2E);

    /// <summary>Panels and cards.</summary>
    public static readonly Color Surface = Hex(0x2E2466);

    /// <summary>A panel inside a panel (rows, wells, the loading-bar track).</summary>
    public static readonly Color SurfaceSunken = Hex(0x1C1545);

    /// <summary>Thin rims around panels.</summary>
    public static readonly Color Outline = Hex(0x5A4BB0);

    /// <summary>Primary actions: the confirm and play buttons.</summary>
    public static readonly Color Primary = Hex(0xFFB62E);

    /// <summary>The darker lip under a primary button.</summary>
    public static readonly Color PrimaryShade = Hex(0xC9741A);

    /// <summary>Text on a primary button.</summary>
    public static readonly Color OnPrimary = Hex(0x3A1D00);

    /// <summary>Secondary actions: cancel, other sign-ins.</summary>
    public static readonly Color Secondary = Hex(0x6C5CE7);

    /// <summary>The darker lip under a secondary button.</summary>
    public static readonly Color SecondaryShade = Hex(0x4334A8);

    /// <summary>Text on a secondary button.</summary>
    public static readonly Color OnSecondary = Hex(0xFFFFFF);

    /// <summary>Accent of progress and highlights (the loading bar).</summary>
    public static readonly Color Accent = Hex(0x3EE0C5);

    /// <summary>Main text on dark surfaces.</summary>
    public static readonly Color TextPrimary = Hex(0xFFFFFF);

    /// <summary>Quieter text: hints, ids, versions.</summary>
    public static readonly Color TextSecondary = Hex(0xB9B0E8);

    /// <summary>Warnings and errors.</summary>
    public static readonly Color Danger = Hex(0xFF5C7A);

    /// <summary>The lip under a danger button.</summary>
    public static readonly Color DangerShade = Hex(0xB8324F);

    /// <summary>The veil behind a popup.</summary>
    public static readonly Color Backdrop = new(0.03f, 0.01f, 0.08f, 0.72f);

    /// <summary>Splash ground (the brand's own black-violet).</summary>
    public static readonly Color SplashBackground = Hex(0x0B0720);

    /// <summary>Brand colour of the logo mark.</summary>
    public static readonly Color Brand = Hex(0xFF7A45);

    /// <summary>Soft white for glows behind logos and icons.</summary>
    public static readonly Color Glow = new(1f, 1f, 1f, 0.08f);

    /// <summary>A colour from its 0xRRGGBB value.</summary>
    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
