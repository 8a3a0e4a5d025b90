namespace Zephyrdune.Tools.Songs;

/// <summary>The game modes a beatmap is written for.</summary>
public enum BeatmapMode
{
    Skyvault,
    Kestrel,
}
