using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.Engine;

/// <summary>The preference store: int, float and string values by key, kept as one file in the private data folder.</summary>
public static class Prefs
{
    /// <summary>Name of the preference file inside <see cref="Application.PersistentDataPath"/>.</summary>
    public const string FileName = "prefs.json";

    private const int FormatVersion = 1;
    private static readonly object Gate = new();
    private static Dictionary<string, object>? _entries;
    private static string? _loadedPath;
    private static bool _dirty;

    /// <summary>Full path of the preference file of the running engine.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another type.</summary>
    public static string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    /// <summary>Stores an int under <paramref name="key"/>, replacing any value of any type.</summary>
    public static void SetInt(string key, int value) => Set(key, value);

    /// <summary>Stores a float under <paramref name="key"/>, replacing any value of any type.</summary>
    public static void SetFloat(string key, float value) => Set(key, value);

    /// <summary>Stores a string under <paramref name="key"/> (null is stored as ""), replacing any value of any type.</summary>
    public static void SetString(string key, string value) => Set(key, value ?? "");

    /// <summary>True when a value of any type is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
            return Entries.ContainsKey(key);
    }

    /// <summary>Removes the value stored under <paramref name="key"/>.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Entries.Remove(key))
                _dirty = true;
        }
    }

    /// <summary>Removes every value whose key starts with <paramref name="prefix"/> (compared ordinally); an empty prefix removes nothing.</summary>
    public static void DeleteKeysStartingWith(string prefix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        if (prefix.Length == 0)
            return;
        lock (Gate)
        {
            var entries = Entries;
            foreach (var key in entries.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList())
            {
                entries.Remove(key);
                _dirty = true;
            }
        }
    }

    /// <summary>Removes every value.</summary>
    public static void DeleteAll()
    {
        lock (Gate)
        {
            if (Entries.Count == 0)
                return;
            Entries.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes changed values to the file atomically; also runs on application pause and quit. A failure is logged and the changes stay pending.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (_entries is null || !_dirty)
                return;
            var path = _loadedPath!;
            try
            {
                AtomicFile.WriteAllText(path, Serialize(_entries));
                _dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not save preferences to {path}: {ex.Message}");
            }
        }
    }

    /// <summary>Forgets the loaded values so the next use reads the file of the new engine run.</summary>
    internal static void ResetState()
    {
        lock (Gate)
        {
            _entries = null;
            _loadedPath = null;
            _dirty = false;
        }
    }

    private static Dictionary<string, object> Entries => _entries ??= Load();

    private static T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
            return Entries.TryGetValue(key, out var v) && v is T typed ? typed : defaultValue;
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            var entries = Entries;
            if (entries.TryGetValue(key, out var old) && old.Equals(value))
                return;
            entries[key] = value;
            _dirty = true;
        }
    }

    private static Dictionary<string, object> Load()
    {
        var path = FilePath;
        _loadedPath = path;
        AtomicFile.DeleteLeftovers(path);
        if (!File.Exists(path))
            return new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            var aside = MoveAside(path);
            Log.Error(aside is null
                ? $"Preferences file {path} is unreadable ({ex.Message}) and could not be moved aside; starting empty."
                : $"Preferences file {path} is corrupt ({ex.Message}); kept as {Path.GetFileName(aside)}, starting empty.");
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }
    }

    private static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int i = 0; i < 100; i++)
        {
            var aside = i == 0 ? $"{path}.corrupt-{stamp}" : $"{path}.corrupt-{stamp}-{i}";
            if (File.Exists(aside))
                continue;
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    // The file: {"format":1,"ints":{…},"floats":{…},"strings":{…}}; keys sorted so the file diffs cleanly.
    private static string Serialize(Dictionary<string, object> entries)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(text) { Formatting = Formatting.Indented, CloseOutput = false })
        {
            w.WriteStartObject();
            w.WritePropertyName("format");
            w.WriteValue(FormatVersion);
            WriteSection<int>(w, "ints", entries, (wr, v) => wr.WriteValue(v));
            // Widened to double so every float reads back bit for bit.
            WriteSection<float>(w, "floats", entries, (wr, v) => wr.WriteValue((double)v));
            WriteSection<string>(w, "strings", entries, (wr, v) => wr.WriteValue(v));
            w.WriteEndObject();
        }
        text.Write('\n');
        return text.ToString();
    }

    private static void WriteSection<T>(JsonTextWriter w, string name, Dictionary<string, object> entries, Action<JsonTextWriter, T> write)
    {
        w.WritePropertyName(name);
        w.WriteStartObject();
        foreach (var (key, value) in entries.Where(e => e.Value is T).OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            w.WritePropertyName(key);
            write(w, (T)value);
        }
        w.WriteEndObject();
    }

    private static Dictionary<string, object> Parse(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
        };
        var root = JToken.ReadFrom(reader) as JObject ?? throw new FormatException("the root is not an object");
        if (reader.Read())
            throw new FormatException("text after the root object");
        if (root["format"] is not { Type: JTokenType.Integer } format || format.Value<long>() != FormatVersion)
            throw new FormatException("missing or unsupported format version");

        var entries = new Dictionary<string, object>(StringComparer.Ordinal);
        ReadSection(root, "ints", entries, t => t.Type == JTokenType.Integer && t.Value<long>() is >= int.MinValue and <= int.MaxValue
            ? t.Value<int>()
            : null);
        ReadSection(root, "floats", entries, t => t.Type switch
        {
            JTokenType.Integer or JTokenType.Float => (float)t.Value<double>(),
            // Non-finite values are written as strings ("NaN", "Infinity").
            JTokenType.String when double.TryParse(t.Value<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => (float)d,
            _ => null,
        });
        ReadSection(root, "strings", entries, t => t.Type == JTokenType.String ? t.Value<string>() : null);
        return entries;
    }

    private static void ReadSection(JObject root, string name, Dictionary<string, object> entries, Func<JToken, object?> convert)
    {
        var token = root[name];
        if (token is null)
            return;
        if (token is not JObject section)
            throw new FormatException($"'{name}' is not an object");
        foreach (var p in section.Properties())
            entries[p.Name] = convert(p.Value) ?? throw new FormatException($"'{p.Name}' in '{name}' has a value of the wrong type");
    }
}
