namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>Font files and glyph sets, shared by text measuring and drawing so both agree to the pixel.</summary>
internal static class FontRegistry
{
    /// <summary>Largest pixel size glyphs are rasterised at; bigger text scales up from it.</summary>
    public const int MaxLoadSize = 128;

    /// <summary>Guards every font and glyph set; measuring may happen off the main thread.</summary>
    public static readonly object Gate = new();

    private static readonly Dictionary<string, TrueTypeFile?> Files = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string? Path, int Size), GlyphSet> Sets = new();

    /// <summary>The font a command naming <paramref name="fontPath"/> uses: that file, else the default file, else null (built-in).</summary>
    public static TrueTypeFile? Resolve(string? fontPath)
    {
        var fallback = TextMetrics.DefaultFontPath;
        var path = string.IsNullOrEmpty(fontPath) ? fallback : fontPath;
        var file = Load(path);
        if (file is null && !string.Equals(path, fallback, StringComparison.Ordinal) && !string.IsNullOrEmpty(fallback))
            file = Load(fallback);
        return file;
    }

    /// <summary>The glyph set for a font at a size (call under <see cref="Gate"/>).</summary>
    public static GlyphSet GetSet(string? fontPath, float fontSize)
    {
        var file = Resolve(fontPath);
        int size = file is null ? BuiltInFont.BaseSize : Math.Clamp((int)MathF.Round(fontSize), 1, MaxLoadSize);
        var key = (file?.Path, size);
        if (!Sets.TryGetValue(key, out var set))
        {
            set = new GlyphSet(file, size);
            Sets[key] = set;
        }
        return set;
    }

    /// <summary>True when the file can be read as a font.</summary>
    public static bool CanLoad(string path)
    {
        lock (Gate)
            return Load(path) is not null;
    }

    /// <summary>Drops the built-in font's sets so they are rebuilt with its measured widths.</summary>
    public static void ForgetBuiltInSets()
    {
        lock (Gate)
        {
            var stale = Sets.Keys.Where(k => k.Path is null).ToList();
            foreach (var k in stale)
                Sets.Remove(k);
        }
    }

    private static TrueTypeFile? Load(string path)
    {
        if (Files.TryGetValue(path, out var file))
            return file;
        file = TrueTypeFile.TryLoad(path, out var error);
        if (file is null)
            Log.Warning($"Font '{path}' cannot be used ({error}); text falls back to another font.");
        Files[path] = file;
        return file;
    }
}
