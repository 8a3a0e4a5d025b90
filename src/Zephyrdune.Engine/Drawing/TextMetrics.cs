using Zephyrdune.Engine.Backend.Raylib;

namespace Zephyrdune.Engine;

/// <summary>Measures single-line text runs the way the window backend draws them (works without a window).</summary>
/// <remarks>Widths come from the same glyph sets the backend builds its atlases from: the TrueType file's
/// advances at the pixel size (rounded, up to 128 px, scaled beyond), or the built-in font's when no file can be read.</remarks>
public static class TextMetrics
{
    /// <summary>The font used when a command names none, and the fallback when a named file cannot be read.</summary>
    public static string DefaultFontPath { get; set; } = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Width in pixels of <paramref name="text"/> (one line) at <paramref name="fontSize"/>.</summary>
    public static float MeasureWidth(string text, float fontSize, string? fontPath = null) =>
        MeasureWidth(text.AsSpan(), fontSize, fontPath);

    /// <summary>Width in pixels of a run (one line) at <paramref name="fontSize"/>; measures part of a string without copying it.</summary>
    public static float MeasureWidth(ReadOnlySpan<char> text, float fontSize, string? fontPath = null)
    {
        if (text.IsEmpty || !(fontSize > 0))
            return 0f;
        lock (FontRegistry.Gate)
        {
            var set = FontRegistry.GetSet(fontPath, fontSize);
            set.Ensure(text);
            return set.AdvanceOf(text) * (fontSize / set.LoadSize);
        }
    }

    /// <summary>The characters of <paramref name="text"/> that the font at <paramref name="fontPath"/> has a glyph for but
    /// that would get no place in its glyph raster at <paramref name="fontSize"/> (a check for content; works without a window).</summary>
    public static IReadOnlyList<int> UnplacedGlyphs(string text, float fontSize, string fontPath)
    {
        var file = TrueTypeFile.TryLoad(fontPath, out var error) ?? throw new IOException($"Font '{fontPath}' cannot be read: {error}");
        var set = new GlyphSet(file, Math.Clamp((int)MathF.Round(fontSize), 1, FontRegistry.MaxLoadSize));
        set.Ensure(text);
        var (font, width, height) = RaylibFonts.RasteriseOffScreen(set);
        var unplaced = new List<int>();
        foreach (var cp in set.DrawnCodepoints)
        {
            if (!font.Quads.TryGetValue(cp, out var quad) || quad.Source.Width <= 0 || quad.Source.Height <= 0
                || quad.Source.X + quad.Source.Width > width || quad.Source.Y + quad.Source.Height > height)
                unplaced.Add(cp);
        }
        return unplaced;
    }

    /// <summary>Height of one line in pixels at <paramref name="fontSize"/>.</summary>
    public static float LineHeight(float fontSize, string? fontPath = null)
    {
        if (!(fontSize > 0))
            return 0f;
        lock (FontRegistry.Gate)
        {
            var file = FontRegistry.Resolve(fontPath);
            return fontSize * (file?.LineHeightFactor ?? BuiltInFont.LineHeightFactor);
        }
    }

    /// <summary>True when the file exists and can be read as a font (otherwise text in it falls back).</summary>
    public static bool FontExists(string? path) => !string.IsNullOrEmpty(path) && FontRegistry.CanLoad(path);
}
