using System.Globalization;

namespace Zephyrdune.Game.Gameplay.Authoring;

/// <summary>Per-beatmap speed and offset values, kept sorted by beatmap name and looked up through a map built on first use.</summary>
public sealed class BeatmapGenericMap
{
    public sealed class Entry : IComparable
    {
        public string name = "";
        public float speed;
        public float offset;

        /// <summary>Orders by name with the culture-aware comparison; any entry follows none.</summary>
        /// <exception cref="ArgumentException">The other object is not an entry.</exception>
        public int CompareTo(object? other) => other switch
        {
            null => 1,
            Entry entry => string.Compare(name, entry.name, CultureInfo.CurrentCulture, CompareOptions.None),
            _ => throw new ArgumentException("Object is not an Entry"),
        };
    }

    public Entry[] entries = [];

    private Dictionary<string, Entry>? entryMap;

    /// <summary>The entry of that name, or null.</summary>
    /// <exception cref="ArgumentException">Two entries share a name (when the map is built).</exception>
    public Entry? GetEntry(string name)
    {
        entryMap ??= CreateEntryMap();
        return entryMap.GetValueOrDefault(name);
    }

    /// <summary>Adds an entry in its sorted place.</summary>
    /// <exception cref="ArgumentException">An entry of that name is already there; the table is then unchanged.</exception>
    public void AddEntry(Entry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        entryMap ??= CreateEntryMap();
        // The map refuses a second name before the list changes, so a failed add leaves both as they were.
        entryMap.Add(entry.name, entry);
        var list = entries.Append(entry).ToArray();
        Array.Sort(list);
        entries = list;
    }

    /// <summary>Sets the speed and offset of a known name; adds a new entry for an unknown one.</summary>
    public void UpdateEntry(string name, float speed, float offset)
    {
        if (GetEntry(name) is { } entry)
        {
            entry.speed = speed;
            entry.offset = offset;
            return;
        }
        AddEntry(new Entry { name = name, speed = speed, offset = offset });
    }

    /// <summary>A new map of every entry under its name.</summary>
    /// <exception cref="ArgumentException">Two entries share a name.</exception>
    public Dictionary<string, Entry> CreateEntryMap()
    {
        var map = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var entry in entries)
            map.Add(entry.name, entry);
        return map;
    }
}
