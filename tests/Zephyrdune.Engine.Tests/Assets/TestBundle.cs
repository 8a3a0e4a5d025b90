/*
 * Builds a real zip file on disk from in-memory entries and returns its path, so a test can create
 * a bundle inline where the path is needed.
 */
using System.IO.Compression;

namespace Zephyrdune.Engine.Tests.Assets;

/// <summary>Writes bundle files for tests: a zip archive of named entries, in order.</summary>
internal static class TestBundle
{
    public static string Write(string path, params (string Name, byte[] Data)[] entries)
    {
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            var level = name.EndsWith(".txt", StringComparison.Ordinal) ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
            // Disposed at the end of each pass, because a zip archive in Create mode allows only
            // one open entry at a time.
            using var stream = zip.CreateEntry(name, level).Open();
            stream.Write(data);
        }
        return path;
    }
}
