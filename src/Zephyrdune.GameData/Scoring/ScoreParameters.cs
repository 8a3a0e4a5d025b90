using System.Globalization;
using GameData.Tables;

namespace GameData.Scoring;

/// <summary>The game parameters that score and star rules read: points per judgement, star thresholds and the endless-run star terms.</summary>
public sealed record ScoreParameters
{
    /// <summary>Points of a PERFECT; also the star score of one.</summary>
    public int PerfectScore { get; init; }

    /// <summary>Points of a GREAT, and the per-combo bonus of a PERFECT.</summary>
    public int GreatScore { get; init; }

    /// <summary>Star thresholds in percent of the maximum star score; strictly ascending, the first above 0.</summary>
    public IReadOnlyList<int> LevelStarPcts { get; init; } = [];

    /// <summary>Stars added by each further loop of an endless run.</summary>
    public float LevelStarEndlessRunBonus { get; init; }

    /// <summary>How many passes' worth of star score stands for 100 % in an endless run.</summary>
    public float LevelStarEndlessMaxMultiplier { get; init; }

    /// <summary>Reads the parameters from the game parameter table; a missing row reads as 0 or empty.</summary>
    /// <exception cref="InvalidDataException">A value does not parse, or the star thresholds are not usable.</exception>
    public static ScoreParameters Read(GameParameterDataTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        string? Value(string name) => table.TryFindByName(name, out var row) ? row.Value : null;
        var parameters = new ScoreParameters
        {
            PerfectScore = Int(nameof(PerfectScore), Value(nameof(PerfectScore))),
            GreatScore = Int(nameof(GreatScore), Value(nameof(GreatScore))),
            LevelStarPcts = IntList(nameof(LevelStarPcts), Value(nameof(LevelStarPcts))),
            LevelStarEndlessRunBonus = Float(nameof(LevelStarEndlessRunBonus), Value(nameof(LevelStarEndlessRunBonus))),
            LevelStarEndlessMaxMultiplier = Float(nameof(LevelStarEndlessMaxMultiplier), Value(nameof(LevelStarEndlessMaxMultiplier))),
        };
        CheckStarPcts(parameters.LevelStarPcts);
        return parameters;
    }

    /// <summary>
    /// Refuses thresholds the star curve cannot use: each must lie strictly between 0 and 100 and above the one before
    /// (a first threshold of 0 leaves the progress at a score of 0 undefined).
    /// </summary>
    /// <exception cref="InvalidDataException">The thresholds, named with the offending value.</exception>
    public static void CheckStarPcts(IReadOnlyList<int> pcts)
    {
        ArgumentNullException.ThrowIfNull(pcts);
        var previous = 0;
        for (var i = 0; i < pcts.Count; i++)
        {
            if (pcts[i] <= previous || pcts[i] >= 100)
            {
                throw new InvalidDataException(
                    $"The game parameter LevelStarPcts must rise strictly between 0 and 100; \"{string.Join(",", pcts)}\" has {pcts[i]} at position {i + 1}.");
            }
            previous = pcts[i];
        }
    }

    private static int Int(string name, string? value) =>
        value is null ? 0
        : int.TryParse(value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var result) ? result
        : throw new InvalidDataException($"The game parameter {name} holds \"{value}\", which is not an integer.");

    private static float Float(string name, string? value) =>
        value is null ? 0f
        : float.TryParse(value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var result) && float.IsFinite(result) ? result
        : throw new InvalidDataException($"The game parameter {name} holds \"{value}\", which is not a number.");

    private static int[] IntList(string name, string? value) =>
        string.IsNullOrWhiteSpace(value) ? [] : value.Split(',').Select(part => Int(name, part)).ToArray();
}
