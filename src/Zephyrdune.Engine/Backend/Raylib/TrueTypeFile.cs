using System.Buffers.Binary;

namespace Zephyrdune.Engine.Backend.Raylib;

/// <summary>A TrueType/OpenType font file held in memory, with the vertical metrics its glyphs are placed by.</summary>
internal sealed class TrueTypeFile
{
    private TrueTypeFile(string path, byte[] bytes, int ascent, int descent, int lineGap)
    {
        Path = path;
        Bytes = bytes;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
    }

    public string Path { get; }

    public byte[] Bytes { get; }

    /// <summary>Font units above the baseline (the horizontal header's ascender).</summary>
    public int Ascent { get; }

    /// <summary>Font units below the baseline, negative.</summary>
    public int Descent { get; }

    public int LineGap { get; }

    /// <summary>Line height over font size: the glyph loader scales ascent minus descent to the pixel size.</summary>
    public float LineHeightFactor => (Ascent - Descent + LineGap) / (float)(Ascent - Descent);

    /// <summary>Reads the file; null (with the reason) when it is missing or not a font the loader can use.</summary>
    public static TrueTypeFile? TryLoad(string path, out string? error)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return null;
        }
        if (!TryReadVerticalMetrics(bytes, out var ascent, out var descent, out var lineGap))
        {
            error = "not a TrueType or OpenType font";
            return null;
        }
        error = null;
        return new TrueTypeFile(path, bytes, ascent, descent, lineGap);
    }

    // The glyph loader reads the first font of the file; its tables must be there and sane.
    private static bool TryReadVerticalMetrics(ReadOnlySpan<byte> data, out int ascent, out int descent, out int lineGap)
    {
        ascent = descent = lineGap = 0;
        if (data.Length < 12)
            return false;
        int fontOffset = 0;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366) // "ttcf": a collection, take its first font
        {
            if (data.Length < 16)
                return false;
            fontOffset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[12..]));
            if (fontOffset < 0 || fontOffset + 12 > data.Length)
                return false;
            tag = BinaryPrimitives.ReadUInt32BigEndian(data[fontOffset..]);
        }
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) // 1.0, "OTTO", "true"
            return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[(fontOffset + 4)..]);
        bool cmap = false, hmtx = false, hhea = false;
        for (int i = 0; i < tables; i++)
        {
            int entry = fontOffset + 12 + i * 16;
            if (entry + 16 > data.Length)
                return false;
            uint t = BinaryPrimitives.ReadUInt32BigEndian(data[entry..]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(data[(entry + 8)..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(data[(entry + 12)..]);
            if (offset + length > data.Length)
                return false;
            switch (t)
            {
                case 0x636D6170: cmap = true; break; // "cmap"
                case 0x686D7478: hmtx = true; break; // "hmtx"
                case 0x68686561: // "hhea"
                    if (length < 10)
                        return false;
                    var h = data[(int)offset..];
                    ascent = BinaryPrimitives.ReadInt16BigEndian(h[4..]);
                    descent = BinaryPrimitives.ReadInt16BigEndian(h[6..]);
                    lineGap = BinaryPrimitives.ReadInt16BigEndian(h[8..]);
                    hhea = true;
                    break;
            }
        }
        return cmap && hmtx && hhea && ascent - descent > 0;
    }
}
