using System.Text;
using Newtonsoft.Json;

namespace Zephyrdune.Game.Gameplay.Authoring;

/// <summary>The stored slot of a saved level: one text, kept in a small JSON file.</summary>
public sealed class SaveLevel
{
    public string LevelSaved { get; set; } = "";

    /// <summary>The slot in a file; an empty slot when the file does not exist.</summary>
    /// <exception cref="InvalidDataException">The file is not a saved-level slot.</exception>
    public static SaveLevel Load(string path)
    {
        if (!File.Exists(path))
            return new SaveLevel();
        try
        {
            return JsonConvert.DeserializeObject<SaveLevel>(File.ReadAllText(path, Encoding.UTF8)) ?? throw new InvalidDataException(path + " is empty");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException(path + " is not a saved level: " + ex.Message, ex);
        }
    }

    /// <summary>Writes the slot through a temporary file, so a failed write leaves the old slot whole.</summary>
    public void Save(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + ".tmp");
        File.WriteAllText(temp, JsonConvert.SerializeObject(this, Formatting.Indented), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }
}
