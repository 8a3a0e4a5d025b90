namespace Zephyrdune.Tools.Songs;

/// <summary>The drum sounds of the synthesiser.</summary>
public enum Drum
{
    Kick,
    Snare,
    ClosedHat,
    OpenHat,
    Crash,
}
