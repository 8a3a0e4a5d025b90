/*
 * Lays out and blends one centred line of text into an RGBA buffer. DrawCentred splits the string
 * into codepoints, has Rasterise turn them into coverage bitmaps and advances through raylib, and
 * sums the advances to find the line's width. A line that is too wide is rasterised again at a
 * smaller size; then Blend writes each glyph while the pen moves right.
 */
using Zephyrdune.Engine.UI.Text;
using Rl = Raylib_cs;

namespace Zephyrdune.Engine;

/// <summary>Draws one line of text into RGBA pixels on the CPU (a picture made without a window, such as a share picture).</summary>
public static class SoftwareText
{
    /// <summary>Blends <paramref name="text"/> in <paramref name="font"/> at <paramref name="size"/> pixels into the rows of
    /// <paramref name="rgba"/> (from the top), centred on (<paramref name="centreX"/>, <paramref name="centreY"/>); a line wider
    /// than <paramref name="maxWidth"/> is drawn smaller so it fits. Characters no font has are skipped.</summary>
    public static unsafe void DrawCentred(byte[] rgba, int width, int height, string text, FontAsset font, int size, Color color,
        float centreX, float centreY, float maxWidth)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentNullException.ThrowIfNull(font);
        if (string.IsNullOrEmpty(text) || rgba.Length < width * height * 4)
            return;
        // Runes join surrogate pairs, so "A😀" gives two codepoints from three chars.
        var codepoints = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var glyphs = Rasterise(codepoints, font, size);
        try
        {
            float advance = codepoints.Sum(c => glyphs.TryGetValue(c, out var g) ? g.Advance : 0);
            // Eight pixels is the floor for shrinking, so a very long line can still be wider than
            // maxWidth.
            if (advance > maxWidth && size > 8)
            {
                DisposeAll(glyphs);
                // Size 40 with an advance of 500 and a maxWidth of 300 gives 24. The size variable
                // changes only after this call, as both lines compute from the old size and
                // advance.
                glyphs = Rasterise(codepoints, font, Math.Max(8, (int)(size * maxWidth / advance)));
                size = Math.Max(8, (int)(size * maxWidth / advance));
                advance = codepoints.Sum(c => glyphs.TryGetValue(c, out var g) ? g.Advance : 0);
            }
            float x = centreX - advance / 2f, top = centreY - size / 2f;
            foreach (var c in codepoints)
            {
                if (!glyphs.TryGetValue(c, out var g))
                    continue;
                Blend(rgba, width, height, g, (int)MathF.Round(x) + g.OffsetX, (int)MathF.Round(top) + g.OffsetY, color);
                x += g.Advance;
            }
        }
        finally
        {
            DisposeAll(glyphs);
        }
    }

    private sealed class Glyph
    {
        /// <summary>
        /// One coverage byte per pixel, W * H in row order, or empty when the glyph has no picture.
        /// </summary>
        public byte[] Alpha = [];
        public int W, H, OffsetX, OffsetY, Advance;
    }

    private static void DisposeAll(Dictionary<int, Glyph> glyphs) => glyphs.Clear();

    // One pass per font file: the characters each file draws, rasterised as grey coverage.
    private static unsafe Dictionary<int, Glyph> Rasterise(int[] codepoints, FontAsset font, int size)
    {
        var result = new Dictionary<int, Glyph>();
        // Distinct rasterises a repeated character once, and grouping by resolved path reads each
        // font file once.
        foreach (var group in codepoints.Distinct().GroupBy(font.ResolvePath))
        {
            // Characters of a missing file get no entry, so the caller skips them without moving
            // the pen.
            if (!File.Exists(group.Key))
                continue;
            var bytes = File.ReadAllBytes(group.Key);
            var cps = group.ToArray();
            fixed (byte* data = bytes)
            fixed (int* list = cps)
            {
                var glyphs = Rl.Raylib.LoadFontData(data, bytes.Length, size, list, cps.Length, Rl.FontType.Default);
                if (glyphs is null)
                    continue;
                for (int i = 0; i < cps.Length; i++)
                {
                    var info = glyphs[i];
                    var image = info.Image;
                    var glyph = new Glyph { W = image.Width, H = image.Height, OffsetX = info.OffsetX, OffsetY = info.OffsetY, Advance = info.AdvanceX };
                    // Copied to managed memory because UnloadFontData frees the native images
                    // below. A glyph without a picture still keeps its advance.
                    if (image.Data is not null && image.Width > 0 && image.Height > 0)
                        glyph.Alpha = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).ToArray();
                    result[info.Value] = glyph;
                }
                Rl.Raylib.UnloadFontData(glyphs, cps.Length);
            }
        }
        return result;
    }

    private static void Blend(byte[] rgba, int width, int height, Glyph g, int left, int top, Color color)
    {
        for (int y = 0; y < g.H; y++)
        {
            int py = top + y;
            // Rows and columns outside the picture are skipped, so text may overhang its edges.
            if (py < 0 || py >= height || g.Alpha.Length == 0)
                continue;
            for (int x = 0; x < g.W; x++)
            {
                int px = left + x;
                if (px < 0 || px >= width)
                    continue;
                float a = g.Alpha[y * g.W + x] / 255f * color.A;
                if (a <= 0)
                    continue;
                int i = (py * width + px) * 4;
                // Moves the channel towards the text colour by a: 100 towards 255 at 0.25 gives
                // 138.75, stored as 138.
                rgba[i] = (byte)(rgba[i] + (color.R * 255f - rgba[i]) * a);
                rgba[i + 1] = (byte)(rgba[i + 1] + (color.G * 255f - rgba[i + 1]) * a);
                rgba[i + 2] = (byte)(rgba[i + 2] + (color.B * 255f - rgba[i + 2]) * a);
                // A touched pixel becomes opaque whatever its alpha was; untouched pixels keep
                // theirs.
                rgba[i + 3] = 255;
            }
        }
    }
}
