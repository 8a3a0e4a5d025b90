using System.Globalization;

namespace GameData.Beatmaps;

/// <summary>
/// Reads a beatmap text: the General keys and the nodes of one mode's section, every other line ignored.
/// The General values keep their defaults (or the previous read's values) for the keys a text omits.
/// </summary>
public abstract class BeatmapReader<TNode>
{
    private int _lineNumber;
    private string? _line;

    /// <summary>Name of the audio clip inside the song bundle.</summary>
    public string audioFilename { get; set; } = "music.ogg";

    /// <summary>Added to every node time, in beatmap time units.</summary>
    public float audioOffset { get; set; }

    /// <summary>Beatmap time units per second of audio playback.</summary>
    public float audioSpeed { get; set; } = 1f;

    /// <summary>The nodes in file order; emptied at the start of every read.</summary>
    public List<TNode> nodes { get; } = [];

    /// <summary>Receives the information line of a skipped node line.</summary>
    public Action<string>? LogInfo { get; set; }

    /// <summary>Receives the error line of a node value that does not parse.</summary>
    public Action<string>? LogError { get; set; }

    /// <summary>The section this reader's nodes come from.</summary>
    protected abstract BeatmapSection NodeSection { get; }

    /// <summary>Empties the nodes, then reads the whole text.</summary>
    /// <exception cref="BeatmapFormatException">A General line without ":", a number that does not parse, or a bad lane field; the nodes read before it stay.</exception>
    public void ReadBeatmap(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        nodes.Clear();
        var section = BeatmapSection.None;
        _lineNumber = 0;
        using var reader = new StringReader(content);
        while (reader.ReadLine() is { } raw)
        {
            _lineNumber++;
            _line = raw;
            // The comment test comes before any trimming: only a comment in the first column is one.
            if (string.IsNullOrWhiteSpace(raw) || raw.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }

            var line = raw.TrimEnd();
            if (line.Length >= 2 && line[0] == '[' && line[^1] == ']')
            {
                var found = GetCurrentSection(line[1..^1]);
                if (found != BeatmapSection.None)
                {
                    section = found;
                }
                continue;
            }

            ParseLine(line, (int)section);
        }
    }

    /// <summary>The section whose name equals the text ignoring case; None when no name matches.</summary>
    public BeatmapSection GetCurrentSection(string name)
    {
        foreach (var section in Enum.GetValues<BeatmapSection>())
        {
            if (string.Equals(section.ToString(), name, StringComparison.OrdinalIgnoreCase))
            {
                return section;
            }
        }
        return BeatmapSection.None;
    }

    /// <summary>Hands the line to the General parser or the mode's node parser; lines of any other section are ignored.</summary>
    public void ParseLine(string line, int section)
    {
        if (section == (int)BeatmapSection.General)
        {
            ParseGeneral(line);
        }
        else if (section == (int)NodeSection)
        {
            ParseNode(line);
        }
    }

    /// <summary>Stores one key of the General section.</summary>
    public void ParseGeneral(string line)
    {
        var colon = line.IndexOf(':');
        if (colon < 0)
        {
            throw Fault("A General line needs a key and a value separated by \":\"");
        }

        var key = line[..colon].Trim();
        var value = line[(colon + 1)..].Trim();
        switch (key)
        {
            case "AudioFilename":
                audioFilename = value;
                break;
            case "AudioOffset":
                audioOffset = ParseGeneralNumber(key, value);
                break;
            case "AudioSpeed":
                audioSpeed = ParseGeneralNumber(key, value);
                break;
        }
    }

    /// <summary>
    /// Checks that the nodes can be built into a course: at least one node, a positive finite speed and a finite offset.
    /// </summary>
    /// <exception cref="BeatmapFormatException">The beatmap cannot be played.</exception>
    public void CheckPlayable()
    {
        if (nodes.Count == 0)
        {
            throw new BeatmapFormatException($"The beatmap has no node in its [{NodeSection}] section");
        }
        if (!float.IsFinite(audioSpeed) || audioSpeed <= 0f)
        {
            throw new BeatmapFormatException($"AudioSpeed must be a positive number, not {audioSpeed.ToString(CultureInfo.InvariantCulture)}");
        }
        if (!float.IsFinite(audioOffset))
        {
            throw new BeatmapFormatException("AudioOffset must be a finite number");
        }
    }

    /// <summary>Parses a node value as the course does: invariant format, every number style; an unreadable or non-finite value logs the message and counts as 0.</summary>
    public float ParseNodeValue(string text, string failureMessage)
    {
        if (float.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value))
        {
            return value;
        }
        LogError?.Invoke(failureMessage + text);
        return 0f;
    }

    /// <summary>Parses a node time ("Fail to parse node time: " on failure).</summary>
    public float ParseNodeTime(string text) => ParseNodeValue(text, "Fail to parse node time: ");

    /// <summary>Appends one node record of the mode's section.</summary>
    protected abstract void ParseNode(string line);

    /// <summary>A format error naming the line being read.</summary>
    protected BeatmapFormatException Fault(string message) => new(message, _lineNumber, _line);

    private float ParseGeneralNumber(string key, string value)
    {
        // Non-finite values would reach every node position, so they fail like any other non-number.
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && float.IsFinite(number))
        {
            return number;
        }
        throw Fault($"{key} \"{value}\" is not a number");
    }
}
