using System.Text;

namespace Zephyrdune.Engine;

/// <summary>Writes files so a crash or an error never leaves a half-written target: temp file in the same folder, flush to disk, rename.</summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Test seam: runs after the temp file is complete and before it replaces the target.</summary>
    internal static Action<string>? BeforeReplace;

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>, creating its folder when missing.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var (temp, stream) = CreateTemp(path, async: false);
        try
        {
            stream.Write(bytes);
        }
        catch
        {
            stream.Dispose();
            Discard(temp);
            throw;
        }
        Commit(temp, stream, path);
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, Utf8NoBom.GetBytes(text));
    }

    /// <summary>Opens a fresh temp file beside <paramref name="path"/>; finish with <see cref="Commit"/> or <see cref="Discard"/>.</summary>
    public static (string TempPath, FileStream Stream) CreateTemp(string path, bool async)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException($"'{path}' has no folder.", nameof(path));
        Directory.CreateDirectory(folder);
        // A unique name per write, so two writers of one target never share a temp file.
        var temp = Path.Combine(folder, $"{Path.GetFileName(full)}.{Random.Shared.Next():x8}.tmp");
        var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 16 * 1024,
            async ? FileOptions.Asynchronous : FileOptions.None);
        return (temp, stream);
    }

    /// <summary>Flushes the temp file (to disk unless <paramref name="flushToDisk"/> is false, for a caller that did it
    /// already or whose content is verified before every use), closes it and renames it over <paramref name="path"/>;
    /// on failure the temp file is removed and the target is untouched.</summary>
    public static void Commit(string temp, FileStream stream, string path, bool flushToDisk = true)
    {
        try
        {
            stream.Flush(flushToDisk);
            stream.Dispose();
            BeforeReplace?.Invoke(temp);
            File.Move(temp, Path.GetFullPath(path), overwrite: true);
        }
        catch
        {
            stream.Dispose();
            Discard(temp);
            throw;
        }
    }

    /// <summary>Removes a temp file that will not be committed.</summary>
    public static void Discard(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Removes temp files that an interrupted write of <paramref name="path"/> left behind.</summary>
    internal static void DeleteLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder))
            return;
        var prefix = Path.GetFileName(full) + ".";
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                var name = Path.GetFileName(file);
                if (name.Length == prefix.Length + 12 && name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(".tmp", StringComparison.Ordinal))
                    Discard(file);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
