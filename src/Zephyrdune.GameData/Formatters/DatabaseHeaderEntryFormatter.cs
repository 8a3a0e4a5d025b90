namespace MessagePack.Formatters.GameData;

/// <summary>
/// A header value [offset, length]: always written as the same 11 bytes (92, D2 and 4 bytes, D2 and 4 bytes),
/// read from any integer forms that fit 32 bits.
/// </summary>
public sealed class DatabaseHeaderEntryFormatter : IMessagePackFormatter<(int Offset, int Length)>
{
    /// <summary>The shared instance.</summary>
    public static readonly DatabaseHeaderEntryFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, (int Offset, int Length) value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(2);
        writer.WriteInt32(value.Offset);
        writer.WriteInt32(value.Length);
    }

    public (int Offset, int Length) Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.IsNil)
        {
            throw new MessagePackSerializationException("Data is Nil, ValueTuple can not be null.");
        }

        if (reader.ReadArrayHeader() != 2)
        {
            throw new MessagePackSerializationException("Invalid ValueTuple count");
        }

        var offset = reader.ReadInt32();
        var length = reader.ReadInt32();
        return (offset, length);
    }
}
