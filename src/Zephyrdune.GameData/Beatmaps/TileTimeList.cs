using System.Globalization;

namespace GameData.Beatmaps;

/// <summary>Tile-time lists: tile times as invariant decimal numbers separated by "|" or "-" (a "-" always separates, so
/// no time is negative).</summary>
public static class TileTimeList
{
    public const char Separator = '|';

    /// <summary>The pieces of a list, each kept as written.</summary>
    public static string[] Split(string list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.Replace('-', Separator).Split(Separator);
    }

    /// <summary>
    /// All pieces of all lists sorted by their value, ascending (pieces of equal value keep their order), joined by "|";
    /// each piece keeps its own text, duplicates included.
    /// </summary>
    /// <exception cref="TileTimeFormatException">A piece is not a number (an empty piece from a doubled or trailing separator included); the message names it.</exception>
    public static string Merge(IEnumerable<string> lists)
    {
        ArgumentNullException.ThrowIfNull(lists);
        var pieces = new List<(decimal Value, string Text)>();
        int listIndex = 0;
        foreach (var list in lists)
        {
            listIndex++;
            var split = Split(list ?? "");
            for (int i = 0; i < split.Length; i++)
                pieces.Add((Parse(split[i], listIndex, i + 1), split[i]));
        }
        // A stable sort: equal times stay in list order, so merging is reproducible.
        var sorted = pieces.Select((p, i) => (p.Value, p.Text, i)).OrderBy(p => p.Value).ThenBy(p => p.i);
        return string.Join(Separator, sorted.Select(p => p.Text));
    }

    private static decimal Parse(string piece, int list, int position)
    {
        if (decimal.TryParse(piece, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowDecimalPoint,
                CultureInfo.InvariantCulture, out var value))
            return value;
        var shown = piece.Length == 0 ? "an empty piece" : "\"" + piece + "\"";
        throw new TileTimeFormatException(list - 1, $"List {list}, piece {position}: {shown} is not a tile time");
    }
}

/// <summary>A piece of a tile-time list that is not a number; <see cref="ListIndex"/> says which list (from 0).</summary>
public sealed class TileTimeFormatException(int listIndex, string message) : FormatException(message)
{
    public int ListIndex { get; } = listIndex;
}
