/*
 * Converts a colour to and from a positional MessagePack array, so the channel order in Serialize
 * and Deserialize must stay the same.
 */
using GameData;

namespace MessagePack.Formatters.GameData;

/// <summary>A colour as the array of four float32 r, g, b, a; reads any length, skipping extras, missing channels 0.</summary>
public sealed class RgbaColorFormatter : IMessagePackFormatter<RgbaColor>
{
    public void Serialize(ref MessagePackWriter writer, RgbaColor value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(4);
        writer.Write(value.R);
        writer.Write(value.G);
        writer.Write(value.B);
        writer.Write(value.A);
    }

    public RgbaColor Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        // The result is a struct and cannot stand for nil, so nil is rejected before the header is
        // read.
        if (reader.IsNil)
        {
            throw new MessagePackSerializationException("typecode is null, struct not supported");
        }

        var count = reader.ReadArrayHeader();
        Span<float> channels = stackalloc float[4];
        // Zeroes the buffer for short arrays: three elements give alpha 0, not 1.
        channels.Clear();
        for (var i = 0; i < count; i++)
        {
            if (i < 4)
            {
                channels[i] = reader.ReadSingle();
            }
            else
            {
                // Extras must still be consumed, or the next read would start inside this array.
                reader.Skip();
            }
        }

        return new RgbaColor(channels[0], channels[1], channels[2], channels[3]);
    }
}
