namespace Zephyrdune.Tools.Songs;

/// <summary>Where the song build writes: built-in bundles, the asset server's tree of downloadable ones, and the hash file.</summary>
public sealed record SongOutputs(string StreamingSongs, string AssetServer, string HashFile)
{
    /// <summary>The product's folder on the asset server.</summary>
    public const string GameId = "a7c0e19d42b6f8053c1d9e72";

    /// <summary>The standard places in a repository.</summary>
    public static SongOutputs ForRepository(string root) => new(
        Path.Combine(root, "src", "Zephyrdune.Game", "StreamingAssets", "Songs"),
        Path.Combine(root, "content", "asset-server"),
        Path.Combine(root, "content", "song-hashes.json"));

    /// <summary>The bundle file of a level: in the streaming folder when built in, else at its download path on the asset server.</summary>
    public string BundlePath(SongLevel level) => level.BuiltIn
        ? Path.Combine(StreamingSongs, level.FileName)
        : Path.Combine(AssetServer, "games", GameId, "android", level.AndroidVersion.ToString(System.Globalization.CultureInfo.InvariantCulture), level.FileName);
}
