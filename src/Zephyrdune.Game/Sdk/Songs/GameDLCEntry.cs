namespace Zephyrdune.Game.Sdk.Songs;

/// <summary>One downloadable-content entry: name, platform, category, version and hash.</summary>
public sealed class GameDLCEntry
{
    public string? name;
    public string? platform;
    public string? category;
    public int version = 1;
    public string? hash;
}
