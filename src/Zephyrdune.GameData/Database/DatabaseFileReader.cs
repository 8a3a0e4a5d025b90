/*
 * Opens a database file held in memory and decodes its tables when asked. The constructor reads
 * the header map once and keeps the rest of the file as the body, to which the header's offsets
 * refer. ReadRecords then finds a table's block, checks its bounds and its stated LZ4 lengths, and
 * only then lets MessagePack decode it. Bad data surfaces as InvalidDataException, naming the
 * table when the fault lies in a table block. Decoded records are not cached, so each call for a
 * table decodes it again.
 */
using MessagePack;
using MessagePack.Formatters.GameData;

namespace GameData;

/// <summary>
/// Reads a database file: the header map of table names to [offset, length], then each table block on demand.
/// Every stated size is checked against the bytes really present before anything is decoded or allocated for it.
/// </summary>
internal sealed class DatabaseFileReader
{
    // An LZ4 block never expands by more than 255 bytes per input byte; a larger stated length is a lie.
    private const long Lz4MaxExpansion = 256;
    /// <summary>
    /// Added to the limit so that very short blocks are not refused by the ratio alone.
    /// </summary>
    private const long Lz4ExpansionSlack = 64;
    /// <summary>
    /// MessagePack's extension code for one LZ4 block; the code below marks the form split into
    /// several chunks.
    /// </summary>
    private const sbyte Lz4BlockType = 99;
    private const sbyte Lz4BlockArrayType = 98;

    private readonly Dictionary<string, (int Offset, int Length)> header;
    /// <summary>
    /// A view of the caller's memory, not a copy, so that memory must stay unchanged while tables
    /// are still to be read.
    /// </summary>
    private readonly ReadOnlyMemory<byte> body;
    private readonly MessagePackSerializerOptions options;

    public DatabaseFileReader(ReadOnlyMemory<byte> file, MessagePackSerializerOptions options)
    {
        this.options = options;
        header = ReadHeader(file, out var bodyStart);
        body = file[bodyStart..];
    }

