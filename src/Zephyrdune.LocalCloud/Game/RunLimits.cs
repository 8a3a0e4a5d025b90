using System.Collections.Concurrent;
using GameData;
using GameData.Beatmaps;
using GameData.Scoring;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>What a run of a song can reach, from the song's beatmaps and the game's score rules (the same code the client scores with):
/// the highest score and star count for the equipment a player owns, the least score of a completed run, and the shortest time a run takes.</summary>
public sealed class RunLimits(GameDatabase database, SongBeatmaps beatmaps, ILogger<RunLimits> logger)
{
    /// <summary>What a beatmap holds for the bounds: its scoring nodes (Skyvault tiles or Kestrel rows) and its length in seconds.</summary>
    private sealed record Beatmap(int TileCount, IReadOnlyList<KestrelNodeData> Rows, double Seconds);

    private readonly ConcurrentDictionary<(int Level, GameMode Mode, GameDifficulty Difficulty), Beatmap?> _beatmaps = new();
    private readonly Lazy<ScoreParameters?> _parameters = new(() =>
    {
        try
        {
            return ScoreParameters.Read(database.Data.GameParameterDataTable);
        }
        catch (InvalidDataException ex)
        {
            logger.LogError("The score parameters of the game database cannot be used, so no result can be bounded: {Reason}", ex.Message);
            return null;
        }
    });

    /// <summary>The bounds of one run; null when a beatmap or the score parameters are missing, or the highest score would not fit in
    /// a score (so it cannot bound anything), and no result can be accepted.</summary>
    /// <param name="difficulties">The difficulties the run may have been played at.</param>
    /// <param name="buffSets">The buff ids of each equipment the player may have played with.</param>
    /// <param name="passes">Endless runs only: the most passes the run can have made.</param>
    public RunBounds? For(LevelData level, GameMode mode, IEnumerable<GameDifficulty> difficulties,
        IReadOnlyList<int[]> buffSets, bool endless = false, int passes = 1)
    {
        if (_parameters.Value is not { } parameters)
        {
            return null;
        }
        var maps = difficulties.Select(difficulty => Find(level, mode, difficulty)).ToList();
        if (maps.Count == 0 || maps.Any(map => map is null))
        {
            return null;
        }
        var buffs = buffSets.Select(ids => ScoreBuffs.FromBuffIds(ids, database.Data)).ToList();
        var maxScore = 0;
        foreach (var map in maps)
        {
            foreach (var buff in buffs)
            {
                var score = mode == GameMode.SKYVAULT
                    ? RunScoreLimits.MaxSkyvaultScore(map!.TileCount, parameters, buff, endless, passes)
                    : RunScoreLimits.MaxKestrelScore(map!.Rows, parameters, buff, endless, passes);
                maxScore = Math.Max(maxScore, score);
            }
        }
        if (maxScore == int.MaxValue)
        {
            // A saturated sum is no bound: every score would pass it.
            return null;
        }
        var maxStars = buffs.Max(buff => RunScoreLimits.MaxStars(parameters, buff));
        var minScore = endless ? 0 : maps.Min(map => mode == GameMode.SKYVAULT
            ? RunScoreLimits.MinSkyvaultScore(map!.TileCount, parameters)
            : RunScoreLimits.MinKestrelScore(parameters));
        return new RunBounds(maxScore, maxStars, maps.Min(map => map!.Seconds), minScore);
    }

    private Beatmap? Find(LevelData level, GameMode mode, GameDifficulty difficulty) =>
        _beatmaps.GetOrAdd((level.LevelId, mode, difficulty), _ => Read(level, mode, difficulty));

    private Beatmap? Read(LevelData level, GameMode mode, GameDifficulty difficulty)
    {
        if (beatmaps.Find(level, mode, difficulty) is not { } text)
        {
            logger.LogWarning("No bundle holds the {Mode} {Difficulty} beatmap of {Level}; its results are refused.", mode, difficulty, level.Name);
            return null;
        }
        try
        {
            if (mode == GameMode.SKYVAULT)
            {
                var reader = SkyvaultBeatmapReader.Read(text);
                return new Beatmap(reader.nodes.Count, [], Length(reader, reader.nodes.Select(node => node.timer)));
            }
            var rows = KestrelBeatmapReader.Read(text);
            return new Beatmap(0, rows.nodes.ToArray(), Length(rows, rows.nodes.Select(node => node.timer)));
        }
        catch (BeatmapFormatException ex)
        {
            logger.LogWarning("The {Mode} {Difficulty} beatmap of {Level} cannot be read; its results are refused: {Reason}", mode, difficulty, level.Name, ex.Message);
            return null;
        }
    }

    /// <summary>Seconds of playback until the last node: node times are in beatmap units, shifted by the offset, at the speed's units per second.</summary>
    private static double Length<TNode>(BeatmapReader<TNode> reader, IEnumerable<string> times)
    {
        var last = times.Select(reader.ParseNodeTime).DefaultIfEmpty(0f).Max();
        return reader.audioSpeed > 0 ? Math.Max(0, (last + reader.audioOffset) / reader.audioSpeed) : 0;
    }
}

/// <summary>What a run can reach: the highest score and stars, the fewest seconds it lasts, and the least score a completed run has.</summary>
public sealed record RunBounds(int MaxScore, int MaxStars, double MinSeconds, int MinCompletedScore);
