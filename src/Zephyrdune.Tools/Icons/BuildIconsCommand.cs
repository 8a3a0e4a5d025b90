/*
 * Draws the whole picture set in code and writes it under the repository's content folder. Run
 * checks the arguments and finds the root, then Write renders the atlas, the login pictures and
 * the item pictures in that order, encoding each with IconAtlasBuilder.EncodePng. The path helpers
 * are shared by writing and reporting, so a changed location stays the same in both.
 */
using Zephyrdune.Engine;

namespace Zephyrdune.Tools.Icons;

/// <summary>The build-icons command: renders the icon atlas and its sprite table into content/ui.</summary>
public static class BuildIconsCommand
{
    public const string Help = "render the icon atlas (content/ui/icon-atlas.png, icon-atlas.json) and the login pictures (content/ui/foreground-N.png) and the item, character, weapon, loot-box and shop pictures (content/ui/Sprites/)";

    /// <summary>The atlas picture under a repository.</summary>
    public static string AtlasPath(string root) => Path.Combine(RepositoryPaths.Content(root), "ui", "icon-atlas.png");

    /// <summary>The sprite table under a repository.</summary>
    public static string TablePath(string root) => Path.Combine(RepositoryPaths.Content(root), "ui", "icon-atlas.json");

    /// <summary>Login picture <paramref name="index"/> under a repository.</summary>
    public static string ForegroundPath(string root, int index) => Path.Combine(RepositoryPaths.Content(root), "ui", "foreground-" + index + ".png");

    /// <summary>The picture of resource path <paramref name="resourcePath"/> ("Sprites/Shop/gems_small") under a repository.</summary>
    public static string ItemArtPath(string root, string resourcePath) =>
        Path.Combine([RepositoryPaths.Content(root), "ui", .. resourcePath.Split('/')]) + ".png";

    /// <summary>
    /// Returns 0 after writing, 1 when no repository root is found and 2 when any argument is
    /// given.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 0)
        {
            Console.Error.WriteLine("usage: build-icons");
            return 2;
        }
        if (!RepositoryPaths.TryFindRoot(out var root))
            return 1;
        Write(root);
        Console.WriteLine($"Wrote {AtlasPath(root)}, {TablePath(root)}, the login pictures and {ItemArt.All.Length} item pictures");
        return 0;
    }

    /// <summary>Renders and writes both files (each atomically).</summary>
    public static void Write(string root)
    {
        // The atlas is rendered before anything is written, so an exception in it leaves the
        // existing files alone.
        var (rgba, width, height, sprites) = IconAtlasBuilder.Render();
        // The table and the login pictures go into this same folder, so creating it once covers
        // them all.
        Directory.CreateDirectory(Path.GetDirectoryName(AtlasPath(root))!);
        AtomicFile.WriteAllBytes(AtlasPath(root), IconAtlasBuilder.EncodePng(rgba, width, height));
        AtomicFile.WriteAllBytes(TablePath(root), System.Text.Encoding.UTF8.GetBytes(IconAtlasBuilder.SpriteTable(width, height, sprites)));
        for (int i = 0; i < ForegroundArt.Count; i++)
            AtomicFile.WriteAllBytes(ForegroundPath(root, i), IconAtlasBuilder.EncodePng(ForegroundArt.Render(i), ForegroundArt.Width, ForegroundArt.Height));
        for (int i = 0; i < ItemArt.All.Length; i++)
        {
            var path = ItemArtPath(root, ItemArt.All[i].Path);
            // Resource paths carry their own subfolders, so the folder is ensured per picture; an
            // existing one is left as it is.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, IconAtlasBuilder.EncodePng(ItemArt.Render(i), ItemArt.Size, ItemArt.Size));
        }
    }
}
