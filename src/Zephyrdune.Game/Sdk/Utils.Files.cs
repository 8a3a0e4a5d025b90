using System.Text;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

/// <summary>The SDK's static toolbox: record and text files, requests, digests, time texts, streaming reads, scene helpers.</summary>
public static partial class Utils
{
    internal const string ExceptionTag = "[Exception Catched]";
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Writes one record to folder/fileName (the data folder when no folder is given), atomically; false with an error line on failure.</summary>
    public static bool SaveFile<T>(T data, string fileName, string directoryPath = "")
    {
        try
        {
            var folder = string.IsNullOrWhiteSpace(directoryPath) ? Application.PersistentDataPath : directoryPath;
            var path = SafePath.Inside(folder, fileName, ExceptionTag);
            if (path is null)
                return false;
            AtomicFile.WriteAllBytes(path, RecordSerializer.Serialize(data));
            return true;
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message, ExceptionTag);
            return false;
        }
    }

    /// <summary>The record in fileName of the data folder; null with an error line when it is missing, damaged or of another type.</summary>
    public static T? LoadFile<T>(string fileName)
    {
        var path = SafePath.Inside(Application.PersistentDataPath, fileName);
        return path is null ? default : LoadFileFullPath<T>(path);
    }

    /// <summary>The record in the file at a full path; null with an error line when it is missing, damaged or of another type.</summary>
    public static T? LoadFileFullPath<T>(string dataPath)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(dataPath);
        }
        catch (Exception ex)
        {
            Logger.Error("Cannot read record file " + Path.GetFileName(dataPath) + ": " + ex.Message);
            return default;
        }
        return Decode<T>(bytes, Path.GetFileName(dataPath));
    }

    /// <summary>The record held by the bytes; null with an error line when they do not hold a T.</summary>
    public static T? ConvertByteArrayToSerializeObject<T>(byte[]? data) => Decode<T>(data, "data");

    private static T? Decode<T>(byte[]? bytes, string what)
    {
        if (bytes is null)
        {
            Logger.Error("Cannot read record from " + what + ": no data");
            return default;
        }
        if (RecordSerializer.TryDeserialize<T>(bytes, out var record, out var error))
            return record;
        Logger.Error("Cannot read record from " + what + ": " + error);
        return default;
    }

    /// <summary>True when fileName exists in the data folder.</summary>
    public static bool IsSaveFileExist(string fileName)
    {
        var path = SafePath.Inside(Application.PersistentDataPath, fileName);
        return path is not null && File.Exists(path);
    }

    /// <summary>Deletes fileName from the data folder; false when it is missing or cannot be deleted.</summary>
    public static bool DeleteSaveFile(string fileName)
    {
        var path = SafePath.Inside(Application.PersistentDataPath, fileName);
        if (path is null || !File.Exists(path))
            return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message);
            return false;
        }
    }

    /// <summary>The whole text of the file at a full path; empty when it does not exist or cannot be read.</summary>
    public static string LoadTextFile(string dataPath)
    {
        try
        {
            return File.Exists(dataPath) ? File.ReadAllText(dataPath, Encoding.UTF8) : "";
        }
        catch (Exception ex)
        {
            Logger.Error("Cannot read " + Path.GetFileName(dataPath) + ": " + ex.Message);
            return "";
        }
    }

    /// <summary>All bytes of the file at a full path; null when it does not exist or cannot be read.</summary>
    public static byte[]? LoadDataFile(string dataPath)
    {
        try
        {
            return File.Exists(dataPath) ? File.ReadAllBytes(dataPath) : null;
        }
        catch (Exception ex)
        {
            Logger.Error("Cannot read " + Path.GetFileName(dataPath) + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>Replaces fileName in the data folder by the non-empty entries, one per LF-ended line (UTF-8, no byte-order mark).</summary>
    public static void SaveTextList(string fileName, List<string?> lst)
    {
        try
        {
            var path = SafePath.Inside(Application.PersistentDataPath, fileName);
            if (path is null)
                return;
            var sb = new StringBuilder();
            foreach (var entry in lst)
                if (!string.IsNullOrEmpty(entry))
                    sb.Append(entry).Append('\n');
            AtomicFile.WriteAllBytes(path, Utf8NoBom.GetBytes(sb.ToString()));
        }
        catch (Exception ex)
        {
            Logger.Error("Cannot write " + fileName + ": " + ex.Message);
        }
    }

    /// <summary>The non-empty lines of fileName in the data folder; null when it is missing or cannot be read.</summary>
    public static List<string>? LoadTextList(string fileName)
    {
        try
        {
            var path = SafePath.Inside(Application.PersistentDataPath, fileName);
            if (path is null || !File.Exists(path))
                return null;
            return File.ReadAllLines(path, Encoding.UTF8).Where(l => l.Length > 0).ToList();
        }
        catch (Exception ex)
        {
            Logger.Error("Cannot read " + fileName + ": " + ex.Message);
            return null;
        }
    }
}
