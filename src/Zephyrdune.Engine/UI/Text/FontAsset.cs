namespace Zephyrdune.Engine.UI.Text;

/// <summary>A font for labels: a TrueType file with fallback fonts for the characters it lacks.</summary>
public sealed class FontAsset
{
    private readonly List<FontAsset> _fallbacks = new();

    public FontAsset(string name, string path)
    {
        Name = name;
        Path = path;
    }

    /// <summary>The font's name.</summary>
    public string Name { get; }

    /// <summary>The font file (a .ttf or .otf path; the first face of a .ttc).</summary>
    public string Path { get; }

    /// <summary>Fonts tried, in order, for characters this one has no glyph for.</summary>
    public List<FontAsset> FallbackFonts => _fallbacks;

    /// <summary>The font file to draw a character with: this font when it has the glyph, else the first fallback that has it,
    /// else the default font, else the first shared fallback (installed or bundled) that has it; this font when none does.</summary>
    public string ResolvePath(int codePoint)
    {
        var found = Find(codePoint, 0);
        if (found is not null)
            return found;
        var defaultPath = TextMetrics.DefaultFontPath;
        if (FontCoverage.Get(defaultPath) is { } coverage && coverage.Has(codePoint))
            return defaultPath;
        foreach (var shared in LanguageFonts.SharedFallbacks)
            if (FontCoverage.Get(shared) is { } c && c.Has(codePoint))
                return shared;
        return Path;
    }

    /// <summary>True when the character is drawn with a real glyph: some font of the whole chain that
    /// <see cref="ResolvePath"/> walks has one.</summary>
    public bool CanDraw(int codePoint) => FontCoverage.Get(ResolvePath(codePoint))?.Has(codePoint) == true;

    /// <summary>True when this font or one of its fallbacks has a glyph for the character.</summary>
    public bool HasGlyph(int codePoint) => Find(codePoint, 0) is not null;

    private string? Find(int codePoint, int depth)
    {
        // Fallback lists may point at each other; a shallow depth limit keeps a cycle from looping.
        if (depth > 8)
            return null;
        var coverage = FontCoverage.Get(Path);
        if (coverage is null || coverage.Has(codePoint))
            return Path;
        foreach (var f in _fallbacks)
        {
            var p = f.Find(codePoint, depth + 1);
            if (p is not null)
                return p;
        }
        return null;
    }

    public override string ToString() => $"FontAsset({Name}: {Path})";
}
