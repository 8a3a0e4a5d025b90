using Rl = Raylib_cs;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>Where a glyph set's glyphs sit on their GPU page (shared with the font's other sizes).</summary>
internal sealed class GpuFont
{
    /// <summary>The page texture; the built-in font's belongs to the native library.</summary>
    public required Rl.Texture2D Atlas { get; set; }

    /// <summary>Row of the page where this set's glyph rectangles start (they are kept relative to it).</summary>
    public int Top { get; set; }

    /// <summary>Pixels of margin around each glyph in the atlas.</summary>
    public required int Padding { get; init; }

    /// <summary>The glyph set version the atlas was built from.</summary>
    public required int Version { get; init; }

    public Dictionary<int, GlyphQuad> Quads { get; } = new();
}

/// <summary>A glyph's rectangle in the atlas and its offset from the pen position at the load size.</summary>
internal readonly record struct GlyphQuad(Rl.Rectangle Source, float OffsetX, float OffsetY);
