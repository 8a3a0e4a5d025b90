/*
 * Turns the layered shapes of IconSet into pixels, a JSON table of their positions and PNG bytes.
 * Render lays the icons out on a grid and has RenderIcon draw each into one shared buffer; its
 * size and sprite list then go to SpriteTable, and its pixels to EncodePng. Blending is done with
 * premultiplied colour, while the buffer and the PNG hold straight alpha. EncodePng depends on
 * nothing else here, so it also serves pictures drawn elsewhere.
 */
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Zephyrdune.Tools.Icons;

/// <summary>Renders the icon set into one atlas picture (PNG) and its sprite table (JSON); the same input gives the same bytes.</summary>
public static class IconAtlasBuilder
{
    /// <summary>Pixels per icon cell, padding included.</summary>
    public const int Cell = 128;

    /// <summary>Transparent pixels around each icon, so filtered sampling never bleeds into a neighbour.</summary>
    public const int Padding = 4;

    /// <summary>Cells per atlas row.</summary>
    public const int Columns = 4;

    /// <summary>
    /// Per axis, so each pixel averages 16 points.
    /// </summary>
    private const int Samples = 4;

    /// <summary>The atlas as straight-alpha RGBA rows (top row first), its size and the sprite rectangles by name.</summary>
    public static (byte[] Rgba, int Width, int Height, List<(string Name, int X, int Y, int Size)> Sprites) Render()
    {
        var icons = IconSet.All;
        // Rounds up so a partly filled last row still gets its space: 15 icons give 18 / 4 = 4
        // rows, a 512 by 512 atlas.
        int rows = (icons.Length + Columns - 1) / Columns;
        int width = Columns * Cell, height = rows * Cell;
        var rgba = new byte[width * height * 4];
        var sprites = new List<(string, int, int, int)>();
        int size = Cell - 2 * Padding;
        for (int i = 0; i < icons.Length; i++)
        {
            // Icon 5 lands in column 1, row 1, at (132, 132). The recorded rectangle is the
            // 120-pixel drawing area without its padding.
            int ox = i % Columns * Cell + Padding, oy = i / Columns * Cell + Padding;
            RenderIcon(icons[i].Layers, rgba, width, ox, oy, size);
            sprites.Add((icons[i].Name, ox, oy, size));
        }
        return (rgba, width, height, sprites);
    }

    /// <summary>
    /// The stride is in pixels, not bytes. Uncovered pixels are not written, so the buffer must
    /// start zeroed, and the target square must lie within it.
    /// </summary>
    internal static void RenderIcon(IconLayer[] layers, byte[] rgba, int stride, int ox, int oy, int size)
    {
        float aa = 1f / size; // one pixel in unit-square distance: the width of the anti-aliased edge
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Premultiplied accumulation over the sub-samples, layers composited back to front.
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Samples sit at the centres of a 4 by 4 subgrid, at 0.125, 0.375, 0.625
                        // and 0.875 of the pixel.
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        Vector4 c = Vector4.Zero;
                        foreach (var layer in layers)
                        {
                            // Coverage is 0.5 on the edge, 1 from half a pixel inside and 0 from
                            // half a pixel outside.
                            float cover = Math.Clamp(0.5f - layer.Shape(p) / aa, 0f, 1f);
                            if (cover <= 0)
                                continue;
                            var src = Unpack(layer.Rgba) * cover;
                            // The usual "over" blend; it needs premultiplied colours, which is why
                            // Unpack multiplies by alpha and the coverage scales all four parts.
                            c = src + c * (1 - src.W);
                        }
                        sum += c;
                    }
                }
                sum /= Samples * Samples;
                int i = ((oy + y) * stride + ox + x) * 4;
                // Dividing by alpha returns to straight colour. The test avoids dividing by zero
                // and leaves empty pixels transparent black.
                if (sum.W > 0)
                {
                    rgba[i] = ToByte(sum.X / sum.W);
                    rgba[i + 1] = ToByte(sum.Y / sum.W);
                    rgba[i + 2] = ToByte(sum.Z / sum.W);
                    rgba[i + 3] = ToByte(sum.W);
                }
            }
        }
    }

    private static Vector4 Unpack(uint rgba)
    {
        // The packed order is 0xRRGGBBAA, alpha in the lowest byte.
        float a = (rgba & 0xFF) / 255f;
        return new Vector4((rgba >> 24) / 255f * a, ((rgba >> 16) & 0xFF) / 255f * a, ((rgba >> 8) & 0xFF) / 255f * a, a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The sprite table: atlas size and one rectangle per icon, in pixels from the top-left.</summary>
    public static string SpriteTable(int width, int height, List<(string Name, int X, int Y, int Size)> sprites)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"source\": \"Drawn by our own code (Zephyrdune.Tools build-icons); no third-party artwork.\",\n");
        sb.Append(inv, $"  \"width\": {width},\n  \"height\": {height},\n  \"sprites\": [\n");
        for (int i = 0; i < sprites.Count; i++)
        {
            var (name, x, y, size) = sprites[i];
            // The name goes in without JSON escaping, so icon names must hold no quote or
            // backslash.
            sb.Append(inv, $"    {{ \"name\": \"{name}\", \"x\": {x}, \"y\": {y}, \"w\": {size}, \"h\": {size} }}");
            sb.Append(i + 1 < sprites.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>Encodes straight-alpha RGBA rows as a PNG (colour type 6, no interlace, no filter, fixed compression).</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var raw = new MemoryStream();
        // The stream has to be disposed before the bytes are taken below, as that writes the last
        // compressed block and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // PNG expects a filter byte before every row; 0 means the row is stored
                // unfiltered.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter method and no
        // interlacing.
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data. The type must be
    /// four ASCII characters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBigEndian(head, 0, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        // Skips the four length bytes, then carries the running value into the data; the final
        // inversion comes once, after both.
        uint crc = Crc(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        WriteBigEndian(tail, 0, crc);
        s.Write(tail);
    }

    /// <summary>
    /// Takes and returns the raw register, so that one checksum can span several buffers.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    /// <summary>
    /// PNG stores integers with the highest byte first: 128 becomes 00 00 00 80.
    /// </summary>
    private static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
