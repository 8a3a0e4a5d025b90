using System.Buffers.Binary;

namespace Zephyrdune.LocalCloud.Storage;

/// <summary>What a SQLite write-ahead log holds, read without SQLite: how many frames its valid commits cover, how many frames of
/// the same generation follow them that SQLite will drop (a torn write or an unfinished transaction), and whether the log is
/// damaged rather than torn.</summary>
/// <remarks>
/// SQLite reads the log's frames in order and stops at the first one whose salt or checksum does not follow; everything after is
/// dropped without a word. That is right for a tail cut at the end: a frame being written when the writer stopped, or the frames
/// of a transaction that never committed. It is loss when the break lies before frames that do follow their own predecessor in
/// this generation: the log was damaged in the middle, and those later frames hold acknowledged commits. Frames of an earlier
/// generation (another salt) are what a log reused after a checkpoint leaves behind; they are not lost writes.
/// </remarks>
/// <param name="DamagedFrame">The 1-based frame where a damaged log breaks, when it is damaged; null for an intact or torn log.</param>
public sealed record WalFile(long CommittedFrames, long DiscardedFrames, long? DamagedFrame = null)
{
    private const int HeaderBytes = 32;
    private const int FrameHeaderBytes = 24;

    /// <summary>Whether the log must not be opened: SQLite would drop committed frames that follow a break.</summary>
    public bool IsDamaged => DamagedFrame is not null;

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
        if (pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0
            || s0 != BinaryPrimitives.ReadUInt32BigEndian(header[24..]) || s1 != BinaryPrimitives.ReadUInt32BigEndian(header[28..]))
        {
            // A header SQLite would not trust: it starts the log afresh and drops every frame. SQLite writes the header alone
            // when it starts a log, so frames behind a broken one were written under a header that was whole: damage.
            var frames = Math.Max(0, (stream.Length - HeaderBytes) / (FrameHeaderBytes + Math.Clamp(pageSize, 512, 65536)));
            return new WalFile(0, frames, frames > 0 ? 0 : null);
        }
        var frameBytes = FrameHeaderBytes + pageSize;
        var frame = new byte[frameBytes];
        long index = 0, committed = 0, sameGeneration = 0;
        long? broken = null;
        // The checksum a frame of this generation carries, for the check of the next one after a break.
        uint previous0 = 0, previous1 = 0;
        var previousOfThisGeneration = false;
        while (true)
        {
            var read = stream.ReadAtLeast(frame, frame.Length, throwOnEndOfStream: false);
            if (read < frame.Length)
            {
                // A frame cut short (or none): it was being written when the writer stopped, the end of a torn log.
                if (broken is null && read >= 16 && BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(8)) == salt1
                    && BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(12)) == salt2)
                {
                    sameGeneration = index + 1;
                }
                break;
            }
            index++;
            var span = frame.AsSpan();
            var ofThisGeneration = BinaryPrimitives.ReadUInt32BigEndian(span[8..]) == salt1 && BinaryPrimitives.ReadUInt32BigEndian(span[12..]) == salt2;
            var isCommit = BinaryPrimitives.ReadUInt32BigEndian(span[4..]) != 0;
            var stored0 = BinaryPrimitives.ReadUInt32BigEndian(span[16..]);
            var stored1 = BinaryPrimitives.ReadUInt32BigEndian(span[20..]);
            if (broken is null)
            {
                var (c0, c1) = Checksum(span[..8], s0, s1, bigEndian);
                (c0, c1) = Checksum(span[FrameHeaderBytes..], c0, c1, bigEndian);
                if (ofThisGeneration && c0 == stored0 && c1 == stored1)
                {
                    (s0, s1) = (c0, c1);
                    sameGeneration = index;
                    if (isCommit)
                    {
                        committed = index;
                    }
                }
                else
                {
                    broken = index;
                    if (ofThisGeneration)
                    {
                        sameGeneration = index;
                        if (isCommit)
                        {
                            // The frame still names this generation and a commit: a commit was written whole and later spoiled.
                            return new WalFile(committed, sameGeneration - committed, index);
                        }
                    }
                }
            }
            else if (ofThisGeneration)
            {
                sameGeneration = index;
                // After the break: a frame that follows its own predecessor in this generation was written after the broken one,
                // so the break is no torn end but damage before it.
                var (c0, c1) = Checksum(span[..8], previous0, previous1, bigEndian);
                (c0, c1) = Checksum(span[FrameHeaderBytes..], c0, c1, bigEndian);
                if (previousOfThisGeneration && c0 == stored0 && c1 == stored1)
                {
                    return new WalFile(committed, sameGeneration - committed, broken);
                }
            }
            previousOfThisGeneration = ofThisGeneration;
            (previous0, previous1) = (stored0, stored1);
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
