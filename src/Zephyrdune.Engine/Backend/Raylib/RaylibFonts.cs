using Rl = Raylib_cs;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>Builds and keeps a GPU atlas per glyph set, rebuilt when the set gained codepoints.</summary>
internal sealed class RaylibFonts : IDisposable
{
    private const int AtlasPadding = 2;
    private readonly FrameAgedCache<GlyphSet, GpuFont> _cache = new(Release);

    public int Count => _cache.Count;

    /// <summary>The atlas for <paramref name="set"/> (call under <see cref="FontRegistry.Gate"/>).</summary>
    public GpuFont Get(GlyphSet set, int frame)
    {
        if (_cache.TryGet(set, frame, out var font) && font.Version == set.Version)
            return font;
        font = set.File is null ? BuiltIn(set.Version) : Build(set);
        _cache.Set(set, font, frame);
        return font;
    }

    public void Sweep(int frame, int maxAge) => _cache.Sweep(frame, maxAge);

    public void Dispose() => _cache.Clear();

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
        var font = new GpuFont { Atlas = native.Texture, OwnsAtlas = false, Padding = native.GlyphPadding, Version = version };
        for (int i = 0; i < native.GlyphCount; i++)
            font.Quads[native.Glyphs[i].Value] = new GlyphQuad(native.Recs[i], native.Glyphs[i].OffsetX, native.Glyphs[i].OffsetY);
        return font;
    }

    private static unsafe GpuFont Build(GlyphSet set)
    {
        var file = set.File!;
        var codepoints = set.DrawnCodepoints.ToArray();
        Rl.Texture2D atlas = default;
        var quads = new List<GlyphQuad>();
        var values = new List<int>();
        if (codepoints.Length > 0)
        {
            fixed (byte* data = file.Bytes)
            fixed (int* cps = codepoints)
            {
                var glyphs = Rl.Raylib.LoadFontData(data, file.Bytes.Length, set.LoadSize, cps, codepoints.Length, Rl.FontType.Default);
                if (glyphs is not null)
                {
                    Rl.Rectangle* recs = null;
                    var image = Rl.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, set.LoadSize, AtlasPadding, 0);
                    atlas = Rl.Raylib.LoadTextureFromImage(image);
                    Rl.Raylib.SetTextureFilter(atlas, Rl.TextureFilter.Bilinear);
                    Rl.Raylib.UnloadImage(image);
                    for (int i = 0; i < codepoints.Length; i++)
                    {
                        values.Add(glyphs[i].Value);
                        quads.Add(new GlyphQuad(recs[i], glyphs[i].OffsetX, glyphs[i].OffsetY));
                    }
                    Rl.Raylib.MemFree(recs);
                    Rl.Raylib.UnloadFontData(glyphs, codepoints.Length);
                }
            }
        }
        var font = new GpuFont { Atlas = atlas, OwnsAtlas = true, Padding = AtlasPadding, Version = set.Version };
        for (int i = 0; i < values.Count; i++)
            font.Quads[values[i]] = quads[i];
        return font;
    }

    private static void Release(GpuFont font)
    {
        if (font.OwnsAtlas && font.Atlas.Id != 0)
            Rl.Raylib.UnloadTexture(font.Atlas);
    }
}
