namespace Zephyrdune.Engine;

/// <summary>Reads built-in resource files from <see cref="Application.ResourcesPath"/> by path without extension ("Lang/en" finds "Lang/en.txt").</summary>
public static partial class Resources
{
    /// <summary>The resource's text (UTF-8, a byte-order mark is dropped), or null when absent or refused.</summary>
    public static string? LoadText(string path)
    {
        var file = Resolve(path);
        return file is null ? null : Read(file, File.ReadAllText);
    }

    /// <summary>The resource's bytes, or null when absent or refused.</summary>
    public static byte[]? LoadBytes(string path)
    {
        var file = Resolve(path);
        return file is null ? null : Read(file, File.ReadAllBytes);
    }

    /// <summary>True when a resource file matches <paramref name="path"/>.</summary>
    public static bool Exists(string path) => Resolve(path) is not null;

    private static T? Read<T>(string file, Func<string, T> read) where T : class
    {
        try
        {
            return read(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read resource {file}: {ex.Message}");
            return null;
        }
    }

    /// <summary>The file for a resource path, or null; a path that is rooted or climbs out of the folder is refused with an error line.</summary>
    private static string? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var relative = path.Replace('\\', '/');
        var segments = relative.Split('/');
        if (relative.StartsWith('/') || Path.IsPathRooted(path) || segments.Any(s => s is ".." or "."))
            return Refuse(path);

        var root = Path.GetFullPath(Application.ResourcesPath);
        var folder = Path.GetFullPath(Path.Combine([root, .. segments[..^1]]));
        var name = segments[^1];
        if (!IsInside(folder, root) || name.Length == 0)
            return Refuse(path);
        if (!Directory.Exists(folder))
            return null;

        // Several files may share the name with different extensions; the ordinal-first one wins, so the choice is stable.
        string? found = null;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if (Path.GetFileNameWithoutExtension(file) == name && (found is null || string.CompareOrdinal(file, found) < 0))
                found = file;
        }
        return found;
    }

    private static string? Refuse(string path)
    {
        Log.Error($"Resource path '{path}' refused: it must be relative and stay inside the resources folder.");
        return null;
    }

    private static bool IsInside(string folder, string root) =>
        folder == root || folder.StartsWith(Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
