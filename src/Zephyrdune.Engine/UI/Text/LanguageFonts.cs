namespace Zephyrdune.Engine.UI.Text;

/// <summary>The font registry of the languages: each maps to a list of font files on this machine, the first found being the font and the rest its fallbacks.</summary>
public static class LanguageFonts
{
    private const string Dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string NotoLatin = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
    private const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    private const string DroidFallback = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>The fallback font shipped with the engine for Han ideographs and kana, so a fresh machine draws them too.</summary>
    public static readonly string BundledFallbackPath = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "DroidSansFallbackFull.ttf");

    /// <summary>The fallback font shipped with the engine for Hangul (which the other bundled font lacks).</summary>
    public static readonly string BundledHangulPath = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", "NotoSansKR-Hangul.ttf");

    // Tried, in order, for a character that a label's font, its fallbacks and the default font all lack: wide-coverage
    // fonts a desktop may have installed, then the bundled one.
    private static readonly string[] SharedFallbackCandidates =
    [
        NotoCjk,
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.otf",
        DroidFallback,
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/noto/NotoSansThai-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansDevanagari-Regular.ttf",
        BundledFallbackPath,
        BundledHangulPath,
    ];

    private static string[]? _sharedFallbacks;

    // Common install places of fonts per script on Linux desktops; missing files are skipped.
    private static readonly (string[] Languages, string[] Paths)[] SystemCandidates =
    [
        (["EN", "FR", "DE", "ES", "PT", "IT", "NL", "PL", "TR", "ID", "MS", "VI", "RU", "UK", "EL"], [Dejavu, NotoLatin, "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf"]),
        (["JA"], [NotoCjk, "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf", "/usr/share/fonts/truetype/fonts-japanese-gothic.ttf", DroidFallback, BundledFallbackPath, Dejavu]),
        (["ZH"], [NotoCjk, "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", "/usr/share/fonts/truetype/arphic/uming.ttc", DroidFallback, BundledFallbackPath, Dejavu]),
        (["KO"], [NotoCjk, "/usr/share/fonts/truetype/nanum/NanumGothic.ttf", "/usr/share/fonts/truetype/unfonts-core/UnDotum.ttf", BundledHangulPath, BundledFallbackPath, Dejavu]),
        (["TH"], ["/usr/share/fonts/truetype/noto/NotoSansThai-Regular.ttf", "/usr/share/fonts/truetype/tlwg/Garuda.ttf", Dejavu]),
        (["AR"], ["/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf", "/usr/share/fonts/truetype/kacst/KacstOne.ttf", Dejavu]),
        (["HI"], ["/usr/share/fonts/truetype/noto/NotoSansDevanagari-Regular.ttf", "/usr/share/fonts/truetype/lohit-devanagari/Lohit-Devanagari.ttf", Dejavu]),
    ];

    private static readonly Dictionary<string, FontAsset> ByLanguage = new(StringComparer.OrdinalIgnoreCase);
    private static FontAsset? _default;

    /// <summary>The font of <see cref="TextMetrics.DefaultFontPath"/>, used where no language font is registered.</summary>
    public static FontAsset Default
    {
        get
        {
            var path = TextMetrics.DefaultFontPath;
            if (_default is null || _default.Path != path)
                _default = new FontAsset("default", path);
            return _default;
        }
    }

    /// <summary>Registers a language's font from candidate files: the existing ones, in order, become the font and its fallbacks.</summary>
    /// <returns>The registered font (the default font when none of the files exists).</returns>
    public static FontAsset Register(string language, IEnumerable<string> fontPaths)
    {
        ArgumentException.ThrowIfNullOrEmpty(language);
        FontAsset? font = null;
        foreach (var path in fontPaths)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
                continue;
            if (font is null)
                font = new FontAsset(language, path);
            else if (font.Path != path && !font.FallbackFonts.Exists(f => f.Path == path))
                font.FallbackFonts.Add(new FontAsset(language + "-fallback", path));
        }
        if (font is null)
        {
            ByLanguage[language] = Default;
            return Default;
        }
        if (font.Path != Default.Path && !font.FallbackFonts.Exists(f => f.Path == Default.Path))
            font.FallbackFonts.Add(Default);
        ByLanguage[language] = font;
        return font;
    }

    /// <summary>Registers every language of the built-in candidate table with the fonts found on this machine.</summary>
    public static void RegisterSystemFonts()
    {
        foreach (var (languages, paths) in SystemCandidates)
            foreach (var language in languages)
                Register(language, paths);
    }

    /// <summary>The font registered for the language (compared ignoring case), or the default font.</summary>
    public static FontAsset Get(string? language) =>
        !string.IsNullOrEmpty(language) && ByLanguage.TryGetValue(language, out var f) ? f : Default;

    /// <summary>True when the language has a registered font.</summary>
    public static bool IsRegistered(string language) => ByLanguage.ContainsKey(language);

    /// <summary>The fonts every label falls back on last, those present on this machine in order: installed wide-coverage fonts, then the bundled one.</summary>
    public static IReadOnlyList<string> SharedFallbacks =>
        _sharedFallbacks ??= SharedFallbackCandidates.Where(File.Exists).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>Forgets every registration.</summary>
    public static void Clear() => ByLanguage.Clear();
}
