/*
 * Dispatches the command line: the first argument picks an entry from a table, and that entry's
 * Run receives the rest and supplies the exit code. A new sub-command needs only a table row with
 * a Help text and a Run method. Names match by exact case.
 */
using Zephyrdune.Tools.Data;
using Zephyrdune.Tools.Icons;
using Zephyrdune.Tools.Models;
using Zephyrdune.Tools.Promo;
using Zephyrdune.Tools.Songs;
using Zephyrdune.Tools.Sounds;
using Zephyrdune.Tools.Textures;
using Zephyrdune.Tools.Tiles;

namespace Zephyrdune.Tools;

/// <summary>Content builders, one sub-command each.</summary>
public static class Program
{
    /// <summary>The sub-commands by name, each with its one-line help and its entry point.</summary>
    private static readonly Dictionary<string, (string Help, Func<string[], int> Run)> Commands = new(StringComparer.Ordinal)
    {
        ["build-data"] = (BuildDataCommand.Help, BuildDataCommand.Run),
        ["build-songs"] = (BuildSongsCommand.Help, BuildSongsCommand.Run),
        ["build-sounds"] = (BuildSoundsCommand.Help, BuildSoundsCommand.Run),
        ["build-icons"] = (BuildIconsCommand.Help, BuildIconsCommand.Run),
        ["build-models"] = (BuildModelsCommand.Help, BuildModelsCommand.Run),
        ["merge-tiles"] = (MergeTilesCommand.Help, MergeTilesCommand.Run),
        ["build-textures"] = (BuildTexturesCommand.Help, BuildTexturesCommand.Run),
        ["build-promo"] = (BuildPromoCommand.Help, BuildPromoCommand.Run),
    };

    public static int Main(string[] args)
    {
        // The length test must come first, since args[0] would throw on an empty command line.
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var command))
        {
            Console.Error.WriteLine("usage: Zephyrdune.Tools <command> [options]");
            foreach (var (name, (help, _)) in Commands)
            {
                Console.Error.WriteLine($"  {name,-12} {help}");
            }

            // Both a missing and an unknown name end here with 2, after the list of commands is
            // printed.
            return 2;
        }

        // The command's own name is cut off, so "build-promo x" hands Run just "x".
        return command.Run(args[1..]);
    }
}
