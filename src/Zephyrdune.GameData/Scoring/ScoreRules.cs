namespace GameData.Scoring;

/// <summary>The score, count-up and star-count formulas shared by the client's run and the server's bounds.</summary>
public static class ScoreRules
{
    /// <summary>Added before truncating, so a value a hair below a whole number (from float sums) counts as that number.</summary>
    public const float Epsilon = 0.00001f;

    /// <summary>The number of frames over which a score gain is shown.</summary>
    public const int SCORE_JUMP_STEPS = 30;

    /// <summary>The bonus fraction of a hit: the flat bonus, the multi-hit bonus when the hit cut several blocks, and every min-combo bonus reached.</summary>
    public static float GetHitScoreBonus(float hitScoreBonus, float multiHitScoreBonus, IEnumerable<MinComboHitScoreBonus> minComboBonuses, int combo, bool multiHit)
    {
        var bonus = hitScoreBonus;
        if (multiHit)
        {
            bonus += multiHitScoreBonus;
        }
        foreach (var entry in minComboBonuses)
        {
            if (entry.minCombo <= combo)
            {
                bonus += entry.bonus;
            }
        }
        return bonus;
    }

    /// <summary>Points of a PERFECT at a combo (the count before the hit): (1 + bonus) × (score + comboBonus × combo).</summary>
    public static float ComboScore(int score, int comboBonus, int combo, float bonus) => (1f + bonus) * (score + (float)comboBonus * combo);

    /// <summary>Points of a plain hit: (1 + bonus) × score.</summary>
    public static float HitScore(int score, float bonus) => (1f + bonus) * score;

    /// <summary>The whole score shown and submitted: truncated after adding <see cref="Epsilon"/>, never below 0.</summary>
    public static int GetRoundedScore(float score)
    {
        var value = MathF.Truncate(score + Epsilon);
        return value <= 0f || float.IsNaN(value) ? 0 : value >= int.MaxValue ? int.MaxValue : (int)value;
    }

    /// <summary>The count-up step per frame for the score still to show: the remainder over 30 frames, halves to even, at least 2.</summary>
    public static int GetScoreJump(float remaining) => Math.Max(2, (int)MathF.Round(remaining / SCORE_JUMP_STEPS, MidpointRounding.ToEven));

    /// <summary>The star score percentage label (integer division) and the score ratio; a maximum of 0 counts as full.</summary>
    public static (int Percent, float Ratio) GetStarScoreRatio(int starScore, int maxStarScore) =>
        maxStarScore > 0 ? ((int)((long)starScore * 100 / maxStarScore), starScore / (float)maxStarScore) : (100, 1f);

    /// <summary>Stars shown for a star progress: min(bonus + (n + 1) × progress, n) + extra stars.</summary>
    public static float GetStarCount(float progress, int numStarPoints, float bonusStar, int extraStarCount) =>
        Math.Min(bonusStar + (numStarPoints + 1) * progress, numStarPoints) + extraStarCount;

    /// <summary>The whole stars of a star count, after adding <see cref="Epsilon"/>.</summary>
    public static int GetStarCountInt(float starCount) => (int)MathF.Truncate(starCount + Epsilon);

    /// <summary>The share of all stars reached, for the result screen: star count over (n + extra), clamped to [0, 1].</summary>
    public static float GetStarProgress(float starCount, int numStarPoints, int extraStarCount)
    {
        var total = numStarPoints + extraStarCount;
        return total > 0 ? Math.Clamp(starCount / total, 0f, 1f) : 0f;
    }
}
