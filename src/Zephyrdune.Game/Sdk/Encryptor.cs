using System.Security.Cryptography;
using System.Text;

namespace Zephyrdune.Game.Sdk;

/// <summary>AES-256 (CBC, PKCS#7) with a key made from a password, and the text and JSON conversions that go with it.</summary>
public static class Encryptor
{
    /// <summary>The stored form of encrypted content: the IV and the ciphertext as Base64 texts.</summary>
    public struct AESEncryptedText
    {
        public string IV;
        public string EncryptedText;

        /// <summary>HMAC-SHA256 of IV and ciphertext (Base64) under a key made from the password; null in files written
        /// before it was kept. CBC alone lets altered ciphertext decrypt to altered content.</summary>
        public string? MAC;
    }

    /// <summary>Encrypts the content under a fresh random IV.</summary>
    public static AESEncryptedText Encrypt(byte[] content, string password)
    {
        ArgumentNullException.ThrowIfNull(content);
        using var aes = CreateCipher(password);
        aes.GenerateIV();
        var cipherText = aes.EncryptCbc(content, aes.IV, PaddingMode.PKCS7);
        return new AESEncryptedText { IV = Convert.ToBase64String(aes.IV), EncryptedText = Convert.ToBase64String(cipherText) };
    }

    public static byte[] Decrypt(AESEncryptedText encryptedText, string password) =>
        Decrypt(encryptedText.EncryptedText, encryptedText.IV, password);

    /// <summary>The plaintext; bad Base64, a bad IV or bad padding (a wrong password, mostly) fail with an error.</summary>
    public static byte[] Decrypt(string encryptedText, string iv, string password)
    {
        ArgumentNullException.ThrowIfNull(encryptedText);
        ArgumentNullException.ThrowIfNull(iv);
        var cipherBytes = Convert.FromBase64String(encryptedText);
        var ivBytes = Convert.FromBase64String(iv);
        using var aes = CreateCipher(password);
        return aes.DecryptCbc(cipherBytes, ivBytes, PaddingMode.PKCS7);
    }

    /// <summary>The record's MAC under the password (see <see cref="AESEncryptedText.MAC"/>).</summary>
    public static string ComputeMac(AESEncryptedText record, string password)
    {
        // From the cipher's own key bytes, so exactly the passwords that decrypt the file also check its MAC.
        using var cipher = CreateCipher(password ?? "");
        var key = SHA256.HashData([.. "zephyrdune-file-mac\n"u8, .. cipher.Key]);
        return Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(record.IV + "." + record.EncryptedText)));
    }

    /// <summary>Whether the record carries a MAC and it matches, compared in constant time.</summary>
    public static bool HasValidMac(AESEncryptedText record, string password)
    {
        if (string.IsNullOrEmpty(record.MAC) || record.IV is null || record.EncryptedText is null)
            return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(record.MAC), Encoding.UTF8.GetBytes(ComputeMac(record, password)));
    }

    /// <summary>The UTF-8 bytes of a text.</summary>
    public static byte[] GetByteData(string content) => Encoding.UTF8.GetBytes(content);

    /// <summary>The UTF-8 bytes of a record's JSON.</summary>
    public static byte[] ConvertToByteData<T>(T content) => Encoding.UTF8.GetBytes(JsonUtil.ToJson(content));

    /// <summary>The record read from the UTF-8 JSON in the bytes; malformed JSON fails with an error.</summary>
    public static T? GetContentFromByteData<T>(byte[] data) => JsonUtil.FromJson<T>(Encoding.UTF8.GetString(data));

    private static Aes CreateCipher(string password)
    {
        var aes = Aes.Create();
        aes.KeySize = 256;
        aes.Key = ConvertToKeyBytes(aes, password);
        return aes;
    }

    /// <summary>The password's UTF-8 bytes, zero-padded or cut to the cipher's key length.</summary>
    private static byte[] ConvertToKeyBytes(SymmetricAlgorithm cipher, string password)
    {
        int keyLength = cipher.KeySize / 8;
        var bytes = Encoding.UTF8.GetBytes(password ?? "");
        if (bytes.Length == keyLength)
            return bytes;
        var key = new byte[keyLength];
        Array.Copy(bytes, key, Math.Min(bytes.Length, keyLength));
        return key;
    }
}
