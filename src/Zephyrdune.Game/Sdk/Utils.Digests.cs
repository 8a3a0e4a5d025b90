using System.Buffers;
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
        using var file = File.OpenHandle(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var current = ArrayPool<byte>.Shared.Rent(FileHashChunk);
        var next = ArrayPool<byte>.Shared.Rent(FileHashChunk);
        Task<int>? reading = null;
        try
        {
            // Large reads, each one running while the chunk before it is hashed: the hashing alone bounds the time.
            long offset = 0;
            int n = RandomAccess.Read(file, current.AsSpan(0, FileHashChunk), offset);
            while (n > 0)
            {
                offset += n;
                var (buffer, at) = (next, offset);
                reading = Task.Run(() => RandomAccess.Read(file, buffer.AsSpan(0, FileHashChunk), at));
                md5.AppendData(current, 0, n);
                n = reading.GetAwaiter().GetResult();
                reading = null;
                (current, next) = (next, current);
            }
        }
        finally
        {
            // A read still running must not write into a buffer that went back to the pool.
            try
            {
                reading?.Wait();
            }
            catch (AggregateException)
            {
            }
            ArrayPool<byte>.Shared.Return(current);
            ArrayPool<byte>.Shared.Return(next);
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    private const int FileHashChunk = 256 * 1024;

    /// <summary>MD5 of the bytes, 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>MD5 of the text's UTF-8 bytes, 32 lower-case hexadecimal digits.</summary>
    public static string EncodeMd5(string content) => GetMD5(Encoding.UTF8.GetBytes(content));
}
