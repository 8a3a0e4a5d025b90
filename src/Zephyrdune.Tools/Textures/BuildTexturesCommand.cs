/*
 * Renders the ground picture and stores it as a PNG in the repository. Run checks the arguments
 * and finds the root, then Write does the work and can also be called alone with a known root.
 * Exit code 2 means an argument was given, as none is accepted, and 1 that no root was found.
 */
using Zephyrdune.Engine;
using Zephyrdune.Tools.Icons;

namespace Zephyrdune.Tools.Textures;

/// <summary>The build-textures command: renders the gameplay textures into content/textures.</summary>
public static class BuildTexturesCommand
{
    public const string Help = "render the gameplay textures (content/textures/kestrel-ground.png)";

    /// <summary>The ground picture under a repository.</summary>
    public static string GroundPath(string root) => Path.Combine(RepositoryPaths.Content(root), "textures", "kestrel-ground.png");

    public static int Run(string[] args)
    {
        if (args.Length > 0)
        {
            Console.Error.WriteLine("usage: build-textures");
            return 2;
        }
        if (!RepositoryPaths.TryFindRoot(out var root))
            return 1;
        Write(root);
        Console.WriteLine($"Wrote {GroundPath(root)}");
        return 0;
    }

    public static void Write(string root)
    {
        // GroundPath ends in the file name, so its parent folder is created; an existing one is
        // left alone.
        Directory.CreateDirectory(Path.GetDirectoryName(GroundPath(root))!);
        AtomicFile.WriteAllBytes(GroundPath(root), IconAtlasBuilder.EncodePng(GroundArt.Render(), GroundArt.Width, GroundArt.Height));
    }
}
