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
        if (!FontTableDirectory.TryFind(data, FontTableDirectory.Cmap, out _, out _)
            || !FontTableDirectory.TryFind(data, FontTableDirectory.Hmtx, out _, out _)
            || !FontTableDirectory.TryFind(data, FontTableDirectory.Hhea, out int offset, out int length)
            || length < 10)
            return false;
        var h = data[offset..];
        ascent = BinaryPrimitives.ReadInt16BigEndian(h[4..]);
        descent = BinaryPrimitives.ReadInt16BigEndian(h[6..]);
        lineGap = BinaryPrimitives.ReadInt16BigEndian(h[8..]);
        return ascent - descent > 0;
    }
}
