using Rl = Raylib_cs;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>Keeps the glyphs of every size of a font on one GPU page (a few when they do not fit), with a white block
/// that rectangles draw with, so text of any size and the shapes around it go to the GPU in one batch.</summary>
/// <remarks>Each size keeps its own raster (crisp at its size), written into free rows of a page in place, so a new size
/// or a size that gained codepoints costs one upload of its own rows. Call under <see cref="FontRegistry.Gate"/>.</remarks>
internal sealed class RaylibFonts : IDisposable
{
    private const int AtlasPadding = 2;
    // Gap between the sizes stacked on a page, so scaled sampling at one size's edge never reaches the next.
    private const int Gap = 2;
    private const int WhiteSize = 4;
    private const int PageWidth = 1024, PageHeight = 2048;

    private readonly Dictionary<TrueTypeFile, FontPages> _files = new(ReferenceEqualityComparer.Instance);
    private readonly FrameAgedCache<GlyphSet, GpuFont> _builtIn = new(static _ => { });
    private readonly List<GlyphSet> _stale = new();

    public int Count => _builtIn.Count + _files.Values.Sum(f => f.Sets.Count);

    /// <summary>The glyph pages on the GPU and what they take (RGBA).</summary>
    public (int Pages, long Bytes) PageUse => (_files.Values.Sum(f => f.PageCount), _files.Values.Sum(f => f.PageBytes));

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
            pages.Release(entry);
            entry.Rasterise(set);
            pages.Place(entry);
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
                pages.Release(pages.Sets[set]);
                pages.Sets.Remove(set);
            }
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

    /// <summary>Rasterises <paramref name="set"/> as a page would take it, without a GPU: the glyph rectangles and the
    /// raster's size (for checks that every glyph got its place).</summary>
    internal static (GpuFont Font, int Width, int Height) RasteriseOffScreen(GlyphSet set)
    {
        var raster = new SetRaster();
        raster.Rasterise(set);
        var result = (raster.Font!, raster.Image.Width, raster.Image.Height);
        raster.DropImage();
        return result;
    }

    /// <summary>One size's glyphs rasterised (RGBA, until placed on a page), with their rectangles in that raster.</summary>
    private sealed class SetRaster
    {
        public Rl.Image Image;
        public GpuFont? Font;
        public Page? Page;
        public int Height;
        public int LastUsed;

        public unsafe void Rasterise(GlyphSet set)
        {
            var file = set.File!;
            var codepoints = set.DrawnCodepoints.ToArray();
            Font = new GpuFont { Atlas = default, Padding = AtlasPadding, Version = set.Version };
            if (codepoints.Length == 0)
                return;
            fixed (byte* data = file.Bytes)
            fixed (int* cps = codepoints)
            {
                var glyphs = Rl.Raylib.LoadFontData(data, file.Bytes.Length, set.LoadSize, cps, codepoints.Length, Rl.FontType.Default);
                if (glyphs is null)
                    return;
                var recs = new Rl.Rectangle[codepoints.Length];
                Image = GlyphAtlasPacker.Pack(glyphs, codepoints.Length, AtlasPadding, recs);
                for (int i = 0; i < codepoints.Length; i++)
                    Font.Quads[glyphs[i].Value] = new GlyphQuad(recs[i], glyphs[i].OffsetX, glyphs[i].OffsetY);
                Rl.Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }

        public unsafe void DropImage()
        {
            if (Image.Data is not null)
                Rl.Raylib.UnloadImage(Image);
            Image = default;
        }
    }

    /// <summary>A page texture filled from the top, row band by row band, under its white block.</summary>
    private sealed class Page
    {
        public Rl.Texture2D Texture;
        public int NextY;
        // The sizes whose rows are on the page; rows between them belonged to sizes since rebuilt or dropped.
        public readonly List<SetRaster> Rasters = new();

        public int FreeRows => Texture.Height - NextY;

        /// <summary>The rows a compaction would leave free: all but the white block and the live sizes.</summary>
        public int FreeRowsCompacted
        {
            get
            {
                int used = WhiteSize + Gap;
                foreach (var r in Rasters)
                    used += r.Height + Gap;
                return Texture.Height - used;
            }
        }
    }

    /// <summary>The pages of one font file; a size goes on the first page with room for it, else on a new page.</summary>
    private sealed class FontPages : IDisposable
    {
        public readonly Dictionary<GlyphSet, SetRaster> Sets = new(ReferenceEqualityComparer.Instance);
        private readonly List<Page> _pages = new();

        public Rl.Texture2D? FirstPage => _pages.Count > 0 ? _pages[0].Texture : null;

        public int PageCount => _pages.Count;

        public long PageBytes => _pages.Sum(static p => 4L * p.Texture.Width * p.Texture.Height);

        /// <summary>Writes the raster into free rows of a page and points its glyphs there.</summary>
        /// <remarks>A size that is rebuilt (it gained glyphs) or dropped leaves its old rows behind; when no page has room at
        /// its end, a page whose live sizes leave room once moved together is compacted before a new page is made, so
        /// long play that keeps rebuilding sizes does not keep adding pages.</remarks>
        public unsafe void Place(SetRaster raster)
        {
            var image = raster.Image;
            if (image.Data is null)
                return;
            Page? page = null;
            foreach (var p in _pages)
                if (image.Width <= p.Texture.Width && image.Height <= p.FreeRows)
                {
                    page = p;
                    break;
                }
            if (page is null)
                foreach (var p in _pages)
                    if (image.Width <= p.Texture.Width && image.Height <= p.FreeRowsCompacted)
                    {
                        Compact(p);
                        page = p;
                        break;
                    }
            page ??= NewPage(image.Width, image.Height);
            Rl.Raylib.UpdateTextureRec(page.Texture, new Rl.Rectangle(0, page.NextY, image.Width, image.Height), image.Data);
            raster.Font!.Atlas = page.Texture;
            raster.Font.Top = page.NextY;
            raster.Page = page;
            raster.Height = image.Height;
            page.NextY += image.Height + Gap;
            page.Rasters.Add(raster);
            raster.DropImage();
        }

        /// <summary>Gives up the raster's rows; a page left with no sizes is freed.</summary>
        public void Release(SetRaster raster)
        {
            raster.DropImage();
            if (raster.Page is not { } page)
                return;
            raster.Page = null;
            page.Rasters.Remove(raster);
            if (page.Rasters.Count > 0)
                return;
            Rl.Raylib.UnloadTexture(page.Texture);
            _pages.Remove(page);
        }

        /// <summary>Moves the page's live sizes up under the white block, one after the other, and clears the rows below.</summary>
        /// <remarks>The page keeps its texture, so only each size's top changes; text already queued this frame is drawn
        /// first, as it still points at the old rows.</remarks>
        private static unsafe void Compact(Page page)
        {
            Rl.Rlgl.DrawRenderBatchActive();
            var image = Rl.Raylib.LoadImageFromTexture(page.Texture);
            try
            {
                if (image.Data is null || image.Format != Rl.PixelFormat.UncompressedR8G8B8A8)
                    return;
                var pixels = (byte*)image.Data;
                long stride = 4L * image.Width;
                page.Rasters.Sort(static (a, b) => a.Font!.Top.CompareTo(b.Font!.Top));
                int y = WhiteSize + Gap;
                foreach (var r in page.Rasters)
                {
                    int top = (int)r.Font!.Top;
                    if (top != y)
                        Buffer.MemoryCopy(pixels + top * stride, pixels + y * stride, (image.Height - y) * stride, r.Height * stride);
                    r.Font.Top = y;
                    y += r.Height + Gap;
                }
                // The gaps between sizes and everything below the last one go back to clear, as on a new page.
                y = WhiteSize + Gap;
                foreach (var r in page.Rasters)
                {
                    new Span<byte>(pixels + (y + r.Height) * stride, (int)(Gap * stride)).Clear();
                    y += r.Height + Gap;
                }
                new Span<byte>(pixels + y * stride, (int)((image.Height - y) * stride)).Clear();
                Rl.Raylib.UpdateTexture(page.Texture, image.Data);
                page.NextY = y;
            }
            finally
            {
                Rl.Raylib.UnloadImage(image);
            }
        }

        private unsafe Page NewPage(int width, int height)
        {
            var image = Rl.Raylib.GenImageColor(Math.Max(PageWidth, width), Math.Max(PageHeight, height + WhiteSize + Gap), new Rl.Color(0, 0, 0, 0));
            Rl.Raylib.ImageDrawRectangle(&image, 0, 0, WhiteSize, WhiteSize, new Rl.Color(255, 255, 255, 255));
            var texture = Rl.Raylib.LoadTextureFromImage(image);
            Rl.Raylib.UnloadImage(image);
            Rl.Raylib.SetTextureFilter(texture, Rl.TextureFilter.Bilinear);
            var page = new Page { Texture = texture, NextY = WhiteSize + Gap };
            _pages.Add(page);
            return page;
        }

        public void Dispose()
        {
            foreach (var raster in Sets.Values)
                raster.DropImage();
            foreach (var page in _pages)
                Rl.Raylib.UnloadTexture(page.Texture);
            _pages.Clear();
            Sets.Clear();
        }
    }
}
