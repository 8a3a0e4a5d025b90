using GameData;
using GameData.Beatmaps;

namespace GameData.Scoring;

/// <summary>
/// The highest score and stars a run of a beatmap can reach, and the star score that stands for 100 %, computed with
/// the same single-precision steps as the run itself so a flawless run lands exactly on the bound.
/// </summary>
public static class RunScoreLimits
{
    /// <summary>The star score of 100 % in Skyvault: one PERFECT per tile plus the finish platform; endless runs scale one pass by the multiplier.</summary>
    public static int SkyvaultMaxStarScore(int tileCount, ScoreParameters parameters, bool endless = false) =>
        MaxStarScore(tileCount, endless ? 0 : 1, parameters, endless);

    /// <summary>
    /// The star score of 100 % in Kestrel: one PERFECT per row that can record a star score (rows with blocks); rows without
    /// blocks and the finish row record nothing, so counting them would put full stars out of reach.
    /// </summary>
    public static int KestrelMaxStarScore(IReadOnlyList<KestrelNodeData> rows, ScoreParameters parameters, bool endless = false)
    {
        ArgumentNullException.ThrowIfNull(rows);
        return MaxStarScore(rows.Count(row => row.HasPlatforms), 0, parameters, endless);
    }

    /// <summary>The most stars a run can earn: one per threshold plus the buffs' extra stars (loop bonuses never lift it further).</summary>
    public static int MaxStars(ScoreParameters parameters, ScoreBuffs? buffs)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        return parameters.LevelStarPcts.Count + Math.Max(0, buffs?.ExtraStar ?? 0);
    }

    /// <summary>
    /// The score of a Skyvault run that lands every tile PERFECT: the tiles of each pass, then the finish platform
    /// unless the run is endless.
    /// </summary>
    public static int MaxSkyvaultScore(int tileCount, ScoreParameters parameters, ScoreBuffs? buffs, bool endless = false, int passes = 1)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentOutOfRangeException.ThrowIfNegative(tileCount);
        ArgumentOutOfRangeException.ThrowIfNegative(passes);
        var hits = (long)tileCount * passes + (endless ? 0 : 1);
        var score = 0f;
        for (var combo = 0L; combo < hits; combo++)
        {
            score += Perfect(parameters, buffs, (int)Math.Min(combo, int.MaxValue), false);
        }
        return ScoreRules.GetRoundedScore(score);
    }

    /// <summary>
    /// A bound on the score of a Kestrel run: every object of every row (obstacles too, as a rainbow breath explodes them)
    /// cut in one stroke with the multi-hit bonus, plus the finish cut unless the run is endless.
    /// </summary>
    public static int MaxKestrelScore(IReadOnlyList<KestrelNodeData> rows, ScoreParameters parameters, ScoreBuffs? buffs, bool endless = false, int passes = 1)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentOutOfRangeException.ThrowIfNegative(passes);
        var score = 0f;
        var combo = 0;
        for (var pass = 0; pass < passes; pass++)
        {
            foreach (var row in rows)
            {
                var count = row.ObjectCount;
                for (var i = 0; i < count; i++)
                {
                    score += Perfect(parameters, buffs, combo, count > 1);
                    combo = combo == int.MaxValue ? combo : combo + 1;
                }
            }
        }
        if (!endless)
        {
            score += Perfect(parameters, buffs, combo, false);
        }
        return ScoreRules.GetRoundedScore(score);
    }

    /// <summary>
    /// The least score of a completed Skyvault run: a completed run lands on every tile (a miss ends it, a shield or a rewind
    /// still lands it), each at least a GREAT without buffs; the finish platform is left out.
    /// </summary>
    public static int MinSkyvaultScore(int tileCount, ScoreParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentOutOfRangeException.ThrowIfNegative(tileCount);
        var score = 0f;
        for (var tile = 0; tile < tileCount; tile++)
        {
            score += ScoreRules.HitScore(Math.Min(parameters.GreatScore, parameters.PerfectScore), 0f);
        }
        return ScoreRules.GetRoundedScore(score);
    }

    /// <summary>The least score of a completed Kestrel run: blocks may all be missed, but the finish object is always cut, one PERFECT.</summary>
    public static int MinKestrelScore(ScoreParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        return ScoreRules.GetRoundedScore(ScoreRules.HitScore(parameters.PerfectScore, 0f));
    }

    /// <summary>The bound for a beatmap text of either mode.</summary>
    /// <exception cref="BeatmapFormatException">The text cannot be read.</exception>
    public static int MaxScore(GameMode mode, string beatmap, ScoreParameters parameters, ScoreBuffs? buffs, bool endless = false, int passes = 1) => mode switch
    {
        GameMode.SKYVAULT => MaxSkyvaultScore(SkyvaultBeatmapReader.Read(beatmap).nodes.Count, parameters, buffs, endless, passes),
        GameMode.KESTREL => MaxKestrelScore(KestrelBeatmapReader.Read(beatmap).nodes, parameters, buffs, endless, passes),
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not a game mode."),
    };

    private static float Perfect(ScoreParameters parameters, ScoreBuffs? buffs, int combo, bool multiHit) =>
        ScoreRules.ComboScore(parameters.PerfectScore, parameters.GreatScore, combo, buffs?.GetHitScoreBonus(combo, multiHit) ?? 0f);

    private static int MaxStarScore(int scoringNodes, int finish, ScoreParameters parameters, bool endless)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentOutOfRangeException.ThrowIfNegative(scoringNodes);
        if (endless)
        {
            var pass = scoringNodes * parameters.PerfectScore;
            return (int)MathF.Truncate(pass * parameters.LevelStarEndlessMaxMultiplier + ScoreRules.Epsilon);
        }
        return parameters.PerfectScore * (scoringNodes + finish);
    }
}
