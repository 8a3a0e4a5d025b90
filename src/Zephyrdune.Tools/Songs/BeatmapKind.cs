namespace Zephyrdune.Tools.Songs;

/// <summary>One beatmap of a song: a mode and a difficulty, stored in the bundle as "mode_difficulty.txt" in lower case.</summary>
public readonly record struct BeatmapKind(BeatmapMode Mode, BeatmapDifficulty Difficulty)
{
    public string FileName => $"{Mode}_{Difficulty}.txt".ToLowerInvariant();

    public override string ToString() => FileName;
}
