using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Zephyrdune.Game.Sdk;

/// <summary>
/// The stored form of one record: a self-delimiting block that names the record's registered type and
/// carries its JSON with a digest, so damage, truncation and foreign files are told apart from a good record.
/// </summary>
/// <remarks>
/// Layout: "ZDRF", version byte 1, tag length (1 byte), tag (ASCII), payload length (int32, little-endian),
/// payload (UTF-8 JSON), then the first 8 bytes of the SHA-256 of tag and payload. Bytes after the block are ignored.
/// </remarks>
public static class RecordSerializer
{
    private static readonly byte[] Magic = "ZDRF"u8.ToArray();
    private const byte Version = 1;
    private const int DigestLength = 8;

    /// <summary>The stored form of a record; fails when its type is not registered.</summary>
    public static byte[] Serialize<T>(T record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var type = record.GetType();
        var tag = RecordTypes.TagOf(type) ?? throw new InvalidOperationException($"{type.Name} is not a registered record type.");
        var tagBytes = Encoding.ASCII.GetBytes(tag);
        var payload = Encoding.UTF8.GetBytes(JsonUtil.ToJson(record));
        using var ms = new MemoryStream(Magic.Length + 2 + tagBytes.Length + 4 + payload.Length + DigestLength);
        ms.Write(Magic);
        ms.WriteByte(Version);
        ms.WriteByte((byte)tagBytes.Length);
        ms.Write(tagBytes);
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(len, payload.Length);
        ms.Write(len);
        ms.Write(payload);
        ms.Write(Digest(tagBytes, payload));
        return ms.ToArray();
    }

    /// <summary>Reads one record of type T from the start of the bytes; false with a reason when they do not hold one.</summary>
    public static bool TryDeserialize<T>(ReadOnlySpan<byte> data, out T? record, out string error)
    {
        record = default;
        if (!TryRead(data, out var type, out var json, out error))
            return false;
        if (!typeof(T).IsAssignableFrom(type))
        {
            error = $"the file holds a {type.Name}, not a {typeof(T).Name}";
            return false;
        }
        try
        {
            var value = JsonUtil.FromJson(json, type);
            if (value is not T typed)
            {
                error = "the record is empty";
                return false;
            }
            record = typed;
            return true;
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or ArgumentException or InvalidCastException or FormatException or OverflowException)
        {
            error = "the record does not decode: " + ex.Message;
            return false;
        }
    }

    private static bool TryRead(ReadOnlySpan<byte> data, out Type type, out string json, out string error)
    {
        type = typeof(object);
        json = "";
        int pos = 0;
        if (data.Length < Magic.Length + 2 || !data[..Magic.Length].SequenceEqual(Magic))
        {
            error = "not a record file";
            return false;
        }
        pos += Magic.Length;
        if (data[pos++] != Version)
        {
            error = "unknown record file version";
            return false;
        }
        int tagLength = data[pos++];
        if (data.Length < pos + tagLength + 4)
        {
            error = "the record file is truncated";
            return false;
        }
        var tagBytes = data.Slice(pos, tagLength);
        pos += tagLength;
        int payloadLength = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos, 4));
        pos += 4;
        if (payloadLength < 0 || (long)data.Length < (long)pos + payloadLength + DigestLength)
        {
            error = "the record file is truncated";
            return false;
        }
        var payload = data.Slice(pos, payloadLength);
        pos += payloadLength;
        if (!data.Slice(pos, DigestLength).SequenceEqual(Digest(tagBytes, payload)))
        {
            error = "the record file is damaged";
            return false;
        }
        var tag = Encoding.ASCII.GetString(tagBytes);
        var known = RecordTypes.TypeOf(tag);
        if (known is null)
        {
            error = $"the record type '{tag}' is unknown";
            return false;
        }
        type = known;
        try
        {
            json = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(payload);
        }
        catch (DecoderFallbackException)
        {
            error = "the record file is damaged";
            return false;
        }
        error = "";
        return true;
    }

    private static byte[] Digest(ReadOnlySpan<byte> tag, ReadOnlySpan<byte> payload)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(tag);
        sha.AppendData(payload);
        return sha.GetHashAndReset()[..DigestLength];
    }
}
