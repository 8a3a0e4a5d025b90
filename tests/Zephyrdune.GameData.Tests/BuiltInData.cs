using Zephyrdune.Tools;

namespace Zephyrdune.GameData.Tests;

/// <summary>The repository's content sources and the committed built-in database file.</summary>
internal static class BuiltInData
{
    public static string Root { get; } = RepositoryPaths.FindRoot(AppContext.BaseDirectory);

    public static string FilePath => RepositoryPaths.BuiltInDataFile(Root);

    public static byte[] Bytes => File.ReadAllBytes(FilePath);
}
