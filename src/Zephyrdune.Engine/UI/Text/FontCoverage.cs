/*
 * Answers whether a font file has a glyph for a character, by decoding the file's big-endian
 * character map once. Get caches one result per path; Load reads the file and Parse picks the best
 * subtable it can decode, then hands it to ReadFormat4 or ReadFormat12. Both fill the same two
 * stores: a bitmap for code points below 65536 and a list of ranges above. Has only reads those
 * stores, which don't change once Parse returns.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Zephyrdune.Engine.UI.Text;

/// <summary>Which characters a TrueType or OpenType file has glyphs for, read from its character map.</summary>
internal sealed class FontCoverage
{
    /// <summary>
    /// A null result is stored too, so a path that was missing or unreadable is not tried again
    /// while the process runs.
    /// </summary>
    private static readonly ConcurrentDictionary<string, FontCoverage?> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// One bit per code point: the word is the code point divided by 64 and the bit is the
    /// remainder, so 'A' (65) is bit 1 of word 1.
    /// </summary>
    private readonly ulong[] _bmp = new ulong[65536 / 64];
    /// <summary>
    /// Inclusive ranges from 65536 up. The binary search in Has needs them ordered by Start, which
    /// ReadFormat12 ensures with its final sort.
    /// </summary>
    private readonly List<(uint Start, uint End)> _groups = new();

    /// <summary>The coverage of a font file, or null when it cannot be read (then every character counts as covered).</summary>
    public static FontCoverage? Get(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        return Cache.GetOrAdd(path, static p => Load(p));
    }

    /// <summary>True when the font has a glyph for the character.</summary>
    public bool Has(int codePoint)
    {
        if (codePoint < 0)
            return false;
        if (codePoint < 65536)
            return (_bmp[codePoint >> 6] & (1UL << (codePoint & 63))) != 0;
        uint c = (uint)codePoint;
        int lo = 0, hi = _groups.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var g = _groups[mid];
            if (c < g.Start)
                hi = mid - 1;
            else if (c > g.End)
                lo = mid + 1;
            else
                return true;
        }
        return false;
    }

    private static FontCoverage? Load(string path)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            var data = File.ReadAllBytes(path);
            return Parse(data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            Log.Warning($"Font '{path}' could not be read for its character map: {ex.Message}");
            return null;
        }
    }

    internal static FontCoverage? Parse(ReadOnlySpan<byte> d)
    {
        if (!FontTableDirectory.TryFind(d, FontTableDirectory.Cmap, out int cmap, out _))
            return null;
        int subtables = U16(d, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int offset = cmap + (int)U32(d, rec + 4);
            int format = U16(d, offset);
            // Only formats 4 and 12 get a rank above 0, as there are readers for no others.
            // Full-range format 12 tables beat format 4, which stops at 16 bits; on a tie the
            // earlier record stays, because the comparison is strict.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 4,
                (3, 1, 4) => 3,
                (0, _, 4) => 2,
                (_, _, 12) => 1,
                _ => 0,
            };
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }
        if (best < 0)
            return null;
        var cov = new FontCoverage();
        if (U16(d, best) == 12)
            cov.ReadFormat12(d, best);
        else
            cov.ReadFormat4(d, best);
        return cov;
    }

    private void ReadFormat4(ReadOnlySpan<byte> d, int t)
    {
        int segCount = U16(d, t + 6) / 2;
        // Four parallel arrays of 16-bit values, with two padding bytes after the end codes. With
        // two segments, they begin at t + 14, t + 20, t + 24 and t + 28.
        int ends = t + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = (short)U16(d, deltas + s * 2);
            int rangeAt = ranges + s * 2;
            int rangeOffset = U16(d, rangeAt);
            // 0xFFFF is left out because the format's closing segment uses it as an end marker,
            // not as a character.
            for (int c = start; c <= end && c < 0xFFFF; c++)
            {
                int glyph;
                // Without a range offset the glyph is the character plus delta, modulo 65536:
                // character 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0)
                    glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset is counted in bytes from the position of its own entry,
                    // hence rangeAt as the base.
                    int at = rangeAt + rangeOffset + (c - start) * 2;
                    if (at + 1 >= d.Length)
                        continue;
                    glyph = U16(d, at);
                    // A stored 0 means no glyph and must stay 0; adding delta would make the
                    // character look covered.
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    _bmp[c >> 6] |= 1UL << (c & 63);
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> d, int t)
    {
        uint groups = U32(d, t + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = t + 16 + (int)g * 12;
            uint start = U32(d, rec), end = U32(d, rec + 4), glyph = U32(d, rec + 8);
            if (glyph == 0)
                start++; // the first character of a group starting at glyph 0 is missing
            if (end < start)
                continue;
            // The 65536 bound keeps the index inside the bitmap and ends the loop even when end is
            // the largest uint.
            for (uint c = start; c <= end && c < 65536; c++)
                _bmp[c >> 6] |= 1UL << (int)(c & 63);
            // A group may straddle the boundary: 65000 to 66000 sets bits up to 65535 and stores
            // 65536 to 66000 here.
            if (end >= 65536)
                _groups.Add((Math.Max(start, 65536u), end));
        }
        _groups.Sort(static (a, b) => a.Start.CompareTo(b.Start));
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
