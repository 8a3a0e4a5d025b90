using System.Collections.Concurrent;
using GameData;
using GameData.Beatmaps;
using GameData.Scoring;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>What a run of a song can reach, from the song's beatmaps and the game's score rules (the same code the client scores with):
/// the highest score and star count for the equipment a player owns, the least score of a completed run, and the shortest time a run takes.</summary>
public sealed class RunLimits(GameDatabase database, SongBeatmaps beatmaps, ILogger<RunLimits> logger)
{
    /// <summary>What a beatmap holds for the bounds: its scoring nodes (Skyvault tiles or Kestrel rows), the second of playback
    /// at which each node comes, in the order of the nodes, and its length in seconds.</summary>
    private sealed record Beatmap(int TileCount, IReadOnlyList<KestrelNodeData> Rows, IReadOnlyList<double> NodeSeconds, double Seconds)
    {
        /// <summary>Whether a run can have come to a moment of playback within that many seconds: the server's clock counts whole
        /// seconds, so one second of slack, the same as for a completed run against the song's length.</summary>
        public static bool Reached(double at, double seconds) => Math.Floor(at) - 1 <= seconds;

        public bool ReachedEnd(double seconds) => Reached(Seconds, seconds);
    }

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
    /// <param name="playedSeconds">Runs that need not have finished, outside endless play: the seconds the run can have lasted.
    /// The highest score and stars are then those of the nodes it can have come to in that time (the whole beatmap, finish and
    /// all, once the time covers the song).</param>
    public RunBounds? For(LevelData level, GameMode mode, IEnumerable<GameDifficulty> difficulties,
        IReadOnlyList<int[]> buffSets, bool endless = false, int passes = 1, double? playedSeconds = null)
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
        var maxStars = 0;
        foreach (var map in maps)
        {
            var part = endless || playedSeconds is not { } seconds || map!.ReachedEnd(seconds) ? null : Part(map, seconds);
            foreach (var buff in buffs)
            {
                if (part is not null)
                {
                    var (partScore, partStars) = PartBounds(part, mode, parameters, buff);
                    maxScore = Math.Max(maxScore, partScore);
                    maxStars = Math.Max(maxStars, partStars);
                    continue;
                }
                var score = mode == GameMode.SKYVAULT
                    ? RunScoreLimits.MaxSkyvaultScore(map!.TileCount, parameters, buff, endless, passes)
                    : RunScoreLimits.MaxKestrelScore(map!.Rows, parameters, buff, endless, passes);
                maxScore = Math.Max(maxScore, score);
                maxStars = Math.Max(maxStars, RunScoreLimits.MaxStars(parameters, buff));
            }
        }
        if (maxScore == int.MaxValue)
        {
            // A saturated sum is no bound: every score would pass it.
            return null;
        }
        var minScore = endless ? 0 : maps.Min(map => mode == GameMode.SKYVAULT
            ? RunScoreLimits.MinSkyvaultScore(map!.TileCount, parameters)
            : RunScoreLimits.MinKestrelScore(parameters));
        return new RunBounds(maxScore, maxStars, maps.Min(map => map!.Seconds), minScore);
    }

    /// <summary>The beginning of a beatmap that a run can have played in that many seconds: the nodes it can have come to,
    /// in their order, and the full beatmap they belong to.</summary>
    private sealed record BeatmapPart(Beatmap Whole, int TileCount, IReadOnlyList<KestrelNodeData> Rows);

    private static BeatmapPart Part(Beatmap map, double seconds)
    {
        var reached = Enumerable.Range(0, map.NodeSeconds.Count).Where(i => Beatmap.Reached(map.NodeSeconds[i], seconds)).ToList();
        return new BeatmapPart(map, map.Rows.Count > 0 ? 0 : reached.Count, map.Rows.Count > 0 ? reached.Select(i => map.Rows[i]).ToArray() : []);
    }

    /// <summary>The highest score and stars of a run that stopped within the part: every node of it PERFECT, no finish, and the
    /// stars of that star score against the whole beatmap's (no loop bonus outside endless play).</summary>
    private static (int Score, int Stars) PartBounds(BeatmapPart part, GameMode mode, ScoreParameters parameters, ScoreBuffs buff)
    {
        // "Endless" leaves the finish out of the sum, as a run that stopped before the end has none.
        int score, starScore, wholeStarScore;
        if (mode == GameMode.SKYVAULT)
        {
            score = RunScoreLimits.MaxSkyvaultScore(part.TileCount, parameters, buff, endless: true);
            starScore = part.TileCount * parameters.PerfectScore;
            wholeStarScore = RunScoreLimits.SkyvaultMaxStarScore(part.Whole.TileCount, parameters);
        }
        else
        {
            score = RunScoreLimits.MaxKestrelScore(part.Rows, parameters, buff, endless: true);
            starScore = part.Rows.Count(row => row.HasPlatforms) * parameters.PerfectScore;
            wholeStarScore = RunScoreLimits.KestrelMaxStarScore(part.Whole.Rows, parameters);
        }
        var stars = new StarCurve(parameters.LevelStarPcts).GetStars(starScore, wholeStarScore, 0f, Math.Max(0, buff.ExtraStar));
        return (score, Math.Min(stars, RunScoreLimits.MaxStars(parameters, buff)));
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
                var tiles = Seconds(reader, reader.nodes.Select(node => node.timer));
                return new Beatmap(reader.nodes.Count, [], tiles, tiles.DefaultIfEmpty(Seconds(reader, 0f)).Max());
            }
            var rows = KestrelBeatmapReader.Read(text);
            var times = Seconds(rows, rows.nodes.Select(node => node.timer));
            return new Beatmap(0, rows.nodes.ToArray(), times, times.DefaultIfEmpty(Seconds(rows, 0f)).Max());
        }
        catch (BeatmapFormatException ex)
        {
            logger.LogWarning("The {Mode} {Difficulty} beatmap of {Level} cannot be read; its results are refused: {Reason}", mode, difficulty, level.Name, ex.Message);
            return null;
        }
    }

    /// <summary>Seconds of playback until each node: node times are in beatmap units, shifted by the offset, at the speed's units per second.</summary>
    private static double[] Seconds<TNode>(BeatmapReader<TNode> reader, IEnumerable<string> times) =>
        [.. times.Select(time => Seconds(reader, reader.ParseNodeTime(time)))];

    private static double Seconds<TNode>(BeatmapReader<TNode> reader, float time) =>
        reader.audioSpeed > 0 ? Math.Max(0, (time + reader.audioOffset) / reader.audioSpeed) : 0;
}

/// <summary>What a run can reach: the highest score and stars, the fewest seconds it lasts, and the least score a completed run has.</summary>
public sealed record RunBounds(int MaxScore, int MaxStars, double MinSeconds, int MinCompletedScore);