    /// <summary>Reads the header map (plain: no decompression, no interning) and where the body starts.</summary>
    public static Dictionary<string, (int Offset, int Length)> ReadHeader(ReadOnlyMemory<byte> file, out int bodyStart)
    {
        try
        {
            var reader = new MessagePackReader(file);
            if (reader.End || reader.NextMessagePackType != MessagePackType.Map)
            {
                throw new InvalidDataException("The database file does not begin with its header map.");
            }

            var count = reader.ReadMapHeader();
            // ReadMapHeader refuses a count that the remaining bytes could not hold, which bounds
            // this capacity by the file size. Names that differ only in case are different tables.
            var entries = new Dictionary<string, (int Offset, int Length)>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var name = reader.ReadString() ?? throw new InvalidDataException("The database header has a nil table name.");
                var location = DatabaseHeaderEntryFormatter.Instance.Deserialize(ref reader, MessagePackSerializerOptions.Standard);
                if (!entries.TryAdd(name, location))
                {
                    throw new InvalidDataException($"The database header names the table \"{name}\" twice.");
                }
            }

            // The reader stands just past the last entry, which is the first byte of the body.
            bodyStart = checked((int)reader.Consumed);
            return entries;
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // Decoder errors become InvalidDataException here, while the filter lets the specific
            // messages thrown above pass unchanged.
            throw new InvalidDataException("The database header is malformed: " + e.GetBaseException().Message, e);
        }
    }

    /// <summary>The records of a table (an empty array when the header does not name it), none of them nil.</summary>
    public TRecord[] ReadRecords<TRecord>(string name)
        where TRecord : class
    {
        if (!header.TryGetValue(name, out var location))
        {
            return [];
        }

        var (offset, length) = location;
        // The offset is checked first, so the subtraction cannot go negative, and no sum of offset
        // and length can overflow. In a 100-byte body, [90, 20] fails because only 10 bytes
        // remain.
        if (offset < 0 || offset > body.Length || length < 0 || length > body.Length - offset)
        {
            throw TableError(name, $"its block [{offset}, {length}] lies outside the {body.Length}-byte body.");
        }

        var block = body.Slice(offset, length);
        TRecord[]? records;
        try
        {
            // Must run before Deserialize, which allocates by the stated lengths.
            CheckStatedLengths(block);
            records = MessagePackSerializer.Deserialize<TRecord[]>(block, options);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw TableError(name, e.GetBaseException().Message, e);
        }
        catch (InvalidDataException e)
        {
            // Rewraps the length check's own errors, which the first catch lets by, so that they
            // name the table too.
            throw TableError(name, e.Message, e);
        }

        if (records is null)
        {
            throw TableError(name, "its block holds nil instead of a record array.");
        }

        var nil = Array.IndexOf(records, null);
        if (nil >= 0)
        {
            throw TableError(name, $"record {nil} is nil.");
        }

        return records;
    }

    /// <summary>
    /// Returns the exception for the caller to throw.
    /// </summary>
    public InvalidDataException TableError(string name, string message, Exception? inner = null) =>
        new($"Table \"{name}\": {message}", inner);

    // The LZ4 forms state uncompressed lengths that the decoder allocates up front; refuse lengths
    // that the compressed bytes could never produce.
    private static void CheckStatedLengths(ReadOnlyMemory<byte> block)
    {
        var reader = new MessagePackReader(block);
        // An empty block is left for Deserialize to reject.
        if (reader.End)
        {
            return;
        }

        switch (reader.NextMessagePackType)
        {
            // Single-block form: the extension holds the uncompressed length as an integer, then
            // the compressed bytes.
            case MessagePackType.Extension:
            {
                var ext = ReadExtensionHeader(ref reader);
                if (ext.TypeCode != Lz4BlockType)
                {
                    return;
                }

                var payload = new MessagePackReader(reader.ReadRaw(ext.Length));
                var stated = payload.ReadInt32();
                // Reading the length has moved the payload reader on, so only the compressed bytes
                // are counted.
                CheckExpansion(stated, Remaining(ref payload));
                return;
            }

            case MessagePackType.Array:
            {
                // An array is either plain records or the chunked form, told apart by whether its
                // first element is an extension of the chunked type.
                var count = reader.ReadArrayHeader();
                if (count == 0 || reader.NextMessagePackType != MessagePackType.Extension)
                {
                    return;
                }

                var ext = ReadExtensionHeader(ref reader);
                if (ext.TypeCode != Lz4BlockArrayType)
                {
                    return;
                }

                var lengths = new MessagePackReader(reader.ReadRaw(ext.Length));
                // Element 0 holds the lengths, so chunks start at 1: an array of 3 has two chunks,
                // and each takes the next length in turn.
                for (var chunk = 1; chunk < count; chunk++)
                {
                    var stated = lengths.ReadInt32();
                    var compressed = reader.ReadBytes() ?? throw new InvalidDataException("An LZ4 chunk is nil.");
                    CheckExpansion(stated, compressed.Length);
                }

                return;
            }
        }
    }

    /// <summary>
    /// The reader is a struct passed by reference, so the caller's position moves past the
    /// extension header.
    /// </summary>
    private static ExtensionHeader ReadExtensionHeader(ref MessagePackReader reader)
    {
        var ext = reader.ReadExtensionFormatHeader();
        var remaining = Remaining(ref reader);
        if (ext.Length > remaining)
        {
            throw new InvalidDataException($"An extension states {ext.Length} bytes but only {remaining} follow.");
        }

        return ext;
    }

    private static long Remaining(ref MessagePackReader reader) => reader.Sequence.Length - reader.Consumed;

    /// <summary>
    /// The limit is computed as a long and cannot overflow an int. For 10 compressed bytes it is 10
    /// × 256 + 64 = 2624, so 2625 is refused.
    /// </summary>
    private static void CheckExpansion(int stated, long compressed)
    {
        if (stated < 0 || stated > (compressed * Lz4MaxExpansion) + Lz4ExpansionSlack)
        {
            throw new InvalidDataException(
                $"An LZ4 block states {stated} uncompressed bytes for {compressed} compressed bytes; the data is corrupt.");
        }
    }
}
