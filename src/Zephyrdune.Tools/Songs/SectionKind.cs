namespace Zephyrdune.Tools.Songs;

/// <summary>The part of a song a bar belongs to; it sets how busy the music and the course are.</summary>
public enum SectionKind
{
    /// <summary>The bar before the course starts: the beat alone.</summary>
    CountIn,
    Verse,
    Chorus,
    /// <summary>A quieter stretch without kick and snare.</summary>
    Bridge,
    /// <summary>The final chord and its ring-out, after the last node.</summary>
    Ending,
}
