namespace Zephyrdune.Tools.Songs;

/// <summary>The difficulties a beatmap is written for.</summary>
public enum BeatmapDifficulty
{
    Easy,
    Normal,
    Hard,
}
