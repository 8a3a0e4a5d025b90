/*
 * Turns the command line into one run of SoundClipBuilder over the repository and reports the
 * outcome. Run finds the root first, then checks the options, builds, and prints a line per file
 * written. Exit code 0 means done, 1 that the build threw SongBuildException, 2 that no root was
 * found or an option is unknown.
 */
using Zephyrdune.Tools.Songs;

namespace Zephyrdune.Tools.Sounds;

/// <summary>The "build-sounds" command: the clip of every sound id and of the loot-box opening, and content/sound-hashes.json.</summary>
public static class BuildSoundsCommand
{
    public const string Help = "synthesise and encode the sound-effect clips and write content/sound-hashes.json [--force]";

    public static int Run(string[] args)
    {
        if (!RepositoryPaths.TryFindRoot(out var root))
        {
            return 2;
        }
        var force = false;
        foreach (var arg in args)
        {
            if (arg == "--force")
            {
                force = true;
                continue;
            }
            Console.Error.WriteLine($"build-sounds: unknown option \"{arg}\"; usage: {Help}");
            return 2;
        }
        var builder = SoundClipBuilder.ForRepository(root, new OggEncoder());
        List<string> written;
        try
        {
            // Without force a clip is still rendered to compare its fingerprint; force only skips
            // the check that would keep its file.
            written = builder.Build(force);
        }
        catch (SongBuildException e)
        {
            Console.Error.WriteLine("build-sounds: " + e.Message);
            return 1;
        }
        foreach (var path in written)
        {
            Console.WriteLine("wrote " + Path.GetRelativePath(root, path));
        }
        Console.WriteLine($"build-sounds: {SoundClipSet.All.Count} clips, {written.Count} written; hashes in {Path.GetRelativePath(root, builder.HashFile)}");
        return 0;
    }
}
