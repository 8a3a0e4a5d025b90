using Rl = Raylib_cs;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>Keeps the glyphs of every size of a font on one GPU page (a few when they do not fit), with a white block
/// that rectangles draw with, so text of any size and the shapes around it go to the GPU in one batch.</summary>
/// <remarks>Each size keeps its own raster (crisp at its size); a size that gains codepoints re-rasterises only itself,
/// then the page is composed again. Call under <see cref="FontRegistry.Gate"/>.</remarks>
internal sealed class RaylibFonts : IDisposable
{
    private const int AtlasPadding = 2;
    // Gap between the sizes stacked on a page, so scaled sampling at one size's edge never reaches the next.
    private const int Gap = 2;
    private const int WhiteSize = 4;
    private const int MaxPageHeight = 4096;

    private readonly Dictionary<TrueTypeFile, FontPages> _files = new(ReferenceEqualityComparer.Instance);
    private readonly FrameAgedCache<GlyphSet, GpuFont> _builtIn = new(static _ => { });
    private readonly List<GlyphSet> _stale = new();

    public int Count => _builtIn.Count + _files.Values.Sum(f => f.Sets.Count);

    /// <summary>The page texture and glyph rectangles for <paramref name="set"/>.</summary>
    public GpuFont Get(GlyphSet set, int frame)
    {
        if (set.File is not { } file)
        {
            if (_builtIn.TryGet(set, frame, out var builtIn) && builtIn.Version == set.Version)
                return builtIn;
            builtIn = BuiltIn(set.Version);
            _builtIn.Set(set, builtIn, frame);
            return builtIn;
        }
        if (!_files.TryGetValue(file, out var pages))
            _files[file] = pages = new FontPages();
        if (!pages.Sets.TryGetValue(set, out var entry))
            pages.Sets[set] = entry = new SetRaster();
        entry.LastUsed = frame;
        if (entry.Font is null || entry.Font.Version != set.Version)
        {
            entry.Rasterise(set);
            pages.Compose();
        }
        return entry.Font!;
    }

    /// <summary>A rectangle of plain white inside the first page of <paramref name="file"/> (for shapes drawn in the same
    /// batch as its text), or null while it has none.</summary>
    public (Rl.Texture2D Page, Rl.Rectangle White)? WhiteOf(TrueTypeFile? file)
    {
        if (file is null || !_files.TryGetValue(file, out var pages) || pages.FirstPage is not { } page)
            return null;
        // The middle of the block: bilinear sampling there sees only white.
        return (page, new Rl.Rectangle(1, 1, WhiteSize - 2, WhiteSize - 2));
    }

    public void Sweep(int frame, int maxAge)
    {
        _builtIn.Sweep(frame, maxAge);
        foreach (var pages in _files.Values)
        {
            _stale.Clear();
            foreach (var (set, entry) in pages.Sets)
                if (frame - entry.LastUsed > maxAge)
                    _stale.Add(set);
            if (_stale.Count == 0)
                continue;
            foreach (var set in _stale)
            {
                pages.Sets[set].Dispose();
                pages.Sets.Remove(set);
            }
            pages.Compose();
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        _builtIn.Clear();
        foreach (var pages in _files.Values)
            pages.Dispose();
        _files.Clear();
    }

    /// <summary>Widths of the built-in font's glyphs from codepoint 32 on; needs an open window.</summary>
    public static unsafe int[] ReadBuiltInWidths()
    {
        var font = Rl.Raylib.GetFontDefault();
        var widths = new int[Math.Max(0, font.GlyphCount)];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int index = font.Glyphs[i].Value - 32;
            if (index >= 0 && index < widths.Length)
                widths[index] = (int)font.Recs[i].Width;
        }
        return widths;
    }

    private static unsafe GpuFont BuiltIn(int version)
    {
        var native = Rl.Raylib.GetFontDefault();
        var font = new GpuFont { Atlas = native.Texture, Padding = native.GlyphPadding, Version = version };
        for (int i = 0; i < native.GlyphCount; i++)
            font.Quads[native.Glyphs[i].Value] = new GlyphQuad(native.Recs[i], native.Glyphs[i].OffsetX, native.Glyphs[i].OffsetY);
        return font;
    }

    /// <summary>One size's glyphs rasterised into a CPU image, with their rectangles in it.</summary>
    private sealed class SetRaster : IDisposable
    {
        public Rl.Image Image;
        public readonly List<(int Codepoint, GlyphQuad Quad)> Glyphs = new();
        public GpuFont? Font;
        public int LastUsed;

