using System.Security.Cryptography;
using System.Text;

namespace Zephyrdune.Game.Sdk;

public static partial class Utils
{
    /// <summary>Standard Base64 (with padding) of the text's UTF-8 bytes.</summary>
    public static string EncodeBase64(string content) => Convert.ToBase64String(Encoding.UTF8.GetBytes(content));

    /// <summary>The UTF-8 text of the Base64-decoded bytes; bad Base64 fails with a <see cref="FormatException"/>.</summary>
    public static string DecodeBase64(string encodeStr) => Encoding.UTF8.GetString(Convert.FromBase64String(encodeStr));

    /// <summary>MD5 of the file's bytes, 32 lower-case hexadecimal digits; a missing file fails with an error.</summary>
    public static string GetMD5(string filePath)
    {
        using var stream = File.OpenRead(filePath);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>MD5 of the bytes, 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>MD5 of the text's UTF-8 bytes, 32 lower-case hexadecimal digits.</summary>
    public static string EncodeMd5(string content) => GetMD5(Encoding.UTF8.GetBytes(content));
}
