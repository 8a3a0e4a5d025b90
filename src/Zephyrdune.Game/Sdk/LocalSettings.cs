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

    /// <summary>Reads the settings now (from the backup when the file itself cannot be read), so a start can stop on
    /// <see cref="LocalSettingsUnreadableException"/> before anything is drawn or written.</summary>
    /// <param name="dependents">Files and folders of the data folder that exist only once the secrets have been used (the stored
    /// sign-in, saves, an account on disk): when any is there and the settings hold no file password (both files emptied or
    /// gone), nothing is drawn and the start stops, naming them.</param>
    public static void Load(IReadOnlyCollection<string>? dependents = null)
    {
        lock (Gate)
            EnsureLoaded(dependents);
    }

    private static void EnsureLoaded(IReadOnlyCollection<string>? dependents = null)
    {
        var path = FilePath;
        if (_loadedFrom == path)
            return;
        var values = Read(path);
        if (!values.ContainsKey(DefaultFilePasswordKey) && dependents?.Where(p => File.Exists(p) || Directory.Exists(p)).ToList() is { Count: > 0 } used)
            throw new LocalSettingsUnreadableException(path, used);
        _values = values;
        _loadedFrom = path;
        if (!_values.ContainsKey(DefaultFilePasswordKey))
        {
            _values[DefaultFilePasswordKey] = RandomPassword(DefaultFilePasswordLength);
            Write();
        }
    }

    /// <summary>The backup beside the file: a copy of the last settings that were written and read back intact.</summary>
    public static string BackupPath(string path) => path + ".backup";

    /// <summary>The settings of the file, else of its backup (the file is then rewritten from it); empty only when neither exists.</summary>
    /// <exception cref="LocalSettingsUnreadableException">A file exists but neither it nor its backup can be read: new secrets
    /// drawn now would lock the player out of files encrypted with the old password.</exception>
    private static Dictionary<string, string> Read(string path)
    {
        var backup = BackupPath(path);
        if (!File.Exists(path) && !File.Exists(backup))
            return new Dictionary<string, string>(StringComparer.Ordinal);
        if (TryParse(path, out var values, out var reason))
        {
            KeepBackup(path, backup, values);
            return values;
        }
        if (TryParse(backup, out var saved, out var backupReason))
        {
            Logger.Error("The settings file " + FileName + " " + reason + "; restored from " + Path.GetFileName(backup));
            RestoreFrom(path, saved);
            return saved;
        }
        throw new LocalSettingsUnreadableException(path, reason, backupReason);
    }

    // A file from before backups were kept, or whose backup was lost or damaged, gets one now.
    private static void KeepBackup(string path, string backup, Dictionary<string, string> values)
    {
        if (TryParse(backup, out var saved, out _) && saved.Count == values.Count && saved.All(pair => values.TryGetValue(pair.Key, out var value) && value == pair.Value))
            return;
        try
        {
            WriteVerified(backup, JsonConvert.SerializeObject(values, Formatting.Indented));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("The backup of the settings file " + FileName + " cannot be written: " + ex.Message);
        }
    }

    // The damaged file is kept for whoever looks into it, then the file is rewritten from the backup.
    private static void RestoreFrom(string path, Dictionary<string, string> saved)
    {
        try
        {
            if (File.Exists(path))
                File.Copy(path, path + ".unreadable", overwrite: true);
            WriteVerified(path, JsonConvert.SerializeObject(saved, Formatting.Indented));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The backup still holds the settings; the next write tries again.
            Logger.Error("The settings file " + FileName + " could not be restored from its backup: " + ex.Message);
        }
    }

    private static bool TryParse(string path, out Dictionary<string, string> values, out string reason)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            reason = "is missing";
            return false;
        }
        try
        {
            var read = JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(path));
            if (read is not null && read.Values.All(v => v is not null))
            {
                values = new Dictionary<string, string>(read, StringComparer.Ordinal);
                reason = "";
                return true;
            }
            reason = "cannot be read (not an object of texts)";
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            reason = "cannot be read (" + ex.GetType().Name + ")";
        }
        return false;
    }

    private static bool Write()
    {
        var path = FilePath;
        var text = JsonConvert.SerializeObject(_values, Formatting.Indented);
        try
        {
            WriteVerified(path, text);
            // Only settings read back intact become the backup, so the backup never holds a torn write.
            WriteVerified(BackupPath(path), text);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("The settings file " + FileName + " cannot be written: " + ex.Message);
            return false;
        }
    }

    /// <summary>Writes the file atomically, owner-only (it holds secrets), and reads it back.</summary>
    /// <exception cref="IOException">What was read back differs from what was written.</exception>
    private static void WriteVerified(string path, string text)
    {
        AtomicFile.WriteAllText(path, text);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (File.ReadAllText(path) != text)
            throw new IOException(Path.GetFileName(path) + " did not read back as written");
    }

    private static string RandomPassword(int length)
    {
        var printable = Enumerable.Range(0x21, 0x7E - 0x21 + 1).Select(c => (char)c).ToArray();
        return new string(RandomNumberGenerator.GetItems<char>(printable, length));
    }
}

/// <summary>The settings file and its backup both exist in a form that cannot be read; the message names the files and what to do.</summary>
public sealed class LocalSettingsUnreadableException : IOException
{
    public LocalSettingsUnreadableException(string path, string reason, string backupReason)
        : base($"The settings file {path} {reason}, and its backup {LocalSettings.BackupPath(path)} {backupReason}. They hold the " +
            "password of your saved files and the keys of your local server, so nothing new was made over them. Restore " +
            $"{LocalSettings.FileName} from a backup of the data folder; or, to give up the files that need them, move it out of the folder.")
    {
        FilePath = path;
    }

    /// <summary>The settings hold no secrets (emptied or gone) in a data folder whose files need them.</summary>
    public LocalSettingsUnreadableException(string path, IReadOnlyList<string> dependents)
        : base($"The settings file {path} and its backup {LocalSettings.BackupPath(path)} hold no secrets (they are empty or gone), but " +
            $"this data folder has used them: {string.Join(", ", dependents)}. They held the password of your saved files and the keys " +
            "of your local server, so nothing new was made over them. Restore " +
            $"{LocalSettings.FileName} from a backup of the data folder; or, to give up the files that need them, move those out of the folder.")
    {
        FilePath = path;
    }

    public string FilePath { get; }
}
