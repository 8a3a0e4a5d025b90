using System.Security.Cryptography;
using Newtonsoft.Json;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

/// <summary>
/// The machine's own settings file in the data folder: deployment secrets (service tokens, ids, keys) and the
/// default file password, which is drawn at random the first time the file is made. Values never reach a log.
/// </summary>
public static class LocalSettings
{
    /// <summary>The settings file's name in the data folder.</summary>
    public const string FileName = "local-settings.json";

    /// <summary>The key of the password used for encrypted files when a caller passes a blank one.</summary>
    public const string DefaultFilePasswordKey = "defaultFilePassword";

    /// <summary>Length of the generated default file password (printable ASCII characters).</summary>
    public const int DefaultFilePasswordLength = 12;

    private static readonly object Gate = new();
    private static Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private static string? _loadedFrom;

    /// <summary>The full path of the settings file.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>The value under the key, or null.</summary>
    public static string? Get(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return _values.GetValueOrDefault(key);
        }
    }

    /// <summary>The value under the key, or the default when it is absent.</summary>
    public static string Get(string key, string defaultValue) => Get(key) ?? defaultValue;

    public static bool Has(string key) => Get(key) is not null;

    /// <summary>Stores one value and writes the file; false (with an error line) when the file cannot be written.</summary>
    public static bool Set(string key, string value) => SetMany([new KeyValuePair<string, string>(key, value)]);

    /// <summary>Stores several values and writes the file once; false (with an error line) when it cannot be written.</summary>
    public static bool SetMany(IEnumerable<KeyValuePair<string, string>> values)
    {
        lock (Gate)
        {
            EnsureLoaded();
            foreach (var (key, value) in values)
            {
                ArgumentException.ThrowIfNullOrEmpty(key);
                ArgumentNullException.ThrowIfNull(value);
                _values[key] = value;
            }
            return Write();
        }
    }

    /// <summary>The password for encrypted files written or read with a blank one.</summary>
    public static string DefaultFilePassword
    {
        get
        {
            lock (Gate)
            {
                EnsureLoaded();
                return _values[DefaultFilePasswordKey];
            }
        }
    }

    /// <summary>Forgets what was read, so the next access reads the file again.</summary>
    public static void Reload()
    {
        lock (Gate)
            _loadedFrom = null;
    }

    private static void EnsureLoaded()
    {
        var path = FilePath;
        if (_loadedFrom == path)
            return;
        _values = Read(path);
        _loadedFrom = path;
        if (!_values.ContainsKey(DefaultFilePasswordKey))
        {
            _values[DefaultFilePasswordKey] = RandomPassword(DefaultFilePasswordLength);
            Write();
        }
    }

    private static Dictionary<string, string> Read(string path)
    {
        if (!File.Exists(path))
            return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var read = JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(path));
            if (read is not null && read.Values.All(v => v is not null))
                return new Dictionary<string, string>(read, StringComparer.Ordinal);
            throw new JsonSerializationException("not an object of texts");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for whoever looks into it, and start from a fresh one.
            var aside = path + ".unreadable";
            Logger.Error("The settings file " + FileName + " cannot be read (" + ex.GetType().Name + "); it was kept as " + Path.GetFileName(aside));
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                Logger.Error("The unreadable settings file could not be moved aside: " + moveEx.Message);
            }
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private static bool Write()
    {
        var path = FilePath;
        try
        {
            AtomicFile.WriteAllText(path, JsonConvert.SerializeObject(_values, Formatting.Indented));
            // Secrets: readable by the owner only.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("The settings file " + FileName + " cannot be written: " + ex.Message);
            return false;
        }
    }

    private static string RandomPassword(int length)
    {
        var printable = Enumerable.Range(0x21, 0x7E - 0x21 + 1).Select(c => (char)c).ToArray();
        return new string(RandomNumberGenerator.GetItems<char>(printable, length));
    }
}
