/*
 * Turns PNG bytes into a texture in three stages. Decode walks the chunks, taking size and format
 * from IHDR and joining the IDAT bodies, inflates the joined data, then restores each row through
 * Unfilter and Paeth and writes its pixels as four bytes. Rows must be handled from top to bottom,
 * because filters refer to the restored row above.
 */
using System.IO.Compression;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.UI.Theme;

/// <summary>Reads the 8-bit RGBA and RGB, non-interlaced PNG files that our own tools write into a texture.</summary>
public static class PngDecoder
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture as a texture (top row first).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG of a supported kind, or are cut short.</exception>
    public static Texture2D Decode(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= png.Length)
        {
            int length = ReadInt(png, pos);
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (length < 0 || pos + 12 + length > png.Length)
                throw new InvalidDataException("PNG chunk " + type + " is cut short");
            var body = png.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = ReadInt(png, pos + 8);
                height = ReadInt(png, pos + 12);
                byte depth = body[8], colour = body[9], interlace = body[12];
                channels = colour switch { 6 => 4, 2 => 3, _ => 0 };
                // The long cast keeps the product from overflowing. With at most 1 << 26 pixels of
                // four bytes and one filter byte per row, the raw size stays below 1 << 29 and
                // fits an int.
                if (depth != 8 || channels == 0 || interlace != 0 || width <= 0 || height <= 0 || (long)width * height > 1 << 26)
                    throw new InvalidDataException("unsupported PNG: depth " + depth + ", colour type " + colour + ", interlace " + interlace);
            }
            else if (type == "IDAT")
                idat.Write(body);
            else if (type == "IEND")
                break;
            // The 12 covers the length, type and CRC fields, four bytes each; length counts the
            // body alone.
            pos += 12 + length;
        }
        if (channels == 0)
            throw new InvalidDataException("PNG without a header");

        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // One Read may return fewer bytes than asked for, so it repeats until the buffer is
            // full.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                    throw new InvalidDataException("PNG pixel data is cut short");
                read += n;
            }
        }

        var texture = new Texture2D(width, height);
        var dst = texture.Pixels;
        // Starts as zeros, which the filters expect as the row above the first one.
        var prev = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            Unfilter(filter, row, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int d = (y * width + x) * 4, s = x * channels;
                dst[d] = row[s];
                dst[d + 1] = row[s + 1];
                dst[d + 2] = row[s + 2];
                dst[d + 3] = channels == 4 ? row[s + 3] : (byte)255;
            }
            (prev, row) = (row, prev);
        }
        texture.Apply();
        return texture;
    }

    private static void Unfilter(byte filter, byte[] row, byte[] prev, int bpp)
    {
        // Works in place from left to right, so row[i - bpp] is already restored when it is used;
        // bytes left of the first pixel count as zero.
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int add = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException("unknown PNG filter " + filter),
            };
            // The cast keeps the sum modulo 256: 200 + 100 gives 44.
            row[i] = (byte)(row[i] + add);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c: 100, 120 and 90 give p = 130 and distances 30,
        // 10 and 40, so b wins. Ties go to a, then b.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Big-endian; a set top bit gives a negative number, which Decode's length and size checks
    /// reject.
    /// </summary>
    private static int ReadInt(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
