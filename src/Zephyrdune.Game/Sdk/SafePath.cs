namespace Zephyrdune.Game.Sdk;

/// <summary>Resolves a file name against its folder and refuses names that would leave it.</summary>
internal static class SafePath
{
    /// <summary>The full path of <paramref name="name"/> inside <paramref name="folder"/>, or null (with an error line)
    /// when the name is empty, absolute, or climbs out of the folder.</summary>
    public static string? Inside(string folder, string? name, string tag = Logger.TAG)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Logger.Error("Refused an empty file name", tag);
            return null;
        }
        if (Path.IsPathRooted(name))
        {
            Logger.Error("Refused the absolute file name " + name, tag);
            return null;
        }
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            Logger.Error("Refused the file name " + name + ": it leaves its folder", tag);
            return null;
        }
        return full;
    }
}
