/*
 * Finds the repository root by walking up from the test binaries to the folder holding the
 * solution file, and uses it to locate and read the built-in database.
 */
namespace Zephyrdune.GameData.Tests;

/// <summary>Paths inside the repository, found from the test binaries.</summary>
internal static class RepositoryFiles
{
    /// <summary>
    /// Searched once, when the class is first used; a failure there surfaces as a
    /// TypeInitializationException around the one thrown below.
    /// </summary>
    public static string Root { get; } = FindRoot();

    /// <summary>
    /// The full name System.IO.Path is needed because this method hides the type Path.
    /// </summary>
    public static string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Zephyrdune.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The repository root (Zephyrdune.slnx) is not above the test binaries.");
    }
}

/// <summary>The committed built-in database file.</summary>
internal static class BuiltInData
{
    public static string FilePath => RepositoryFiles.Path("src", "Zephyrdune.Game", "Resources", "data.bytes");

    /// <summary>
    /// Reads the file again on each access, so callers get their own array.
    /// </summary>
    public static byte[] Bytes => File.ReadAllBytes(FilePath);
}
