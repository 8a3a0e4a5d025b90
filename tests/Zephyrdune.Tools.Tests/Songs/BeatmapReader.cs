/*
 * Goes through the text line by line, with the current section deciding which of three parsers
 * takes a line. The parsers fill the properties of the one reader that Read creates, and note
 * problems in Errors instead of throwing. A bad number still leaves a 0 in its tile, row or key,
 * so callers should assert that Errors is empty before they rely on the values.
 */
using System.Globalization;

namespace Zephyrdune.Tools.Tests.Songs;

/// <summary>
/// Reads a beatmap text by the format's rules, strictly: sections by header, comments in the first column, the General
/// keys, Skyvault tiles (time, position) and Kestrel rows (time and up to four integer lane fields). Anything the game's
/// reader would fail on, or skip with a message, is an error here.
/// </summary>
internal sealed class BeatmapReader
{
    /// <summary>
    /// A key missing from the text keeps its default here and is not reported as an error.
    /// </summary>
    public string AudioFilename { get; private set; } = "music.ogg";
    public double AudioOffset { get; private set; }
    public double AudioSpeed { get; private set; } = 1;
    public List<(double Time, double Position)> Tiles { get; } = new();
    public List<(double Time, int Obstacles, int Blocks, int Rainbow, int ColorSwitch)> Rows { get; } = new();
    public List<string> Errors { get; } = new();

    public static BeatmapReader Read(string text)
    {
        var reader = new BeatmapReader();
        // Matches no case of the switch below, so content before the first header ends up as an
        // error.
        string section = "None";
        foreach (var raw in text.Split(["\r\n", "\r", "\n"], StringSplitOptions.None))
        {
            if (string.IsNullOrWhiteSpace(raw) || raw.StartsWith("//", StringComparison.Ordinal))
                continue;
            // Trims the end only: an indented header does not start with '[' and goes to the
            // current section's parser as content.
            var line = raw.TrimEnd();
            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                var name = line[1..^1];
                // Yields the spelling the switch expects, so [general] selects General. An unknown
                // header leaves the previous section in force, and the lines after it are still
                // parsed under that one.
                if (new[] { "General", "Skyvault", "Kestrel" }.FirstOrDefault(s => s.Equals(name, StringComparison.OrdinalIgnoreCase)) is { } known)
                    section = known;
                else
                    reader.Errors.Add($"unknown section [{name}]");
                continue;
            }
            switch (section)
            {
                case "General":
                    reader.General(line);
                    break;
                case "Skyvault":
                    reader.Tile(line);
                    break;
                case "Kestrel":
                    reader.Row(line);
                    break;
                default:
                    reader.Errors.Add($"a line outside any section: {line}");
                    break;
            }
        }
        return reader;
    }

    private void General(string line)
    {
        // Splits at the first colon, so a value may contain more of them. Keys, unlike section
        // names, must match in case.
        int colon = line.IndexOf(':');
        if (colon < 0)
        {
            Errors.Add($"no ':' in {line}");
            return;
        }
        var key = line[..colon].Trim();
        var value = line[(colon + 1)..].Trim();
        switch (key)
        {
            case "AudioFilename":
                AudioFilename = value;
                break;
            case "AudioOffset":
                AudioOffset = Number(value, line);
                break;
            case "AudioSpeed":
                AudioSpeed = Number(value, line);
                break;
            default:
                Errors.Add($"unknown key {key}");
                break;
        }
    }

    private void Tile(string line)
    {
        var fields = line.Split(',');
        // A tile with too few or too many fields is dropped whole, whereas one with an unreadable
        // number is kept with a 0.
        if (fields.Length != 2)
        {
            Errors.Add($"a tile needs a time and a position: {line}");
            return;
        }
        Tiles.Add((Number(fields[0], line), Number(fields[1], line)));
    }

    private void Row(string line)
    {
        var fields = line.Split(',');
        if (fields.Length is < 1 or > 5)
        {
            Errors.Add($"a row has one to five fields: {line}");
            return;
        }
        // Fields left off the end stay 0: "2.5,0,2" is a row at 2.5 s with no obstacles, block
        // mask 2, no rainbow block and no colour switch.
        var lanes = new int[4];
        for (int i = 1; i < fields.Length; i++)
        {
            // An empty field or "1.0" is an error and leaves 0 in the lane field; blanks around
            // the digits are accepted. The message counts fields from one, with the time as field
            // 1.
            if (!int.TryParse(fields[i], NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out lanes[i - 1]))
                Errors.Add($"field {i + 1} is not an integer: {line}");
        }
        Rows.Add((Number(fields[0], line), lanes[0], lanes[1], lanes[2], lanes[3]));
    }

    private double Number(string text, string line)
    {
        // The invariant culture keeps the point as decimal separator whatever the machine's
        // locale.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            return value;
        Errors.Add($"not a number: \"{text}\" in {line}");
        return 0;
    }
}
