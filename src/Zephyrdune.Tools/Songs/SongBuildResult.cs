namespace Zephyrdune.Tools.Songs;

/// <summary>What a song build did for one level: its bundle file, that file's MD5, and whether it was written or already up to date.</summary>
public sealed record SongBuildResult(SongLevel Level, string BundlePath, string Md5, long Bytes, bool Written);
