/*
 * Builds raw MessagePack bytes for tests and runs values through the serializer with the game's
 * own resolver. Write lends a writer to a callback and returns what it wrote; File uses it to lay
 * out a database as a header map followed by the table blocks.
 */
using System.Buffers;
using GameData;
using MessagePack;

namespace Zephyrdune.GameData.Tests;

/// <summary>Small helpers to write and read raw MessagePack in tests.</summary>
internal static class Msgpack
{
    public static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard.WithResolver(GameDataSerialization.Resolver);

    /// <summary>
    /// Spaces are removed first because Convert.FromHexString rejects them; they let tests group
    /// bytes.
    /// </summary>
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty));

    public static string ToHex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>The bytes that a writer callback produces.</summary>
    public static byte[] Write(WriteAction write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        write(ref writer);
        // The writer holds bytes back until it is flushed, so without this the buffer could come
        // out short.
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    public static byte[] Serialize<T>(T value) => MessagePackSerializer.Serialize(value, Options);

    public static T Deserialize<T>(byte[] bytes) => MessagePackSerializer.Deserialize<T>(bytes, Options);

    /// <summary>A database file from raw table blocks, with positive fixints in the header.</summary>
    public static byte[] File(params (string Name, byte[] Block)[] tables) => Write((ref MessagePackWriter w) =>
    {
        w.WriteMapHeader(tables.Length);
        // Offsets count from the first block, not from the start of the file. Blocks of 10 and 4
        // bytes get (0, 10) and (10, 4).
        var offset = 0;
        foreach (var (name, block) in tables)
        {
            w.Write(name);
            w.WriteArrayHeader(2);
            w.Write(offset);
            w.Write(block.Length);
            offset += block.Length;
        }

        // Blocks must follow in the same order as the header, or the offsets written above point
        // to the wrong data.
        foreach (var (_, block) in tables)
        {
            w.WriteRaw(block);
        }
    });

    /// <summary>
    /// A custom delegate is needed because MessagePackWriter is a ref struct passed by reference,
    /// which Action cannot express.
    /// </summary>
    public delegate void WriteAction(ref MessagePackWriter writer);
}
