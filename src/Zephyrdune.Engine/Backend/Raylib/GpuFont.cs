using Rl = Raylib_cs;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>A glyph set's atlas on the GPU and where each glyph sits in it.</summary>
internal sealed class GpuFont
{
    public required Rl.Texture2D Atlas { get; init; }

    /// <summary>False for the built-in font, whose atlas the native library owns.</summary>
    public required bool OwnsAtlas { get; init; }

    /// <summary>Pixels of margin around each glyph in the atlas.</summary>
    public required int Padding { get; init; }

    /// <summary>The glyph set version the atlas was built from.</summary>
    public required int Version { get; init; }

    public Dictionary<int, GlyphQuad> Quads { get; } = new();
}

/// <summary>A glyph's rectangle in the atlas and its offset from the pen position at the load size.</summary>
internal readonly record struct GlyphQuad(Rl.Rectangle Source, float OffsetX, float OffsetY);
