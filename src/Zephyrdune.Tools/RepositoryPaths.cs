namespace Zephyrdune.Tools;

/// <summary>Locates the repository and the standard places of content sources and built files.</summary>
public static class RepositoryPaths
{
    /// <summary>The nearest folder at or above the start folder that holds Zephyrdune.slnx.</summary>
    public static string FindRoot(string startFolder)
    {
        for (var dir = new DirectoryInfo(startFolder); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zephyrdune.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException($"No Zephyrdune.slnx at or above {startFolder}.");
    }

    /// <summary>The repository that holds the current folder, or else the running tool.</summary>
    public static string FindRoot()
    {
        try
        {
            return FindRoot(Directory.GetCurrentDirectory());
        }
        catch (DirectoryNotFoundException)
        {
            return FindRoot(AppContext.BaseDirectory);
        }
    }

    /// <summary>For a command: the repository root, or false after telling standard error why there is none.</summary>
    public static bool TryFindRoot(out string root)
    {
        try
        {
            root = FindRoot();
            return true;
        }
        catch (DirectoryNotFoundException e)
        {
            Console.Error.WriteLine(e.Message);
            root = string.Empty;
            return false;
        }
    }

    /// <summary>The content sources folder of a repository.</summary>
    public static string Content(string root) => Path.Combine(root, "content");

    /// <summary>The built-in database file of the game.</summary>
    public static string BuiltInDataFile(string root) => Path.Combine(root, "src", "Zephyrdune.Game", "Resources", "data.bytes");
}
