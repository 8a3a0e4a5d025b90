namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>Glyph widths of raylib's built-in bitmap font, the last resort when no font file can be read.</summary>
/// <remarks>The widths live in the native library and are readable only once a window has loaded the font;
/// before that an even estimate stands in (nothing is drawn without a window anyway).</remarks>
internal static class BuiltInFont
{
    /// <summary>The size the bitmap glyphs are drawn at unscaled.</summary>
    public const int BaseSize = 10;

    /// <summary>Line height over font size (glyph height plus the loader's two pixels of line spacing).</summary>
    public const float LineHeightFactor = 1.2f;

    private const int FirstCodepoint = 32;
    private const int EstimatedWidth = 5;
    private static int[]? _widths;

    /// <summary>True once the widths were read from a loaded font.</summary>
    public static bool IsMeasured => _widths is not null;

    /// <summary>Width in base pixels of the codepoint's glyph, or null when the font has none.</summary>
    public static int? Width(int codepoint)
    {
        int i = codepoint - FirstCodepoint;
        var widths = _widths;
        if (widths is null)
            return i is >= 0 and < 224 ? EstimatedWidth : null;
        return i >= 0 && i < widths.Length && widths[i] > 0 ? widths[i] : null;
    }

    /// <summary>Replaces the estimate by the widths of the loaded font, indexed from codepoint 32.</summary>
    public static void SetMeasuredWidths(int[] widths)
    {
        _widths = widths;
        FontRegistry.ForgetBuiltInSets();
    }
}
