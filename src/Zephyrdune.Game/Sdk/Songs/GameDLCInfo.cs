namespace Zephyrdune.Game.Sdk.Songs;

/// <summary>A data asset listing downloadable content by name and platform.</summary>
public sealed class GameDLCInfo
{
    public GameDLCEntry[]? entries;

    /// <summary>The first entry with this name and platform (ordinal), or null.</summary>
    public GameDLCEntry? FindEntry(string name, string platform)
    {
        if (entries is null)
            return null;
        foreach (var entry in entries)
        {
            if (string.Equals(entry.name, name, StringComparison.Ordinal) && string.Equals(entry.platform, platform, StringComparison.Ordinal))
                return entry;
        }
        return null;
    }

    /// <summary>Appends the entry to a new array.</summary>
    public void AddEntry(GameDLCEntry entry) => entries = [.. entries ?? [], entry];

    /// <summary>Updates the category, version and hash of the entry of this name and platform, or appends a new one.</summary>
    public void UpdateEntry(string name, string platform, string category, int version, string hash)
    {
        if (FindEntry(name, platform) is { } entry)
        {
            entry.category = category;
            entry.version = version;
            entry.hash = hash;
            return;
        }
        AddEntry(new GameDLCEntry { name = name, platform = platform, category = category, version = version, hash = hash });
    }
}
