using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

/// <summary>AES-encrypted byte files, stored as an <see cref="Encryptor.AESEncryptedText"/> record.</summary>
public static class FileManager
{
    /// <summary>The password used when a caller passes a blank one; a setting of this machine, never part of the code.</summary>
    public static string DEFAUL_PASS => LocalSettings.DefaultFilePassword;

    /// <summary>Encrypts the bytes and writes the record to a full path, atomically. Errors reach the caller.</summary>
    public static void SaveFile(byte[] data, string filePath, string password = "")
    {
        var record = Encryptor.Encrypt(data, PasswordOrDefault(password));
        AtomicFile.WriteAllBytes(filePath, RecordSerializer.Serialize(record));
    }

    /// <summary>The decrypted bytes of the file at a full path; null when it is missing, and null with an error line
    /// when it is damaged or does not decrypt with the password.</summary>
    public static byte[]? LoadDecryptedFile(string filePath, string password = "")
    {
        if (!File.Exists(filePath))
            return null;
        var record = Utils.LoadFileFullPath<Encryptor.AESEncryptedText?>(filePath);
        if (record is null)
            return null;
        try
        {
            return Encryptor.Decrypt(record.Value, PasswordOrDefault(password));
        }
        catch (Exception ex) when (ex is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            Logger.Error("Cannot decrypt " + Path.GetFileName(filePath) + ": wrong password or damaged content");
            return null;
        }
    }

    /// <summary>The record in fileName of the data folder (see <see cref="Utils.LoadFile{T}"/>).</summary>
    public static T? LoadFile<T>(string fileName) => Utils.LoadFile<T>(fileName);

    private static string PasswordOrDefault(string? password) => string.IsNullOrWhiteSpace(password) ? DEFAUL_PASS : password;
}
