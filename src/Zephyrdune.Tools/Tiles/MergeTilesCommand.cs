/*
 * Merges several tile-time lists in four steps: parse the arguments, read all files, merge, then
 * print or write. Each step returns on failure, so output starts only after the whole merge has
 * succeeded. Exit code 2 stands for bad usage or a file that cannot be read or written, 1 for a
 * list that TileTimeList.Merge rejects.
 */
using System.Text;
using GameData.Beatmaps;
using Zephyrdune.Engine;

namespace Zephyrdune.Tools.Tiles;

/// <summary>Merges tile-time lists ("|" or "-" between times) from files into one list sorted by time.</summary>
public static class MergeTilesCommand
{
    public const string Help = "merge the tile-time lists of FILE... into one sorted list, printed or written to --out FILE [--out FILE] FILE...";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes the writers as parameters so that a caller can capture the text; the other overload
    /// passes the console's.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? outPath = null;
        var inputs = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out")
            {
                if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1]))
                {
                    errors.WriteLine("merge-tiles: --out needs a file; usage: " + Help);
                    return 2;
                }
                // Steps over the value so that the loop does not take it for an input. If --out is
                // repeated, the last one wins.
                outPath = args[++i];
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                errors.WriteLine($"merge-tiles: unknown option \"{args[i]}\"; usage: {Help}");
                return 2;
            }
            else
            {
                inputs.Add(args[i]);
            }
        }
        if (inputs.Count == 0)
        {
            errors.WriteLine("merge-tiles: no list to merge; usage: " + Help);
            return 2;
        }

        // Stays in step with inputs, because a failed read returns: lists[n] is the text of
        // inputs[n], which lets ListIndex name the bad file below. Reading everything first also
        // allows --out to name one of the inputs.
        var lists = new List<string>();
        foreach (var input in inputs)
        {
            try
            {
                // A list file may end with a line break; it is no piece of the list.
                lists.Add(File.ReadAllText(input, Encoding.UTF8).TrimEnd('\r', '\n'));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"merge-tiles: cannot read {input}: {ex.Message}");
                return 2;
            }
        }

        string merged;
        try
        {
            merged = TileTimeList.Merge(lists);
        }
        catch (TileTimeFormatException ex)
        {
            // Nothing is written: the old output stays as it was.
            errors.WriteLine($"merge-tiles: {ex.Message} ({inputs[ex.ListIndex]})");
            return 1;
        }

        if (outPath is null)
        {
            output.WriteLine(merged);
            return 0;
        }
        try
        {
            // Written without a byte order mark or a final line break, unlike the printed form,
            // which ends with one.
            AtomicFile.WriteAllBytes(outPath, new UTF8Encoding(false).GetBytes(merged));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"merge-tiles: cannot write {outPath}: {ex.Message}");
            return 2;
        }
        output.WriteLine($"merge-tiles: {TileTimeList.Split(merged).Length} tiles written to {outPath}");
        return 0;
    }
}
