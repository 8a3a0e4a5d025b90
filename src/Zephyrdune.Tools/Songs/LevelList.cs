using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Tools.Songs;

/// <summary>
/// The songs to build, read from the level table (content/tables/Level.json: Name, AndroidVersion, SkyvaultLevels,
/// KestrelLevels) and the "LocalLevels" game parameter (content/tables/GameParameter.json), which names the built-in songs.
/// </summary>
public static class LevelList
{
    /// <summary>A small set for tests: one built-in song with every beatmap and one downloadable song with a few.</summary>
    public static IReadOnlyList<SongLevel> Samples { get; } =
    [
        new("SampleSong", 1, true, [.. Enum.GetValues<BeatmapMode>().SelectMany(m => Enum.GetValues<BeatmapDifficulty>().Select(d => new BeatmapKind(m, d)))]),
        new("Downloadable", 3, false, [new(BeatmapMode.Skyvault, BeatmapDifficulty.Hard), new(BeatmapMode.Kestrel, BeatmapDifficulty.Easy)]),
    ];

    /// <summary>The levels in table order; problems (a missing or malformed table, a name that is no file name) are added to <paramref name="errors"/>.</summary>
    public static List<SongLevel> Read(string contentFolder, List<string> errors)
    {
        var levelsPath = Path.Combine(contentFolder, "tables", "Level.json");
        var levels = new List<SongLevel>();
        var records = ReadArray(levelsPath, errors);
        if (records is null)
            return levels;

        var local = LocalLevels(Path.Combine(contentFolder, "tables", "GameParameter.json"), errors);
        var files = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < records.Count; i++)
        {
            var where = $"{levelsPath}: record {i + 1}";
            try
            {
                var record = records[i] as JObject ?? throw new FormatException("not an object");
                var name = record.Value<string>("Name") ?? throw new FormatException("no Name");
                var version = record.Value<int?>("AndroidVersion") ?? throw new FormatException("no AndroidVersion");
                var level = new SongLevel(name, version, local.Contains(name),
                    [.. Kinds(record, "SkyvaultLevels", BeatmapMode.Skyvault), .. Kinds(record, "KestrelLevels", BeatmapMode.Kestrel)]);
                if (!IsPlainFileName(level.FileName))
                    throw new FormatException($"the name \"{name}\" cannot name a bundle file");
                if (version < 0)
                    throw new FormatException($"AndroidVersion {version} is negative");
                // Names that differ only in case share a bundle file and the registry's entry.
                if (!files.Add(level.FileName))
                    throw new FormatException($"another level's name is \"{name}\" but for case");
                levels.Add(level);
            }
            catch (Exception ex) when (ex is FormatException or JsonException or InvalidCastException or ArgumentException or OverflowException)
            {
                errors.Add($"{where}: {ex.Message}");
            }
        }
        return levels;
    }

    private static JArray? ReadArray(string path, List<string> errors)
    {
        if (!File.Exists(path))
        {
            errors.Add($"{path} is missing: the songs are built from the level table.");
            return null;
        }
        try
        {
            return JArray.Parse(File.ReadAllText(path));
        }
        catch (JsonReaderException ex)
        {
            errors.Add($"{path}: not a JSON array of records: {ex.Message}");
            return null;
        }
    }

    /// <summary>The names in "LocalLevels", split at commas without trimming, as the game reads them; none without the table or the row.</summary>
    private static HashSet<string> LocalLevels(string path, List<string> errors)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (!File.Exists(path))
            return names;
        var rows = ReadArray(path, errors);
        var row = rows?.OfType<JObject>().FirstOrDefault(r => r.Value<string>("Name") == "LocalLevels");
        var value = row?.Value<string>("Value");
        if (value is not null)
            names.UnionWith(value.Split(','));
        return names;
    }

    private static IEnumerable<BeatmapKind> Kinds(JObject record, string field, BeatmapMode mode)
    {
        if (record[field] is not JArray difficulties)
            return [];
        return difficulties.Select(d =>
        {
            var text = d.Value<string>() ?? string.Empty;
            return Enum.TryParse<BeatmapDifficulty>(text, ignoreCase: true, out var difficulty) && !int.TryParse(text, out _)
                ? new BeatmapKind(mode, difficulty)
                : throw new FormatException($"{field} holds \"{text}\", not EASY, NORMAL or HARD");
        }).Distinct().ToList();
    }

    private static bool IsPlainFileName(string name) =>
        name.Length > 0 && name != "." && name != ".." && !name.StartsWith('.')
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.Trim() == name;
}
