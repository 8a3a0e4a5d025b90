/*
 * Draws a square picture from the SHA-256 of an id and packs it as a PNG without an imaging
 * library. The first two hash bytes pick the colours, an RGBA buffer is filled pixel by pixel, and
 * the encoder compresses its rows and writes the signature and three chunks in order. No state is
 * kept between calls.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Zephyrdune.LocalCloud.Development;

/// <summary>A small profile picture drawn from a player id: a head and shoulders on a background whose colours the id picks,
/// so every filled-in player has a photo of their own and the same one every time.</summary>
public static class GeneratedPhoto
{
    public const int Size = 96;

    public static byte[] Png(string id)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        var background = Hue(hash[0] / 255f, 0.45f, 0.55f);
        var figure = Hue(hash[1] / 255f, 0.25f, 0.92f);
        var pixels = new byte[Size * Size * 4];
        const float head = Size * 0.2f, shoulders = Size * 0.38f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // The shoulder circle is centred just below the bottom edge, so only its top
                // shows. The added half pixel makes the halves mirror each other: x = 47 gives
                // -0.5 and x = 48 gives 0.5.
                float dx = x - Size / 2f + 0.5f, hy = y - Size * 0.4f, sy = y - Size * 1.02f;
                var inFigure = dx * dx + hy * hy <= head * head || dx * dx + sy * sy <= shoulders * shoulders;
                var c = inFigure ? figure : background;
                var i = (y * Size + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, 255);
            }
        }
        return Encode(Size, Size, pixels);
    }

    private static (byte R, byte G, byte B) Hue(float h, float saturation, float value)
    {
        // Six sectors of the colour wheel. A hash byte of 255 gives h = 1 and sector 6, which
        // wraps to 0, the same red as h = 0.
        var k = (int)(h * 6) % 6;
        var f = h * 6 - MathF.Floor(h * 6);
        float p = value * (1 - saturation), q = value * (1 - f * saturation), t = value * (1 - (1 - f) * saturation);
        var (r, g, b) = k switch { 0 => (value, t, p), 1 => (q, value, p), 2 => (p, value, t), 3 => (p, q, value), 4 => (t, p, value), _ => (value, p, q) };
        return ((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
    }

    /// <summary>RGBA pixels as an 8-bit truecolour-with-alpha PNG.</summary>
    internal static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // Disposed before raw is read, because closing the stream writes the last compressed data
        // and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Each PNG row starts with a filter byte; 0 means its pixels are stored
                // unfiltered.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, width);
        WriteBigEndian(header, 4, height);
        // Eight bits per channel, then colour type 6 for RGBA. The last three bytes stay 0:
        // deflate, the standard filter set, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        WriteBigEndian(length, 0, data.Length);
        output.Write(length);
        // The checksum covers the type and the data but not the length, so those two are joined
        // first. The type must be four ASCII letters to fit its place.
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        output.Write(typed);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, (int)Crc32(typed));
        output.Write(crc);
    }

    private static void WriteBigEndian(byte[] target, int offset, int value)
    {
        target[offset] = (byte)(value >> 24);
        target[offset + 1] = (byte)(value >> 16);
        target[offset + 2] = (byte)(value >> 8);
        target[offset + 3] = (byte)value;
    }

    /// <summary>
    /// CRC-32 as PNG requires it: low bit first, starting from all ones and inverted at the end.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }
}
