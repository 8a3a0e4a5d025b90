using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Zephyrdune.Tools.Songs;

/// <summary>
/// The bundle file of one song: a zip archive holding the music entry, then the beatmap texts. Its archive comment
/// carries the fingerprint of what it was built from, so a rebuild can tell an up-to-date bundle without re-encoding.
/// </summary>
public static class SongBundle
{
    /// <summary>The name of the music entry, which the beatmaps name as their audio file.</summary>
    public const string MusicEntry = "music.ogg";

    private const string FingerprintPrefix = "build-songs sha256:";
    private const string Format = "zephyrdune song bundle 1";

    // A fixed entry time, so the same content always gives the same file.
    private static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The fingerprint of a bundle's sources: the music before encoding, the encoder's settings and every beatmap.</summary>
    public static string Fingerprint(byte[] wav, string encoderId, IReadOnlyList<(string Name, string Text)> beatmaps)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"{Format}\n{encoderId}\n{wav.Length}\n"));
        hash.AppendData(wav);
        foreach (var (name, text) in beatmaps)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            hash.AppendData(Encoding.UTF8.GetBytes($"\n{name}\n{bytes.Length}\n"));
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>The bundle bytes: the music uncompressed (it is compressed already), then the beatmaps.</summary>
    public static byte[] Create(byte[] music, IReadOnlyList<(string Name, string Text)> beatmaps, string fingerprint)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            zip.Comment = FingerprintPrefix + fingerprint;
            Add(zip, MusicEntry, music, CompressionLevel.NoCompression);
            foreach (var (name, text) in beatmaps)
                Add(zip, name, Encoding.UTF8.GetBytes(text), CompressionLevel.SmallestSize);
        }
        return stream.ToArray();
    }

    /// <summary>The fingerprint a bundle file was built from, or null when the file is missing, unreadable or carries none.</summary>
    public static string? ReadFingerprint(string path)
    {
        try
        {
            using var zip = ZipFile.OpenRead(path);
            return zip.Comment.StartsWith(FingerprintPrefix, StringComparison.Ordinal) ? zip.Comment[FingerprintPrefix.Length..] : null;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Every entry of a bundle file, in order.</summary>
    public static List<(string Name, byte[] Data)> ReadEntries(string path)
    {
        using var zip = ZipFile.OpenRead(path);
        var entries = new List<(string, byte[])>();
        foreach (var entry in zip.Entries)
        {
            using var data = new MemoryStream();
            using (var stream = entry.Open())
                stream.CopyTo(data);
            entries.Add((entry.FullName, data.ToArray()));
        }
        return entries;
    }

    private static void Add(ZipArchive zip, string name, byte[] data, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(data);
    }
}
