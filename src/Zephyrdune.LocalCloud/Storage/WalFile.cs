using System.Buffers.Binary;

namespace Zephyrdune.LocalCloud.Storage;

/// <summary>What a SQLite write-ahead log holds, read without SQLite: how many frames its valid commits cover, and how many frames
/// of the same generation follow them that SQLite will drop (a torn write or an unfinished transaction).</summary>
/// <remarks>Frames of an earlier generation (another salt) are what a log reused after a checkpoint leaves behind; they are not lost writes.</remarks>
public sealed record WalFile(long CommittedFrames, long DiscardedFrames)
{
    private const int HeaderBytes = 32;
    private const int FrameHeaderBytes = 24;

    /// <summary>Reads the log; null when there is none or it holds no header.</summary>
    public static WalFile? Read(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Span<byte> header = stackalloc byte[HeaderBytes];
        if (stream.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes)
        {
            return null;
        }
        var magic = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (magic is not (0x377f0682 or 0x377f0683))
        {
            // Not a log SQLite wrote: it ignores the file, and so does this count.
            return new WalFile(0, 0);
        }
        var bigEndian = (magic & 1) == 1;
        var pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(header[8..]);
        if (pageSize == 1)
        {
            pageSize = 65536;
        }
        var salt1 = BinaryPrimitives.ReadUInt32BigEndian(header[16..]);
        var salt2 = BinaryPrimitives.ReadUInt32BigEndian(header[20..]);
        var (s0, s1) = Checksum(header[..24], 0, 0, bigEndian);
        if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0
            || s0 != BinaryPrimitives.ReadUInt32BigEndian(header[24..]) || s1 != BinaryPrimitives.ReadUInt32BigEndian(header[28..]))
        {
            // A header SQLite would not trust: it starts the log afresh, and every frame of it is dropped.
            return new WalFile(0, Math.Max(0, (stream.Length - HeaderBytes) / (FrameHeaderBytes + Math.Max(pageSize, 512))));
        }
        var frame = new byte[FrameHeaderBytes + pageSize];
        long frames = 0, committed = 0, sameGeneration = 0;
        var valid = true;
        while (true)
        {
            var read = stream.ReadAtLeast(frame, frame.Length, throwOnEndOfStream: false);
            if (read == 0)
            {
                break;
            }
            if (read < frame.Length)
            {
                // A frame cut short: it was being written when the writer stopped.
                if (read >= 16 && BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(8)) == salt1 && BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(12)) == salt2)
                {
                    sameGeneration = frames + 1;
                }
                break;
            }
            frames++;
            var span = frame.AsSpan();
            var ofThisGeneration = BinaryPrimitives.ReadUInt32BigEndian(span[8..]) == salt1 && BinaryPrimitives.ReadUInt32BigEndian(span[12..]) == salt2;
            if (!ofThisGeneration)
            {
                break;
            }
            if (valid)
            {
                (s0, s1) = Checksum(span[..8], s0, s1, bigEndian);
                (s0, s1) = Checksum(span[FrameHeaderBytes..], s0, s1, bigEndian);
                valid = s0 == BinaryPrimitives.ReadUInt32BigEndian(span[16..]) && s1 == BinaryPrimitives.ReadUInt32BigEndian(span[20..]);
            }
            sameGeneration = frames;
            if (valid && BinaryPrimitives.ReadUInt32BigEndian(span[4..]) != 0)
            {
                committed = frames;
            }
        }
        return new WalFile(committed, Math.Max(0, sameGeneration - committed));
    }

    private static (uint S0, uint S1) Checksum(ReadOnlySpan<byte> data, uint s0, uint s1, bool bigEndian)
    {
        for (var i = 0; i + 8 <= data.Length; i += 8)
        {
            var x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            var x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            s0 += x0 + s1;
            s1 += x1 + s0;
        }
        return (s0, s1);
    }
}
