/*
 * Turns the command line into one run of the song builder: options are parsed, levels are read
 * from the content folder, and the results are printed song by song. Building starts only after
 * every option and level record has been accepted. The exit code is 2 for a missing repository or
 * bad option, 1 for bad level data or a failed build, otherwise 0.
 */
namespace Zephyrdune.Tools.Songs;

/// <summary>The "build-songs" command: the song bundles of every level of the level table, and content/song-hashes.json.</summary>
public static class BuildSongsCommand
{
    public const string Help = "compose and encode every level's song bundle and write content/song-hashes.json [--content DIR] [--force]";

    public static int Run(string[] args)
    {
        if (!RepositoryPaths.TryFindRoot(out var root))
        {
            return 2;
        }

        var content = RepositoryPaths.Content(root);
        bool force = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Without a folder after it, "--content" fails this guard and is reported as an
                // unknown option.
                case "--content" when i + 1 < args.Length:
                    content = Path.GetFullPath(args[++i]);
                    break;
                case "--force":
                    force = true;
                    break;
                default:
                    Console.Error.WriteLine($"build-songs: unknown option \"{args[i]}\"; usage: {Help}");
                    return 2;
            }
        }

        var errors = new List<string>();
        var levels = LevelList.Read(content, errors);
        foreach (var error in errors)
            Console.Error.WriteLine("error: " + error);
        // The reader skips bad records and still returns the rest, so without this stop a partial
        // list would be built.
        if (errors.Count > 0)
        {
            Console.Error.WriteLine($"build-songs: {errors.Count} errors; nothing was written.");
            return 1;
        }

        // Outputs follow the repository root, so "--content" only changes where the levels are
        // read.
        var outputs = SongOutputs.ForRepository(root);
        List<SongBuildResult> results;
        try
        {
            results = new SongBuilder(outputs, new OggEncoder()).Build(levels, force);
        }
        catch (SongBuildException e)
        {
            Console.Error.WriteLine("build-songs: " + e.Message);
            return 1;
        }

        foreach (var r in results)
            Console.WriteLine($"{(r.Written ? "wrote" : "kept ")} {Path.GetRelativePath(root, r.BundlePath)} ({r.Bytes / 1024} KiB, md5 {r.Md5})");
        Console.WriteLine($"build-songs: {results.Count} songs, {results.Count(r => r.Written)} written, {results.Sum(r => r.Bytes) / 1024} KiB in all; hashes in {Path.GetRelativePath(root, outputs.HashFile)}");
        return 0;
    }
}
