using System.Buffers.Binary;

namespace Zephyrdune.Engine;

/// <summary>Finds tables in a TrueType or OpenType file (the first face of a collection), bounds-checked.</summary>
internal static class FontTableDirectory
{
    public const uint Cmap = 0x636D6170, Hmtx = 0x686D7478, Hhea = 0x68686561;

    /// <summary>Offset and length of the table with <paramref name="tag"/>; false when the file is not a font,
    /// the table is absent, or any table entry points outside the file.</summary>
    public static bool TryFind(ReadOnlySpan<byte> data, uint tag, out int offset, out int length)
    {
        offset = length = 0;
        if (!TryGetFace(data, out int face, out int tables))
            return false;
        bool found = false;
        for (int i = 0; i < tables; i++)
        {
            int entry = face + 12 + i * 16;
            if (entry + 16 > data.Length)
                return false;
            long o = BinaryPrimitives.ReadUInt32BigEndian(data[(entry + 8)..]);
            long l = BinaryPrimitives.ReadUInt32BigEndian(data[(entry + 12)..]);
            if (o + l > data.Length)
                return false;
            if (!found && BinaryPrimitives.ReadUInt32BigEndian(data[entry..]) == tag)
            {
                offset = (int)o;
                length = (int)l;
                found = true;
            }
        }
        return found;
    }

    private static bool TryGetFace(ReadOnlySpan<byte> data, out int face, out int tables)
    {
        face = tables = 0;
        if (data.Length < 12)
            return false;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366) // "ttcf": a collection, take its first face
        {
            if (data.Length < 16)
                return false;
            long first = BinaryPrimitives.ReadUInt32BigEndian(data[12..]);
            if (first + 12 > data.Length)
                return false;
            face = (int)first;
            tag = BinaryPrimitives.ReadUInt32BigEndian(data[face..]);
        }
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) // 1.0, "OTTO", "true"
            return false;
        tables = BinaryPrimitives.ReadUInt16BigEndian(data[(face + 4)..]);
        return true;
    }
}
