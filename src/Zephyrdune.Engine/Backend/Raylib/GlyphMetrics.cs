namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>How one codepoint lays out and draws at a glyph set's load size.</summary>
/// <param name="Advance">Pen advance in pixels at the load size.</param>
/// <param name="DrawCodepoint">The glyph drawn for it (itself, or the '?' fallback); -1 draws nothing.</param>
internal readonly record struct GlyphMetrics(int Advance, int DrawCodepoint);
