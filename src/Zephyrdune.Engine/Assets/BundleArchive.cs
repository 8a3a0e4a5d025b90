using System.IO.Compression;

namespace Zephyrdune.Engine;

/// <summary>The entries of one bundle file, read whole and checked, in the order the archive stores them.</summary>
internal sealed class BundleArchive
{
    /// <summary>Largest entry accepted; a damaged header must not make us allocate without bound.</summary>
    internal const long MaxEntryBytes = 256L * 1024 * 1024;

    private BundleArchive(List<(string Name, byte[] Data)> entries) => Entries = entries;

    public IReadOnlyList<(string Name, byte[] Data)> Entries { get; }

    /// <summary>Reads the zip file at <paramref name="path"/>; throws <see cref="InvalidDataException"/> when it is not a whole bundle archive, or the file system's error.</summary>
    public static BundleArchive Read(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        using var zip = new ZipArchive(file, ZipArchiveMode.Read);
        var entries = new List<(string, byte[])>(zip.Entries.Count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName;
            if (name.EndsWith('/'))
                continue; // folder records carry no asset
            if (!names.Add(name))
                throw new InvalidDataException($"the entry '{name}' appears twice");
            if (entry.Length > MaxEntryBytes)
                throw new InvalidDataException($"the entry '{name}' claims {entry.Length} bytes");
            var data = new byte[entry.Length];
            using (var stream = entry.Open())
            {
                stream.ReadExactly(data);
                if (stream.ReadByte() != -1)
                    throw new InvalidDataException($"the entry '{name}' is longer than its header says");
            }
            if (Crc32.Compute(data) != entry.Crc32)
                throw new InvalidDataException($"the entry '{name}' is damaged (checksum mismatch)");
            entries.Add((name, data));
        }
        return new BundleArchive(entries);
    }
}
