/*
 * Brings the generated models folder into line with what ModelCatalog builds. Run reads the
 * options, has the catalog make all outputs in memory, and calls Write only if no errors were
 * reported. Write compares each output with the file on disk, then deletes what the catalog did
 * not make. The exit code is 0 on success, 1 on build errors and 2 when the root is not found or
 * an option is wrong.
 */
using Zephyrdune.Engine;

namespace Zephyrdune.Tools.Models;

/// <summary>The "build-models" command: every model, clip, material and animator controller the game loads, into content/models.</summary>
public static class BuildModelsCommand
{
    public const string Help = "make every character, weapon, dance, course object, loot box and animator controller under content/models [--content DIR]";

    /// <summary>Files that are not made by the catalog are removed from the output folder (it holds generated files only).</summary>
    public static int Run(string[] args)
    {
        if (!RepositoryPaths.TryFindRoot(out var root))
            return 2;
        var content = RepositoryPaths.Content(root);
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A "--content" with no value after it fails this guard and is reported as an
                // unknown option. If the option is repeated, the last one wins.
                case "--content" when i + 1 < args.Length:
                    content = Path.GetFullPath(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine($"build-models: unknown option \"{args[i]}\"; usage: {Help}");
                    return 2;
            }
        }

        var errors = new List<string>();
        var outputs = ModelCatalog.Build(content, errors);
        foreach (var e in errors)
            Console.Error.WriteLine("error: " + e);
        // This check must stay ahead of Write, which also deletes: a failed build with a partial
        // list would remove good files.
        if (errors.Count > 0)
        {
            Console.Error.WriteLine($"build-models: {errors.Count} errors; nothing was written.");
            return 1;
        }
        var (written, kept, removed) = Write(ModelsFolder(content), outputs);
        Console.WriteLine($"build-models: {outputs.Count} files, {written} written, {kept} unchanged, {removed} stale removed, {outputs.Sum(o => o.Bytes.Length) / 1024} KiB in all");
        return 0;
    }

    /// <summary>The folder the game's model resources are generated into.</summary>
    public static string ModelsFolder(string content) => Path.Combine(content, "models");

    /// <summary>Writes what changed (atomically, file by file) and removes files no longer made.</summary>
    public static (int Written, int Kept, int Removed) Write(string folder, IReadOnlyList<ModelCatalog.Output> outputs)
    {
        int written = 0, kept = 0, removed = 0;
        var made = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in outputs)
        {
            var path = Path.GetFullPath(Path.Combine(folder, o.Path));
            // Recorded before the comparison, because an unchanged file must also escape the
            // removal below. Both sides use full paths, compared case-sensitively.
            made.Add(path);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(o.Bytes))
            {
                kept++;
                continue;
            }
            AtomicFile.WriteAllBytes(path, o.Bytes);
            written++;
        }
        // With no outputs the folder may not exist, and enumerating it would throw.
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                // A README.md is spared at any depth.
                if (made.Contains(Path.GetFullPath(file)) || Path.GetFileName(file) == "README.md")
                    continue;
                File.Delete(file);
                removed++;
            }
        }
        return (written, kept, removed);
    }
}
