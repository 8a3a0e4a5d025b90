/*
 * Turns the content tables into one database file, with paths taken from the repository root
 * unless options replace them. Arguments are parsed first, then DataFileBuilder does the building,
 * and the output is replaced only once it has returned bytes. The exit code is 2 for a missing
 * root or bad option, 1 for a failed build and 0 after writing.
 */
using Zephyrdune.Engine;

namespace Zephyrdune.Tools.Data;

/// <summary>The "build-data" command: content/tables to the game's built-in database file.</summary>
public static class BuildDataCommand
{
    public const string Help = "validate content/tables and write src/Zephyrdune.Game/Resources/data.bytes [--content DIR] [--out FILE]";

    public static int Run(string[] args)
    {
        if (!RepositoryPaths.TryFindRoot(out var root))
        {
            return 2;
        }

        var content = RepositoryPaths.Content(root);
        var output = RepositoryPaths.BuiltInDataFile(root);
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends a trailing "--content" without a value to the default case, so
                // it exits with 2 instead of indexing past the array.
                case "--content" when i + 1 < args.Length:
                    content = Path.GetFullPath(args[++i]);
                    break;
                case "--out" when i + 1 < args.Length:
                    output = Path.GetFullPath(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine($"build-data: unknown option \"{args[i]}\"; usage: {Help}");
                    return 2;
            }
        }

        var result = DataFileBuilder.Build(content, root);
        foreach (var error in result.Errors)
        {
            Console.Error.WriteLine("error: " + error);
        }

        // Null bytes, not the error count, decide failure.
        if (result.Bytes is null)
        {
            Console.Error.WriteLine($"build-data: {result.Errors.Count} errors; {Path.GetRelativePath(root, output)} is unchanged.");
            return 1;
        }

        foreach (var note in result.Notes)
        {
            Console.WriteLine("note: " + note);
        }

        AtomicFile.WriteAllBytes(output, result.Bytes);
        Console.WriteLine($"build-data: wrote {result.Bytes.Length} bytes to {Path.GetRelativePath(root, output)}");
        return 0;
    }
}
