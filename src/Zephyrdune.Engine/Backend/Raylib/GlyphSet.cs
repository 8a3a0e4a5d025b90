using System.Runtime.InteropServices;
using System.Text;
using Rl = Raylib_cs;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>The glyphs of one font at one load size: advances for layout and the codepoints the atlas must hold.</summary>
/// <remarks>Starts with Latin-1 and grows when a run brings new codepoints. Callers hold <see cref="FontRegistry.Gate"/>.</remarks>
internal sealed class GlyphSet
{
    private const int SpaceCodepoint = ' ';
    private const int FallbackCodepoint = '?';

    private readonly Dictionary<int, GlyphMetrics> _glyphs = new(256);
    private readonly List<int> _drawn = new(224);
    private readonly List<int> _missing = new();
    private GlyphMetrics _fallback;
    private int _spaceAdvance;

    public GlyphSet(TrueTypeFile? file, int loadSize)
    {
        File = file;
        LoadSize = loadSize;
        _spaceAdvance = Math.Max(1, loadSize / 4);
        // Space and '?' first: the other glyphs fall back on them.
        Add([SpaceCodepoint, FallbackCodepoint]);
        if (_glyphs.TryGetValue(SpaceCodepoint, out var space) && space.Advance > 0)
            _spaceAdvance = space.Advance;
        if (_glyphs.TryGetValue(FallbackCodepoint, out var question) && question.DrawCodepoint >= 0)
            _fallback = question;
        Span<int> latin1 = stackalloc int[224 - 2];
        int n = 0;
        for (int cp = 32; cp < 256; cp++)
            if (cp != SpaceCodepoint && cp != FallbackCodepoint)
                latin1[n++] = cp;
        Add(latin1);
        Version = 0;
    }

    /// <summary>The font file, or null for the built-in font.</summary>
    public TrueTypeFile? File { get; }

    /// <summary>Pixel size the glyphs are loaded at; other sizes scale from it.</summary>
    public int LoadSize { get; }

    /// <summary>Bumped whenever glyphs are added, so an atlas built earlier is rebuilt.</summary>
    public int Version { get; private set; }

    /// <summary>Codepoints drawn with their own glyph, in load order (what an atlas must hold).</summary>
    public IReadOnlyList<int> DrawnCodepoints => _drawn;

    /// <summary>Loads the glyphs of the codepoints in <paramref name="text"/> not yet known; true when some were added.</summary>
    public bool Ensure(ReadOnlySpan<char> text)
    {
        _missing.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (!_glyphs.ContainsKey(cp) && !_missing.Contains(cp))
                _missing.Add(cp);
        }
        if (_missing.Count == 0)
            return false;
        Add(CollectionsMarshal.AsSpan(_missing));
        return true;
    }

    /// <summary>The layout of a codepoint (the fallback when it was never loaded).</summary>
    public GlyphMetrics Get(int codepoint) => _glyphs.TryGetValue(codepoint, out var g) ? g : _fallback;

    /// <summary>Sum of the advances of <paramref name="text"/>, in pixels at the load size.</summary>
    public int AdvanceOf(ReadOnlySpan<char> text)
    {
        int total = 0;
        foreach (var rune in text.EnumerateRunes())
            total += Get(rune.Value).Advance;
        return total;
    }

    private void Add(ReadOnlySpan<int> codepoints)
    {
        var raw = new RawGlyph[codepoints.Length];
        if (File is null)
            LoadBuiltIn(codepoints, raw);
        else
            LoadTrueType(File, LoadSize, codepoints, raw);
        for (int i = 0; i < codepoints.Length; i++)
        {
            var m = Classify(codepoints[i], raw[i]);
            _glyphs[codepoints[i]] = m;
            if (m.DrawCodepoint == codepoints[i])
                _drawn.Add(codepoints[i]);
        }
        Version++;
    }

    private GlyphMetrics Classify(int cp, RawGlyph raw)
    {
        if (cp < 32 || (cp >= 0x7F && cp < 0xA0))
            return new GlyphMetrics(0, -1); // control characters take no room
        if (Rune.IsValid(cp) && Rune.IsWhiteSpace(new Rune(cp)))
            return new GlyphMetrics(raw.Advance > 0 ? raw.Advance : _spaceAdvance, -1);
        if (raw.HasImage)
            return new GlyphMetrics(raw.Advance > 0 ? raw.Advance : raw.Width, cp);
        return _fallback;
    }

    private static void LoadBuiltIn(ReadOnlySpan<int> codepoints, Span<RawGlyph> raw)
    {
        for (int i = 0; i < codepoints.Length; i++)
        {
            // The bitmap font is drawn with one base pixel between glyphs.
            if (BuiltInFont.Width(codepoints[i]) is { } w)
                raw[i] = new RawGlyph(w + 1, w, true);
        }
    }

    private static unsafe void LoadTrueType(TrueTypeFile file, int size, ReadOnlySpan<int> codepoints, Span<RawGlyph> raw)
    {
        fixed (byte* data = file.Bytes)
        fixed (int* cps = codepoints)
        {
            var glyphs = Rl.Raylib.LoadFontData(data, file.Bytes.Length, size, cps, codepoints.Length, Rl.FontType.Default);
            if (glyphs is null)
                return; // unreadable glyph data: every codepoint stays absent
            for (int i = 0; i < codepoints.Length; i++)
                raw[i] = new RawGlyph(glyphs[i].AdvanceX, glyphs[i].Image.Width, glyphs[i].Image.Data is not null);
            Rl.Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    private readonly record struct RawGlyph(int Advance, int Width, bool HasImage);
}
