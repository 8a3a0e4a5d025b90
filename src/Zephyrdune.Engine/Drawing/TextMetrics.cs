namespace Zephyrdune.Engine;

/// <summary>Measures single-line text runs the way the window backend draws them (works without a window).</summary>
public static class TextMetrics
{
    /// <summary>The font used when a command names none.</summary>
    public static string DefaultFontPath { get; set; } = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Width in pixels of <paramref name="text"/> (one line) at <paramref name="fontSize"/>.</summary>
    public static float MeasureWidth(string text, float fontSize, string? fontPath = null)
    {
        // Placeholder metrics until the font backend provides real glyph advances.
        return text.Length * fontSize * 0.55f;
    }

    /// <summary>Height of one line in pixels at <paramref name="fontSize"/>.</summary>
    public static float LineHeight(float fontSize, string? fontPath = null) => fontSize * 1.2f;
}
