using System.Globalization;

namespace GameData.Beatmaps;

/// <summary>Reads the General keys and the [Kestrel] rows of a beatmap.</summary>
public sealed class KestrelBeatmapReader : BeatmapReader<KestrelNodeData>
{
    private static readonly string[] FieldNames = ["obstacleStatus", "positionStatus", "rainbowStatus", "colorSwitch"];

    protected override BeatmapSection NodeSection => BeatmapSection.Kestrel;

    /// <summary>Reads a text into a new reader.</summary>
    public static KestrelBeatmapReader Read(string content)
    {
        var reader = new KestrelBeatmapReader();
        reader.ReadBeatmap(content);
        return reader;
    }

    /// <summary>Appends one row: the time as text, then up to four integer lane fields (absent ones 0, further ones ignored).</summary>
    /// <exception cref="BeatmapFormatException">A present lane field is not a 32-bit integer (an empty one included).</exception>
    public void ParseKestrel(string line)
    {
        var fields = line.Split(',');
        Span<int> values = stackalloc int[4];
        for (var i = 0; i < 4 && i + 1 < fields.Length; i++)
        {
            if (!int.TryParse(fields[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i]))
            {
                throw Fault($"The Kestrel field {FieldNames[i]} \"{fields[i + 1]}\" is not an integer");
            }
        }
        nodes.Add(new KestrelNodeData(fields[0], values[0], values[1], values[2], values[3]));
    }

    /// <summary>How many rows can record a star score: those with blocks or rainbow blocks.</summary>
    public int CountScoringRows() => nodes.Count(node => node.HasPlatforms);

    protected override void ParseNode(string line) => ParseKestrel(line);
}
