namespace Zephyrdune.Tools.Songs;

/// <summary>A song to build, from its level record: its name, Android version, whether it ships in the build, and its beatmaps.</summary>
public sealed record SongLevel(string Name, int AndroidVersion, bool BuiltIn, IReadOnlyList<BeatmapKind> Beatmaps)
{
    /// <summary>The bundle's file name: the level name in lower case.</summary>
    public string FileName => Name.ToLowerInvariant();
}
