using System.Text;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

/// <summary>AES-encrypted byte files, stored as an <see cref="Encryptor.AESEncryptedText"/> record.</summary>
public static class FileManager
{
    /// <summary>The password used when a caller passes a blank one; a setting of this machine, never part of the code.</summary>
    public static string DEFAUL_PASS => LocalSettings.DefaultFilePassword;

    /// <summary>Encrypts the bytes and writes the record to a full path, atomically. Errors reach the caller.</summary>
    /// <param name="ownerOnly">Whether only the file's owner may read it (a file holding a sign-in); its temporary file is owner-only
    /// before a byte is written, so the content is never readable by others.</param>
    public static void SaveFile(byte[] data, string filePath, string password = "", bool ownerOnly = false)
    {
        var key = PasswordOrDefault(password);
        var record = Encryptor.Encrypt(data, key);
        record.MAC = Encryptor.ComputeMac(record, key);
        var bytes = RecordSerializer.Serialize(record);
        if (!ownerOnly || OperatingSystem.IsWindows())
        {
            AtomicFile.WriteAllBytes(filePath, bytes);
            return;
        }
        var (temp, stream) = AtomicFile.CreateTemp(filePath, async: false);
        try
        {
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            stream.Write(bytes);
        }
        catch
        {
            stream.Dispose();
            AtomicFile.Discard(temp);
            throw;
        }
        AtomicFile.Commit(temp, stream, filePath);
    }

    /// <summary>The decrypted bytes of the file at a full path; null when it is missing, and null with an error line
    /// when it is damaged, altered (its MAC does not match) or does not decrypt with the password. With
    /// <paramref name="requireMac"/>, a file without a MAC is refused too, so no one can strip it to pass.</summary>
    public static byte[]? LoadDecryptedFile(string filePath, string password = "", bool requireMac = false)
    {
        if (!File.Exists(filePath))
            return null;
        var record = Utils.LoadFileFullPath<Encryptor.AESEncryptedText?>(filePath);
        if (record is null)
            return null;
        var key = PasswordOrDefault(password);
        if ((requireMac || record.Value.MAC is not null) && !Encryptor.HasValidMac(record.Value, key))
        {
            Logger.Error("Cannot decrypt " + Path.GetFileName(filePath) + ": wrong password, damaged or altered content");
            return null;
        }
        try
        {
            return Encryptor.Decrypt(record.Value, key);
        }
        catch (Exception ex) when (ex is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            Logger.Error("Cannot decrypt " + Path.GetFileName(filePath) + ": wrong password or damaged content");
            return null;
        }
    }

    /// <summary>The record held as UTF-8 JSON in the encrypted file at a full path; null when it is missing, and null with
    /// an error line when it is damaged, does not decrypt, or decrypts to something that is not such a record. The
    /// padding alone lets about one wrong password in 256 through as garbage; the record check turns that away too.</summary>
    public static T? LoadDecryptedFile<T>(string filePath, string password = "") where T : class
    {
        var bytes = LoadDecryptedFile(filePath, password);
        if (bytes is null)
            return null;
        try
        {
            var text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
            return JsonUtil.FromJson<T>(text) ?? throw new FormatException("no record");
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or Newtonsoft.Json.JsonException or InvalidCastException or OverflowException)
        {
            Logger.Error("Cannot decrypt " + Path.GetFileName(filePath) + ": wrong password or damaged content");
            return null;
        }
    }

    /// <summary>The record in fileName of the data folder (see <see cref="Utils.LoadFile{T}"/>).</summary>
    public static T? LoadFile<T>(string fileName) => Utils.LoadFile<T>(fileName);

    private static string PasswordOrDefault(string? password) => string.IsNullOrWhiteSpace(password) ? DEFAUL_PASS : password;
}
