using Newtonsoft.Json;

namespace Zephyrdune.Tools.Data;

/// <summary>
/// The MD5 of each song bundle, by level name, that the song build leaves in content/song-hashes.json;
/// it replaces the level table's hash placeholders.
/// </summary>
public static class SongHashes
{
    /// <summary>The file name under the content folder.</summary>
    public const string FileName = "song-hashes.json";

    /// <summary>Applies the hash file when present; problems are added to the error list.</summary>
    public static void Apply(ContentSet content, string contentFolder, string displayRoot, List<ContentError> errors)
    {
        var path = Path.Combine(contentFolder, FileName);
        if (!File.Exists(path))
        {
            return;
        }

        var file = Path.GetRelativePath(displayRoot, path).Replace('\\', '/');
        Dictionary<string, string>? hashes;
        try
        {
            hashes = JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            errors.Add(new ContentError(file, 0, string.Empty, string.Empty, "not a JSON object of level names to MD5 texts: " + e.Message));
            return;
        }

        foreach (var (name, hash) in hashes ?? [])
        {
            var level = content.Levels.Records.FirstOrDefault(l => l.Name == name);
            if (level is null)
            {
                errors.Add(new ContentError(file, 0, $"\"{name}\"", string.Empty, "no Level has this name."));
            }
            else
            {
                level.AndroidHash = hash;
            }
        }
    }
}