        public unsafe void Rasterise(GlyphSet set)
        {
            Dispose();
            Glyphs.Clear();
            var file = set.File!;
            var codepoints = set.DrawnCodepoints.ToArray();
            if (codepoints.Length > 0)
            {
                fixed (byte* data = file.Bytes)
                fixed (int* cps = codepoints)
                {
                    var glyphs = Rl.Raylib.LoadFontData(data, file.Bytes.Length, set.LoadSize, cps, codepoints.Length, Rl.FontType.Default);
                    if (glyphs is not null)
                    {
                        Rl.Rectangle* recs = null;
                        Image = Rl.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, set.LoadSize, AtlasPadding, 0);
                        for (int i = 0; i < codepoints.Length; i++)
                            Glyphs.Add((glyphs[i].Value, new GlyphQuad(recs[i], glyphs[i].OffsetX, glyphs[i].OffsetY)));
                        Rl.Raylib.MemFree(recs);
                        Rl.Raylib.UnloadFontData(glyphs, codepoints.Length);
                    }
                }
            }
            Font = new GpuFont { Atlas = default, Padding = AtlasPadding, Version = set.Version };
        }

        public unsafe void Dispose()
        {
            if (Image.Data is not null)
                Rl.Raylib.UnloadImage(Image);
            Image = default;
        }
    }

    /// <summary>The pages of one font file: its sizes stacked under a white block, a new page when one is full.</summary>
    private sealed class FontPages : IDisposable
    {
        public readonly Dictionary<GlyphSet, SetRaster> Sets = new(ReferenceEqualityComparer.Instance);
        private readonly List<Rl.Texture2D> _textures = new();

        public Rl.Texture2D? FirstPage => _textures.Count > 0 ? _textures[0] : null;

        public unsafe void Compose()
        {
            UnloadTextures();
            // Largest sizes first: they decide the page width, and the small ones then fill below them.
            var order = Sets.Values.Where(r => r.Image.Data is not null).OrderByDescending(r => r.Image.Height).ToList();
            foreach (var raster in Sets.Values)
                if (raster.Image.Data is null && raster.Font is { } empty)
                    raster.Font = Rebased(raster, empty, default, 0);
            int start = 0;
            while (start < order.Count)
            {
                int width = WhiteSize, height = WhiteSize + Gap, end = start;
                while (end < order.Count && (end == start || height + order[end].Image.Height + Gap <= MaxPageHeight))
                {
                    width = Math.Max(width, order[end].Image.Width);
                    height += order[end].Image.Height + Gap;
                    end++;
                }
                var page = Rl.Raylib.GenImageColor(width, height, new Rl.Color(0, 0, 0, 0));
                Rl.Raylib.ImageDrawRectangle(&page, 0, 0, WhiteSize, WhiteSize, new Rl.Color(255, 255, 255, 255));
                var tops = new int[end - start];
                int y = WhiteSize + Gap;
                for (int i = start; i < end; i++)
                {
                    var img = order[i].Image;
                    Rl.Raylib.ImageDraw(&page, img, new Rl.Rectangle(0, 0, img.Width, img.Height), new Rl.Rectangle(0, y, img.Width, img.Height), new Rl.Color(255, 255, 255, 255));
                    tops[i - start] = y;
                    y += img.Height + Gap;
                }
                var texture = Rl.Raylib.LoadTextureFromImage(page);
                Rl.Raylib.SetTextureFilter(texture, Rl.TextureFilter.Bilinear);
                Rl.Raylib.UnloadImage(page);
                _textures.Add(texture);
                for (int i = start; i < end; i++)
                    order[i].Font = Rebased(order[i], order[i].Font!, texture, tops[i - start]);
                start = end;
            }
        }

        private static GpuFont Rebased(SetRaster raster, GpuFont old, Rl.Texture2D page, int top)
        {
            var font = new GpuFont { Atlas = page, Padding = AtlasPadding, Version = old.Version };
            foreach (var (cp, q) in raster.Glyphs)
            {
                var src = q.Source;
                font.Quads[cp] = q with { Source = new Rl.Rectangle(src.X, src.Y + top, src.Width, src.Height) };
            }
            return font;
        }

        private void UnloadTextures()
        {
            foreach (var t in _textures)
                Rl.Raylib.UnloadTexture(t);
            _textures.Clear();
        }

        public void Dispose()
        {
            UnloadTextures();
            foreach (var raster in Sets.Values)
                raster.Dispose();
            Sets.Clear();
        }
    }
}
