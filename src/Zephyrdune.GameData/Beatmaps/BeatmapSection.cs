namespace GameData.Beatmaps;

/// <summary>The section of a beatmap text that a line belongs to.</summary>
public enum BeatmapSection
{
    None = 0,
    General = 1,
    Skyvault = 2,
    Kestrel = 3,
}
