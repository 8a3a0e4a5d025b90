namespace Zephyrdune.Tools.Songs;

/// <summary>A song build that cannot go on (missing encoder, bad level table); its message says what to do.</summary>
public sealed class SongBuildException(string message) : Exception(message);
