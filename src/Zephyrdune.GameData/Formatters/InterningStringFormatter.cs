using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>Reads texts as their process-wide shared instances, so equal texts of all records are one copy.</summary>
public sealed class InterningStringFormatter : IMessagePackFormatter<string?>
{
    /// <summary>The shared instance.</summary>
    public static readonly InterningStringFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, string? value, MessagePackSerializerOptions options) => writer.Write(value);

    public string? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        return reader.TryReadStringSpan(out var utf8) ? TextPool.Intern(utf8) : TextPool.Intern(reader.ReadString()!);
    }
}
