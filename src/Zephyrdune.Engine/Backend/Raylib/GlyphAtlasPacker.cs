using Rl = Raylib_cs;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>Packs rasterised glyphs into one white-on-transparent RGBA image, shelf by shelf, growing the image's height
/// until every glyph has its place.</summary>
/// <remarks>The native atlas builder guesses a square size up front and drops the glyphs past its last row with only a log
/// line; a font size holding many wide glyphs (kana and kanji beside Latin) lost characters that way.</remarks>
internal static class GlyphAtlasPacker
{
    /// <summary>Widest image made; glyphs wrap to a new shelf beyond it.</summary>
    public const int MaxWidth = 1024;

    /// <summary>Places each glyph image with <paramref name="padding"/> clear pixels round it; <paramref name="rects"/>
    /// receives each glyph's rectangle (width and height of its image; zero-sized for a glyph with no image).</summary>
    public static unsafe Rl.Image Pack(Rl.GlyphInfo* glyphs, int count, int padding, Span<Rl.Rectangle> rects)
    {
        if (rects.Length < count)
            throw new ArgumentException("One rectangle per glyph is needed.", nameof(rects));
        long area = 0;
        int widest = 1;
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            area += (long)(img.Width + 2 * padding) * (img.Height + 2 * padding);
            widest = Math.Max(widest, img.Width + 2 * padding);
        }
        // Near square for small sets, never narrower than the widest glyph nor wider than a page.
        int width = Math.Max(Math.Min((int)Math.Ceiling(Math.Sqrt(area) * 1.15), MaxWidth), widest);

        int x = 0, y = 0, shelf = 0;
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            int w = img.Width + 2 * padding, h = img.Height + 2 * padding;
            if (x > 0 && x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            rects[i] = new Rl.Rectangle(x + padding, y + padding, img.Width, img.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = Math.Max(1, y + shelf);

        var atlas = Rl.Raylib.GenImageColor(width, height, new Rl.Color(255, 255, 255, 0));
        var pixels = (byte*)atlas.Data;
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data is null || img.Width <= 0 || img.Height <= 0)
                continue;
            if (img.Format != Rl.PixelFormat.UncompressedGrayscale)
                Rl.Raylib.ImageFormat(&glyphs[i].Image, Rl.PixelFormat.UncompressedGrayscale);
            img = glyphs[i].Image;
            var source = (byte*)img.Data;
            int left = (int)rects[i].X, top = (int)rects[i].Y;
            for (int row = 0; row < img.Height; row++)
            {
                byte* dst = pixels + ((long)(top + row) * width + left) * 4;
                byte* src = source + (long)row * img.Width;
                for (int col = 0; col < img.Width; col++)
                    dst[col * 4 + 3] = src[col];
            }
        }
        return atlas;
    }
}
