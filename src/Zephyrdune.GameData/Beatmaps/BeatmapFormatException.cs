namespace GameData.Beatmaps;

/// <summary>A beatmap text that cannot be read or played; names the line (1-based, 0 for the whole text) and its text.</summary>
public sealed class BeatmapFormatException : FormatException
{
    public BeatmapFormatException(string message, int lineNumber = 0, string? line = null, Exception? inner = null)
        : base(lineNumber > 0 ? $"{message} (line {lineNumber}: \"{line}\")" : message, inner)
    {
        LineNumber = lineNumber;
        Line = line;
    }

    /// <summary>1-based number of the offending line; 0 when the fault is in the text as a whole.</summary>
    public int LineNumber { get; }

    /// <summary>The offending line as written, or null.</summary>
    public string? Line { get; }
}
