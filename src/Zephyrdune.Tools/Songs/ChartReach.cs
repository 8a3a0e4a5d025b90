namespace Zephyrdune.Tools.Songs;

/// <summary>
/// How fast a chart may ask the player to move sideways. Both modes steer by dragging a finger, which moves the figure one
/// to one in world units, so the limit is a speed: world units (Skyvault) or lanes (Kestrel, one unit apart) per second
/// of audio, from one node to the next.
/// </summary>
public static class ChartReach
{
    /// <summary>
    /// Skyvault: tiles lie up to 2 units either side of the centre line, the character's whole sideways range, while the
    /// course runs 8 units a second. 5 units a second crosses from the centre to the edge in 0.4 s and keeps a hop's path
    /// within 5 units sideways for every 8 forward (about 32 degrees off straight ahead).
    /// </summary>
    public const double SkyvaultSidewaysSpeed = 5.0;

    /// <summary>
    /// Kestrel: five lanes one unit apart (-2 to +2) while the course runs 30 units a second. 5 lanes a second is one lane
    /// per eighth note at the fastest tempo the songs are written at (136 BPM, 0.22 s) with a little to spare.
    /// </summary>
    public const double KestrelLaneSpeed = 5.0;

    /// <summary>The lateral offsets of a tile: at most this far either side of the centre line.</summary>
    public const double SkyvaultRange = 2.0;

    /// <summary>The outermost Kestrel lane either side of the centre lane.</summary>
    public const int KestrelRange = 2;
}
