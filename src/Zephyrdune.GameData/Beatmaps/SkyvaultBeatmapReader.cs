namespace GameData.Beatmaps;

/// <summary>Reads the General keys and the [Skyvault] tiles of a beatmap.</summary>
public sealed class SkyvaultBeatmapReader : BeatmapReader<SkyvaultNodeData>
{
    protected override BeatmapSection NodeSection => BeatmapSection.Skyvault;

    /// <summary>Reads a text into a new reader.</summary>
    public static SkyvaultBeatmapReader Read(string content)
    {
        var reader = new SkyvaultBeatmapReader();
        reader.ReadBeatmap(content);
        return reader;
    }

    /// <summary>Appends one tile: the first two fields, untrimmed; a line with fewer is logged and skipped.</summary>
    public void ParseSkyvault(string line)
    {
        var fields = line.Split(',');
        if (fields.Length < 2)
        {
            LogInfo?.Invoke("NOT ENOUGH TOKEN");
            return;
        }
        nodes.Add(new SkyvaultNodeData(fields[0], fields[1]));
    }

    /// <summary>Parses a tile position ("Fail to parse node position: " on failure).</summary>
    public float ParseNodePosition(string text) => ParseNodeValue(text, "Fail to parse node position: ");

    protected override void ParseNode(string line) => ParseSkyvault(line);
}
